/*
 * Drives recipe rows against a spawned kitchen or laboratory and checks how an order starts, runs,
 * ends, is collected or is refused. A test spawns the building with Kitchen or Lab, which also
 * creates the screen manager holding it, then builds a one-recipe list with KitchenRow or LabRow
 * and reads the result through State, InBag and the recorded events. Time is whatever W.Now was
 * set to, and the world reacts to a new value when W.Step runs. xUnit creates the class anew for
 * each test, so world, player and lists start fresh while the config database is shared.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Actors;
using Game.Tests.Buildings;
using Game.Tests.Data;
using Mirvel;
using Mirvel.ListView;
using Mirvel.UI;
using Pb;
using StaticData;
using Vardon;
using Vardon.Building;
using BuildType = Pb.BuildData.Types.BuildType;

namespace Game.Tests.UI.Rows;

/// <summary>Recipe rows on the building rows, a kitchen and a laboratory, a calendar set by hand and the real player's bag.</summary>
[Collection(ActorCollection.Name)]
public sealed class RecipeRowTests : IDisposable
{
    // Besides the building rows: a tower kit of rope (2003) that builds an unlocked tower, and a feather kit that builds nothing.
    static readonly string[] Sql = BuildingRows.Sql.Concat(new[]
    {
        "INSERT INTO cfg_build VALUES (59991, 5019, 1, 0, '', '', '2003', 0)",
        "CREATE TABLE cfg_chapter (id INTEGER PRIMARY KEY, birthid INTEGER, InitializeItems TEXT)",
        "INSERT INTO cfg_composite VALUES (70008, 5018, 2, '2000_1', '', '羽毛', 300, 1, 0)",
    }).ToArray();

    /// <summary>
    /// Null until the first test asks for ConfigPath, then kept for the rest of the run.
    /// </summary>
    static TempConfigDb? s_Db;
    static string ConfigPath
    {
        get
        {
            if (s_Db == null)
            {
                s_Db = new TempConfigDb(Sql);
                // Disposal hangs on process exit because Dispose runs after each test and would
                // take the database away from the next one. Registering inside the null check
                // attaches the handler once.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => s_Db.Dispose();
            }
            return s_Db.Path;
        }
    }

    /// <summary>
    /// Recipe ids as these tests see them: Cans turns one wood and 10 energy into two of item 3001
    /// in 7200, Water yields one 3002, Feast needs kitchen level 3, Heap yields more than a bag
    /// with 900 stone can take, Rope and Feather are laboratory kits.
    /// </summary>
    const int Cans = 70001, Water = 70002, Feast = 70003, Heap = 70006, Rope = 70007, Feather = 70008;

    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// constructor adds scene objects. It is made without a player because the constructor adds one
    /// with the real inventory.
    /// </summary>
    readonly BuildingWorld W = new(player: false, configPath: ConfigPath);
    readonly VdCharacterInventory m_Player;
    readonly Canvas m_Canvas;
    /// <summary>
    /// Recipe ids in the order OnComposite reported them; starting an order adds one entry and
    /// collecting it adds another.
    /// </summary>
    readonly List<int> m_Composites = new();
    readonly List<int> m_LabAnimations = new();

    /// <summary>
    /// The clock starts at 1000, which the order ends in the tests are measured against: 999 is
    /// already over, 1000 ends right now.
    /// </summary>
    public RecipeRowTests()
    {
        m_Player = new SceneObject("Player").AddComponent<VdCharacterInventory>();
        m_Canvas = UIFactory.Canvas("Canvas", new Vector2(1280, 720));
        EventHandler.RegisterEvent<int>(EventName.OnComposite, m_Composites.Add);
        EventHandler.RegisterEvent<int>(EventName.OnPlayLabCenterAnimtion, m_LabAnimations.Add);
        W.Now = 1000;
    }

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Order ends are absolute clock values, not durations. A building that is not idle gets an end
    /// of 100,000, far beyond the times set here, so an upgrade cannot finish in the middle of a
    /// test. The data is set before the step, so the building has processed it once when returned.
    /// </summary>
    T Building<T>(string template, int cid, BuildStatus status = BuildStatus.Idle, params (int Id, int End)[] orders) where T : VdComposite
    {
        var b = W.Spawn<T>(template);
        var data = new BuildData { Cid = cid, Health = 100, BuildStatus = (int)status, TimeEnd = status == BuildStatus.Idle ? 0 : 100_000 };
        foreach (var (id, end) in orders) data.Composites.Add(new Pb.CompositeItem { Id = id, TimeEnd = end });
        b.Set(data);
        W.Step();
        return b;
    }

    /// <summary>
    /// The manager must exist before the row is built, since without it the row comes up locked and
    /// ignores orders. The default cid 50141 is a kitchen too low for Feast.
    /// </summary>
    VdKitchen Kitchen(int cid = 50141, BuildStatus status = BuildStatus.Idle, params (int, int)[] orders)
    {
        var k = Building<VdKitchen>("Build_Kitchen", cid, status, orders);
        new SceneObject("UIKitchenMgr").AddComponent<UIKitchenMgr>().m_Build = k;
        return k;
    }

    VdLaboratory Lab(params (int, int)[] orders)
    {
        var lab = Building<VdLaboratory>("Build_Laboratory", 50181, BuildStatus.Idle, orders);
        new SceneObject("UILabCenterMgr").AddComponent<UILabCenterMgr>().m_Build = lab;
        return lab;
    }

    /// <summary>
    /// The two steps let the list fill its row, but they also let the row act: an order ending at
    /// the current time can be collected before this returns. Bag, energy and queue therefore have
    /// to be prepared first.
    /// </summary>
    TRow Row<TView, TRow>(Template template, int recipe) where TView : ListView<TRow, cfg_composite>, new() where TRow : ListViewItem
    {
        var list = RowTemplates.List<TView>(m_Canvas.Transform, template, new Vector2(780, 300), HomeRowTemplates.RecipeSize, false, "Recipes");
        list.RectTransform.PlaceTopLeft(0, 0, 780, 300);
        list.DataSource = new ObservableList<cfg_composite>(new[] { ManagerConfig.GetInstance().GetConfig<cfg_composite>(recipe)! });
        W.Step(2);
        return list.GetRow(0)!;
    }

    CompositeListComponent KitchenRow(int recipe) =>
        Row<CompositeListView, CompositeListComponent>(HomeRowTemplates.Recipe(BuildType.Kitchen), recipe);

    BuildCompositeListComponent LabRow(int recipe) =>
        Row<BuildCompositeListView, BuildCompositeListComponent>(HomeRowTemplates.LabRecipe(), recipe);

    /// <summary>
    /// Joins the names of all visible parts, so two parts shown at once give a text such as
    /// "makerun" and fail the comparison instead of passing unnoticed.
    /// </summary>
    static string State(RecipeRowBase row) =>
        (row.CanOperateUI!.ActiveSelf ? "" : "locked ") + (row.MakeBtn!.SceneObject.ActiveSelf ? "make" : "") +
        (row.NeedTimeSlider!.SceneObject.ActiveSelf ? "run" : "") + (row.GetBtn!.ActiveSelf ? "get" : "");

    /// <summary>
    /// An item missing from the bag counts as zero.
    /// </summary>
    int InBag(int id) => m_Player.Inventory.GetItem(id)?.Count ?? 0;

    [Fact]
    public void An_order_made_runs_and_is_collected_at_its_end_while_shown_and_the_cost_rows_follow()
    {
        var kitchen = Kitchen();
        m_Player.Inventory.AddItem(BuildingWorld.Wood, 1, false, true);
        m_Player.SetEnergy(100);
        var row = KitchenRow(Cans);
        var cost = row.NeedPropList!.GetRow(0)!;
        Assert.Equal(("make", "<color=#FFFFFFFF>1</color>/1"), (State(row), cost.Num!.Text));
        Assert.Equal("需要饥饿值：<color=#E06A2A>10</color>", ((CompositeListComponent)row).NeedEnergy!.Text);

        float energy = m_Player.GetCharPropertyNum().Energy;
        // Wood and energy are taken within the click itself, before any step; the row's switch to
        // running is checked after one.
        row.MakeBtn!.OnClick.Invoke();
        Assert.Equal((0, 10f), (InBag(BuildingWorld.Wood), energy - m_Player.GetCharPropertyNum().Energy));
        W.Step();
        Assert.Equal("run", State(row));
        Assert.Equal(new[] { Cans }, m_Composites);
        Assert.Equal("<color=#E0251CFF>0</color>/1", row.NeedPropList.GetRow(0)!.Num!.Text);
        Assert.Equal(GameUtility.BackTimeHMString(7200), row.ResidueTime!.Text);

        // Half of 7200 has passed, so the slider stands at 3600 / 7200 = 0.5 and 3600 remain.
        W.Now = 1000 + 3600;
        W.Step();
        Assert.Equal(0.5f, row.NeedTimeSlider!.Value, 3);
        Assert.Equal(GameUtility.BackTimeHMString(3600), row.ResidueTime.Text);

        // Exactly at the end, 8200, the shown row collects without a click: two of item 3001
        // arrive, the queue empties and OnComposite fires a second time.
        W.Now = 1000 + 7200;
        W.Step(2);
        Assert.Equal("make", State(row));
        Assert.Equal(2, InBag(3001));
        Assert.Empty(kitchen.GetComposites());
        Assert.Equal(new[] { Cans, Cans }, m_Composites);
        Assert.False(W.Errors.Any(), string.Join(" | ", W.Errors));
    }

    [Fact]
    public void An_order_over_at_the_fill_waits_for_the_collect_button_and_one_ending_now_is_collected_on_the_first_step()
    {
        // The two ends sit on either side of the boundary. 999 is past when the row fills, so it
        // waits for the button; 1000 equals the clock, so the row still counts it as running and
        // collects it while KitchenRow steps.
        var kitchen = Kitchen(orders: new[] { (Water, 999), (Cans, 1000) });
        var water = KitchenRow(Water);
        Assert.Equal("get", State(water));
        Assert.Equal(0, InBag(3002));
        water.GetBtn!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(("make", 1), (State(water), InBag(3002)));

        var cans = KitchenRow(Cans);
        Assert.Equal(("make", 2), (State(cans), InBag(3001)));
        Assert.Empty(kitchen.GetComposites());
    }

    [Fact]
    public void An_order_the_bag_cannot_take_shows_the_collect_button_and_stays_queued()
    {
        var kitchen = Kitchen(orders: new[] { (Heap, 1000) });
        // The stone has to be in the bag before the row exists, because the order ends now and
        // would otherwise be collected while the row is built. The failed collection leaves the
        // order queued, and pressing the button fails the same way.
        m_Player.Inventory.AddItem(BuildingWorld.Stone, 900, false, true);
        var row = KitchenRow(Heap);
        Assert.Equal("get", State(row));
        Assert.Single(kitchen.GetComposites());
        Assert.Equal(0, InBag(BuildingWorld.Wood));
        row.GetBtn!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal("get", State(row));
        Assert.Single(kitchen.GetComposites());
    }

    [Fact]
    public void An_order_gone_from_the_building_refreshes_the_row_instead_of_collecting()
    {
        var kitchen = Kitchen(orders: new[] { (Water, 999) });
        var row = KitchenRow(Water);
        Assert.Equal("get", State(row));
        // Empties the queue behind the row's back, leaving it showing a collect button for an
        // order that no longer exists.
        kitchen.GetComposites().Clear();
        row.GetBtn!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(("make", 0), (State(row), InBag(3002)));
        Assert.False(W.Errors.Any(), string.Join(" | ", W.Errors));
    }

    /// <summary>
    /// Kitchen 50143 carries the level Feast asks for, but while it is upgrading that level is not
    /// reached yet, so Feast stays locked and Cans stays open.
    /// </summary>
    [Theory]
    [InlineData(50141, BuildStatus.Idle, Feast, "locked make", "厨房\nLv3")]
    [InlineData(50143, BuildStatus.Upgrading, Feast, "locked make", "厨房\nLv3")]
    [InlineData(50143, BuildStatus.Upgrading, Cans, "make", "")]
    [InlineData(50143, BuildStatus.Idle, Feast, "make", "")]
    public void A_recipe_above_the_building_level_or_of_the_level_being_upgraded_to_is_locked(int cid, BuildStatus status, int recipe, string state, string text)
    {
        Kitchen(cid, status);
        var row = KitchenRow(recipe);
        Assert.Equal((state, text), (State(row), row.NotOperateText!.Text));
    }

    [Theory]
    [InlineData(10, 1, "饥饿值不足10")]
    [InlineData(100, 0, "材料不足")]
    public void A_refused_start_tells_whether_energy_or_materials_are_short(int energy, int wood, string tip)
    {
        var kitchen = Kitchen();
        m_Player.Inventory.AddItem(BuildingWorld.Wood, wood, false, true);
        // One below the given value: 10 becomes 9, just short of the 10 that Cans costs, while 100
        // becomes 99 and leaves wood as the only shortage.
        m_Player.SetEnergy(energy - 1);
        var row = KitchenRow(Cans);
        row.OnMakeComposite();
        Assert.Equal(new[] { tip }, W.Tips);
        Assert.Empty(kitchen.GetComposites());
        Assert.Equal("make", State(row));
    }

    [Fact]
    public void Outside_Chinese_the_energy_reads_negative_and_no_energy_gives_no_text()
    {
        Kitchen();
        // The language is a static setting, so the finally block puts the default back for later
        // tests. Only the end of the text is compared, as the words before the number depend on
        // the language.
        ConfigDefine.LNG = ConfigLanguage.EN;
        try
        {
            Assert.EndsWith("<color=#E06A2A>-10</color>", CompositeListComponent.EnergyText(10), StringComparison.Ordinal);
            Assert.Equal("", CompositeListComponent.EnergyText(0));
            ConfigDefine.LNG = ConfigLanguage.TC;
            Assert.EndsWith("<color=#E06A2A>10</color>", CompositeListComponent.EnergyText(10), StringComparison.Ordinal);
        }
        finally { ConfigDefine.LNG = ConfigLanguage.DEFAULT; }
    }

    [Fact]
    public void A_row_without_its_building_cannot_order()
    {
        // No Kitchen call comes first, so there is no manager to supply a building. Both handlers
        // must then return quietly, with no tip, event or error.
        var row = KitchenRow(Cans);
        Assert.Equal("locked make", State(row));
        row.OnMakeComposite();
        row.OnGetItem();
        Assert.Empty(W.Tips);
        Assert.Empty(m_Composites);
        Assert.False(W.Errors.Any(), string.Join(" | ", W.Errors));
    }

    [Fact]
    public void A_laboratory_kit_is_open_only_when_it_builds_something_and_shows_a_disabled_speed_up_while_running()
    {
        var lab = Lab();
        var feather = LabRow(Feather);
        Assert.Equal(("locked make", "未拥有该炮塔，可在商城购买"), (State(feather), feather.NotOperateText!.Text));

        var rope = LabRow(Rope);
        Assert.Equal(("make", false), (State(rope), rope.AddSpeedBtn!.SceneObject.ActiveSelf));
        rope.OnMakeComposite();
        W.Step();
        // The animation event carries the order's end time, 1000 + 300 = 1300, not its duration.
        Assert.Equal(new[] { 1000 + 300 }, m_LabAnimations);
        Assert.Equal("run", State(rope));
        Assert.True(rope.AddSpeedBtn.SceneObject.ActiveSelf);
        Assert.False(rope.AddSpeedBtn.Interactable);
        W.Now = 1300;
        W.Step(2);
        Assert.Equal(("make", false, 1), (State(rope), rope.AddSpeedBtn.SceneObject.ActiveSelf, InBag(2003)));
        Assert.Empty(lab.GetComposites());
    }
}
