/*
 * Follows a tower through its life: values from its row and the talents, placing on a spot,
 * building, falling and coming back from the pool. Tests that need a standing tower use D.Place
 * and end the build with D.FinishBuild, while those about refusals call D.Towers.AddTower on a
 * spot directly and check that bag, spot, tower list and pool are as they should be. Talents reach
 * towers through the NetPlayer and ProtoEvent singletons, which is why teardown covers more than
 * the world.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Mirvel.Net;
using Pb;
using StaticData;
using Vardon;
using Vardon.Building;
using Vardon.Weapon;
using MType = Pb.MissionEvent.Types.MType;

namespace Game.Tests.Buildings;

[Collection(ActorCollection.Name)]
public sealed class TowerTests : IDisposable
{
    readonly DefenceWorld D = new();

    public void Dispose()
    {
        // OwnTalents sends through this singleton, which is taken down here along with the world
        // so that it does not carry over into the next test.
        ProtoEvent.Destroy();
        D.Dispose();
    }

    static void OwnTalents(params (int Cid, int Level)[] talents)
    {
        // Called for its side effect: the player mirror has to exist before the message is
        // dispatched, or nobody would take the list in.
        NetPlayer.GetInstance();
        var list = new Talents();
        int id = 1;
        foreach (var (cid, level) in talents) list.Items.Add(new Talent { Id = id++, Cid = cid, Level = level });
        ProtoEvent.GetInstance().DispatchAction(PBDefine.Talents, list, 0);
    }

    [Fact]
    public void Tower_values_raise_damage_range_health_and_blast_shorten_gap_and_reload_and_clip_is_thirty_plus_the_bonus()
    {
        // Round numbers make the plain case easy to read: without talents the row passes through
        // unchanged, and the clip, which the row does not set here, is 30.
        var row = new cfg_property { Damage = 10, AttackGap = 2f, AttackRange = 10f, ReloadTime = 4f, HP = 100, BlastRange = 2f };
        var plain = new TowerProperty(5101, row);
        Assert.Equal((10f, 2f, 10f, 4f, 30, 100f, 2f),
            (plain.Damage, plain.AttackGap, plain.AttackRange, plain.ReloadTime, plain.ClipSize, plain.HP, plain.BlastRange));

        // Talent 910011 level 1 of the machine-gun tower: +10 % damage.
        OwnTalents((910011, 1));
        var t = NetPlayer.GetInstance().GetTalentConfig(5101);
        var raised = new TowerProperty(5101, row);
        // Raised values grow by 1 + bonus and shortened ones by 1 - bonus, so 10 damage with a
        // tenth more is 11. The clip adds its bonus to 30 instead of multiplying.
        Assert.Equal(10f * (1 + t.Damage), raised.Damage, 4);
        Assert.Equal(2f * (1 - t.AttackGap), raised.AttackGap, 4);
        Assert.Equal(30 + t.ClipSize, raised.ClipSize);
        Assert.True(raised.Damage > plain.Damage);

        // A kind number of zero or below gives zeros throughout, even the clip's 30, and logs one
        // message each, two in all.
        foreach (int bid in new[] { 0, -3 })
        {
            var zero = new TowerProperty(bid, row);
            Assert.Equal((0f, 0f, 0f, 0, 0f), (zero.Damage, zero.AttackRange, zero.HP, zero.ClipSize, zero.BlastRange));
        }
        Assert.Equal(2, D.W.Log.Messages.Count(m => m == "bid is not true"));
    }

    [Fact]
    public void A_placed_tower_has_no_health_until_its_build_ends_then_full_health_and_one_build_mission()
    {
        var tower = D.Place(DefenceWorld.MachineGunRow, new Vector3(0, 0, 0), DefenceWorld.MachineGunPart)!;
        Assert.NotNull(tower);
        var spot = tower.PlaceTower!;
        // The spot is hidden while its tower stands and is needed again when the tower goes.
        Assert.False(spot.SceneObject.ActiveSelf);
        Assert.Equal(0, D.InBag(DefenceWorld.MachineGunPart));
        // The maximum of 400 is known from the start, but health stays at 0 during the build and
        // jumps to full at its end, when the mission is raised too.
        Assert.Equal((BuildStatus.Building, 0f, 400f), (tower.GetBuildStatus(), tower.Health!.Health, tower.Health.MaxHealth));
        Assert.DoesNotContain(D.W.Missions, m => m.Type == MType.Build);
        D.Step(10);
        Assert.Equal(0f, tower.Health.Health);
        D.FinishBuild();
        Assert.Equal((BuildStatus.Idle, 400f), (tower.GetBuildStatus(), tower.Health.Health));
        Assert.Equal(new[] { (MType.Build, 5101, 1) }, D.W.Missions.Where(m => m.Type == MType.Build));
        Assert.True(tower.Turret!.BuildOver);
        Assert.Equal((12f, 14f), (tower.Turret.m_Damage, tower.Turret.m_AttackDistance));
        // The area mesh shows the range as a diameter: 2 times 14 is 28.
        Assert.Equal(Vector3.One * 28f, tower.m_AreaMesh!.Transform.LocalScale);
    }

    [Fact]
    public void Two_towers_each_raise_one_build_mission()
    {
        D.Place(DefenceWorld.MachineGunRow, new Vector3(-3, 0, 0), DefenceWorld.MachineGunPart);
        D.Place(DefenceWorld.MachineGunRow, new Vector3(3, 0, 0), DefenceWorld.MachineGunPart);
        D.FinishBuild();
        Assert.Equal(2, D.W.Missions.Count(m => m.Type == MType.Build && m.Id == 5101));
    }

    [Fact]
    public void Talents_learned_during_the_fight_spare_a_standing_tower_and_reach_the_next_one_placed()
    {
        var first = D.Place(DefenceWorld.MachineGunRow, new Vector3(-3, 0, 0), DefenceWorld.MachineGunPart)!;
        D.FinishBuild();
        OwnTalents((910011, 1));
        // A status change makes the standing tower go over its state again, and even that must not
        // bring in the new talent.
        first.OnChangeStatus();
        Assert.Equal(12f, first.Turret!.m_Damage);
        var second = D.Place(DefenceWorld.MachineGunRow, new Vector3(3, 0, 0), DefenceWorld.MachineGunPart)!;
        D.FinishBuild();
        // 12 raised by a tenth is 13.2: the turret keeps the whole 13.
        Assert.Equal(13f, second.Turret!.m_Damage);
    }

    [Fact]
    public void Materials_split_between_bag_and_warehouse_are_refused_with_nothing_spent_and_the_spot_kept()
    {
        // The warehouse has to stand and have had its first frame before items can be put into it.
        SceneObject.Instantiate(BuildingTemplates.All().First(t => t.Name == "Build_Warehouse"), new Vector3(10, 0, 10), Quaternion.Identity);
        D.Step();
        // The cannon costs one part: it lies in the warehouse only; the machine gun's part is missing altogether.
        Assert.True(VdWareHouse.AddItem(DefenceWorld.CannonPart, 1));
        var spot = D.Spot(Vector3.Zero);
        Assert.False(D.Towers.AddTower(DefenceWorld.CannonRow, spot));
        Assert.False(D.Towers.AddTower(DefenceWorld.MachineGunRow, spot));
        Assert.Equal(new[] { VdTowerManager.NoMaterials, VdTowerManager.NoMaterials }, D.Tips);
        Assert.Equal(1, VdWareHouse.GetItem(DefenceWorld.CannonPart)!.Count);
        Assert.True(spot.SceneObject.ActiveSelf);
        Assert.Empty(D.Towers.Towers);
        // Nothing in the pool means the refusal came before a tower was created for it.
        Assert.Equal(0, ObjectPool.PooledCount(D.W.Prefabs.Buildings!.GetPrefabById(5102)!));
    }

    [Fact]
    public void Bad_placements_answer_false_and_spend_nothing()
    {
        // The bag holds the right part, so the refusals below cannot be for want of materials.
        D.Carry((DefenceWorld.MachineGunPart, 1));
        var spot = D.Spot(Vector3.Zero);
        Assert.False(D.Towers.AddTower(424242, spot));
        Assert.False(D.Towers.AddTower(DefenceWorld.MachineGunRow, null));
        // A kind whose template carries no tower part.
        D.W.Prefabs.Buildings = new TowerContainer("Buildings", null, new Template("Tower_MachineGun", o => o.AddComponent<BoxCollider>()));
        // The container was replaced, so its lookup by id has to be built again before use.
        D.W.Prefabs.Buildings.InitDictionary();
        Assert.False(D.Towers.AddTower(DefenceWorld.MachineGunRow, spot));
        Assert.Equal(1, D.InBag(DefenceWorld.MachineGunPart));
        Assert.True(spot.SceneObject.ActiveSelf);
        Assert.Empty(D.Towers.Towers);
        // These refusals are silent; the tip is for missing materials.
        Assert.Empty(D.Tips);
    }

    [Fact]
    public void A_refused_build_returns_the_tower_to_the_pool_keeps_the_spot_and_counts_nothing()
    {
        // The bag check passes, but without a calendar the build itself is refused.
        EngineObject.DestroyImmediate(D.Calendar.SceneObject);
        D.Carry((DefenceWorld.MachineGunPart, 1));
        var spot = D.Spot(Vector3.Zero);
        Assert.False(D.Towers.AddTower(DefenceWorld.MachineGunRow, spot));
        Assert.Equal(new[] { VdTowerManager.NoMaterials }, D.Tips);
        // One pooled tower shows how far this refusal got: unlike a failed bag check, it had taken
        // a tower out and put it back. The part is still in the bag.
        Assert.Equal((1, true, 0, 1), (D.InBag(DefenceWorld.MachineGunPart), spot.SceneObject.ActiveSelf, D.Towers.Towers.Count,
            ObjectPool.PooledCount(D.W.Prefabs.Buildings!.GetPrefabById(5101)!)));
    }

    [Fact]
    public void A_destroyed_tower_goes_back_to_the_pool_after_two_seconds_frees_its_place_and_returns_as_level_one()
    {
        VdTowerManager.SetMaxTower(2);
        var a = D.Place(DefenceWorld.MachineGunRow, new Vector3(-3, 0, 0), DefenceWorld.MachineGunPart)!;
        var b = D.Place(DefenceWorld.MachineGunRow, new Vector3(3, 0, 0), DefenceWorld.MachineGunPart)!;
        // The limit is two, so the third placement gives null, although both towers are still
        // being built.
        Assert.Null(D.Place(DefenceWorld.MachineGunRow, new Vector3(0, 0, 6), DefenceWorld.MachineGunPart));
        Assert.Equal(0, D.Towers.GetResidueTower());
        D.FinishBuild();
        // Upgraded to level 3 before it falls.
        a.m_ConfigID = DefenceWorld.MachineGun3Row;
        // Read before the fall, as the test needs the spot after the tower has let go of it.
        var spot = a.PlaceTower!;
        a.Actor!.DestroyActor();
        // After one second the fallen tower is still shown, in state Death. The 70 frames further
        // on make 130, just past the 120 of two seconds.
        D.Step(60);
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(BuildStatus.Death, a.GetBuildStatus());
        D.Step(70);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(spot.SceneObject.ActiveSelf);
        Assert.Equal(new[] { b.SceneObject }, D.Towers.Towers);

        int parts = D.InBag(DefenceWorld.MachineGunPart);
        var again = D.Place(DefenceWorld.MachineGunRow, new Vector3(0, 0, 6), DefenceWorld.MachineGunPart)!;
        // The same object comes back from the pool, so whatever it carried before, such as the
        // level 3 row and its Death state, must be reset by the placement.
        Assert.Same(a, again);
        // It paid level 1's build: the one part carried for it.
        Assert.Equal(parts, D.InBag(DefenceWorld.MachineGunPart));
        Assert.Equal((DefenceWorld.MachineGunRow, 1, BuildStatus.Building, 0f), (again.ConfigID, again.GetConfig()!.level, again.GetBuildStatus(), again.Health!.Health));
        D.FinishBuild();
        Assert.Equal(400f, again.Health.Health);
    }

    [Fact]
    public void A_tower_without_a_turret_builds_takes_hits_and_falls()
    {
        var trap = D.Place(DefenceWorld.SpikeRow, Vector3.Zero, DefenceWorld.SpikePart)!;
        // A spike trap is a tower without a turret, so the steps of building, damage and falling
        // must cope with a null here.
        Assert.Null(trap.Turret);
        D.FinishBuild();
        Assert.Equal(300f, trap.Health!.Health);
        trap.Actor!.ApplyDamage(new DamageData { Damage = 500f });
        // 500 damage is more than the trap's 300 health, and 130 frames outlast the two seconds
        // before a fallen tower leaves.
        D.Step(130);
        Assert.False(trap.SceneObject.ActiveSelf);
        Assert.Empty(D.Towers.Towers);
        Assert.Empty(D.W.Errors);
    }
}
