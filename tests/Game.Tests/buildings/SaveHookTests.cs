/*
 * Tests how buildings take their state from the saved home record and write it back on a save.
 * Home puts records into the player mirror and starts a new VdRecordManager on them, a spawned
 * building reads its own in the next step, and Save empties the home and fires StartSave so that
 * the VdNetBuild hooks fill it again. The order matters: records go in before the building's first
 * step. The manager and event handler are static and shared by these helpers and the buildings.
 * The last test covers opening a building's screen.
 */
using Engine;
using Game.Tests.Actors;
using Google.Protobuf;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using Vardon;
using Vardon.Building;
using Vardon.Network;
using BuildType = Pb.BuildData.Types.BuildType;

namespace Game.Tests.Buildings;

[Collection(ActorCollection.Name)]
public sealed class SaveHookTests : IDisposable
{
    readonly BuildingWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>Puts a home record in the player mirror and starts the scene's record manager on it.</summary>
    static void Home(params BuildData[] builds)
    {
        var home = new HomeRecord();
        home.Builds.Add(builds);
        NetPlayer.GetInstance().DispatchIMessage(PBDefine.GameRecord, new Pb.GameRecord { Home = home.ToByteString() }, 0);
        // GetInstance would hand back a manager that already exists, still holding the earlier
        // home. Destroying it first makes the new one start from the record just sent.
        VdRecordManager.Destroy();
        VdRecordManager.GetInstance();
    }

    /// <summary>Saves as the save road does: a fresh home record that every "StartSave" listener fills.</summary>
    static HomeRecord Save()
    {
        var records = VdRecordManager.GetInstance();
        // The listeners add to the home, so it is emptied first; otherwise loaded records would
        // mix with the ones written now.
        records.ResetHome();
        EventHandler.ExecuteEvent(EventName.StartSave);
        return records.GetHomeRecord()!;
    }

    static BuildData Record(BuildType type, int cid, BuildStatus status, int health = 100) =>
        new() { Btype = type, Cid = cid, BuildStatus = (int)status, Health = health };

    [Theory]
    [InlineData("Build_Bed", typeof(VdBed), 5011, BuildType.Bed)]
    [InlineData("Build_Dynamo", typeof(VdDynamo), 5012, BuildType.Dynamo)]
    [InlineData("Build_Workbench", typeof(VdWorkbench), 5013, BuildType.WorkBench)]
    [InlineData("Build_Kitchen", typeof(VdKitchen), 5014, BuildType.Kitchen)]
    [InlineData("Build_MedicineChest", typeof(VdMedicalKit), 5015, BuildType.MedicineChest)]
    [InlineData("Build_Warehouse", typeof(VdWareHouse), 5016, BuildType.WareHouse)]
    [InlineData("Build_Merchant", typeof(VdMerchant), 5017, null)]
    [InlineData("Build_Laboratory", typeof(VdLaboratory), 5018, BuildType.Laboratory)]
    public void Each_template_is_its_kind_on_the_building_layer_with_its_saved_slot(string name, Type kind, int originalId, BuildType? slot)
    {
        var building = W.Spawn<VdBuilding>(name);
        Assert.IsType(kind, building);
        Assert.Equal(originalId, building.m_OriginalID);
        Assert.Equal(name, building.GetOriginal()!.modelName);
        Assert.Equal(17, building.SceneObject.Layer);
        Assert.NotNull(building.SceneObject.GetComponent<BoxCollider>());
        Assert.True(building.Health!.MaxHealth > 0f);
        Assert.True(building.SceneObject.GetComponentsInChildren<MeshRenderer>().Length >= 3);
        // The merchant has no save hook, so the null-conditional access gives null and matches the
        // null slot of its row.
        Assert.Equal(slot, building.SceneObject.GetComponent<VdNetBuild>()?.m_ID);
    }

    [Fact]
    public void A_new_account_can_use_its_bed_and_warehouse_while_the_rest_wait_for_their_missions()
    {
        // A manager with no home record sent to it stands for a new account.
        VdRecordManager.GetInstance();
        var all = BuildingTemplates.All().Select(t => W.Spawn<VdBuilding>(t.Name)).ToArray();
        W.Step();
        var seen = all.Where(b => b.SceneObject.ActiveSelf).Select(b => b.GetType()).ToArray();
        // The sequence is compared in order, so it also depends on the order in which the
        // templates are listed.
        Assert.Equal(new[] { typeof(VdBed), typeof(VdWareHouse), typeof(VdMerchant) }, seen);
        Assert.All(all.Where(b => b is VdBed or VdWareHouse), b => Assert.Equal((BuildStatus.Idle, false), (b.GetBuildStatus(), b.NeedRepair())));

        // Hidden ones still write their record: unbuilt, which loads back the same.
        var saved = Save();
        // Seven records, sorted by type because the order of writing does not matter. The merchant
        // is missing, as it has no slot.
        Assert.Equal(new[] { BuildType.Bed, BuildType.Dynamo, BuildType.WorkBench, BuildType.Kitchen, BuildType.Laboratory, BuildType.MedicineChest, BuildType.WareHouse },
            saved.Builds.Select(b => b.Btype).OrderBy(t => t));
        Assert.All(saved.Builds.Where(b => b.Btype is not (BuildType.Bed or BuildType.WareHouse)),
            b => Assert.Equal((int)BuildStatus.None, b.BuildStatus));
    }

    [Fact]
    public void The_first_record_of_a_slot_is_read_back()
    {
        // The kitchen's records come second and third: the lookup goes by type, not position, and
        // takes 50142 with health 60, the first of the two.
        Home(Record(BuildType.Dynamo, 50121, BuildStatus.Idle), Record(BuildType.Kitchen, 50142, BuildStatus.Idle, 60),
            Record(BuildType.Kitchen, 50143, BuildStatus.Idle, 90));
        var kitchen = W.Kitchen();
        W.Step();
        Assert.Equal((50142, 60f, true), (kitchen.ConfigID, kitchen.Health!.Health, kitchen.SceneObject.ActiveSelf));
        Assert.Equal(BuildType.Kitchen, kitchen.SceneObject.GetComponent<VdNetBuild>()!.GetData()!.Btype);
    }

    [Fact]
    public void A_hidden_kitchen_with_orders_is_saved_and_reloaded_intact()
    {
        // Health 5 of 100 hides the kitchen although it is built and idle. Its two orders must
        // survive that.
        var record = Record(BuildType.Kitchen, 50143, BuildStatus.Idle, 5);
        record.Composites.Add(new Pb.CompositeItem { Id = 70001, TimeEnd = 4000 });
        record.Composites.Add(new Pb.CompositeItem { Id = 70002, TimeEnd = 9000 });
        Home(record);
        var kitchen = W.Kitchen();
        W.Step();
        Assert.False(kitchen.SceneObject.ActiveSelf);   // below 10 % health

        var saved = Save().Builds.Single();
        // Protobuf messages compare by value, nested orders and their sequence included, so a
        // field lost on the way would fail here.
        Assert.Equal(record, saved);

        // Loads what was just saved, not the first record, which closes the round trip.
        Home(saved);
        var again = W.Kitchen();
        W.Step();
        Assert.False(again.SceneObject.ActiveSelf);
        Assert.Equal((50143, 5f, BuildStatus.Idle), (again.ConfigID, again.Health!.Health, again.GetBuildStatus()));
        Assert.Equal(new[] { (70001, 4000), (70002, 9000) }, again.GetComposites().Select(o => (o.ID, o.TimeEnd)));
    }

    [Fact]
    public void Without_a_record_manager_or_with_a_destroyed_hook_nothing_is_written()
    {
        var kitchen = W.Kitchen();
        W.Step();
        EventHandler.ExecuteEvent(EventName.StartSave);   // no manager: nothing to write into
        var records = VdRecordManager.GetInstance();
        EngineObject.Destroy(kitchen.SceneObject);
        // The step lets the destruction take effect before the save is fired, so the hook no
        // longer answers it.
        W.Step();
        records.ResetHome();
        EventHandler.ExecuteEvent(EventName.StartSave);
        Assert.Empty(records.GetHomeRecord()!.Builds);
    }

    [Fact]
    public void Using_a_building_hands_it_to_its_screen_and_pushes_the_screen()
    {
        var screen = new SceneObject("Kitchen screen").AddComponent<KitchenScreen>();
        // The screen starts inactive and must be found all the same.
        screen.SceneObject.SetActive(false);
        var kitchen = W.Kitchen();
        var bed = W.Spawn<VdBed>("Build_Bed");
        W.Step();
        bed.OpenUI();   // no bed screen here
        // With no matching screen nothing is pushed, so not even the popup manager comes into
        // being.
        Assert.False(UIPopupManager.HasInstance);
        kitchen.StartAction(new SceneObject("Someone").AddComponent<PlainActor>());
        Assert.Same(kitchen, screen.Shown);
        Assert.Same(screen, UIPopupManager.GetInstance().Top);
        // One message for the bed and one for the kitchen: the opening is logged whether or not a
        // screen is found.
        Assert.Equal(2, W.Log.Messages.Count(m => m == "OnOpenBuildUI"));
    }

    sealed class KitchenScreen : UIPrefabBase, IBuildingScreen
    {
        public VdBuilding? Shown;
        /// <summary>
        /// This name ties the screen to the kitchen; with another one the kitchen would not find
        /// it.
        /// </summary>
        public string ScreenName => "UIKitchenMgr";
        public void OnOpenBuilding(VdBuilding building) => Shown = building;
    }
}
