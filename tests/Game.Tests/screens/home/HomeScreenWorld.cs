using Google.Protobuf;
using Engine;
using Engine.UI;
using Game.Tests.Actors;
using Game.Tests.Buildings;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using Vardon;
using Vardon.Building;

namespace Game.Tests.Screens.Home;

/// <summary>
/// The home yard on the shipped configuration (the eight buildings, the real player, the calendar, the scene
/// driver) with every home building screen on its canvas, focus navigation installed and the role at level 10.
/// </summary>
public sealed class HomeScreenWorld : IDisposable
{
    public const string SceneName = "HomeScreensTest";

    readonly BuildingWorld W = new(calendar: false, player: false,
        configPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));

    public HomeScreenWorld()
    {
        VdCalendar.SetScale(500);
        VdChapterManager.SetChapterID(0);
        VdBirthManager.Clear();
        CompositeSort.Instance = null;
        NetPlayer.GetInstance().GetRole().Cid = 100101;
        NetPlayer.GetInstance().GetRole().Level = 10;
        HomeBuildingsDemo.ShowAllAtStart = false;
        // A played account: the first-time survival guide does not open over the screens.
        NetPlayer.GetInstance().DispatchIMessage(Pb.PBDefine.GameRecord,
            new Pb.GameRecord { Player = new Pb.PlayerRecord { Health = 100, Stamina = 100, Energy = 100 }.ToByteString() }, 0);
        SceneManager.Register(SceneName, scene =>
        {
            HomeBuildingsDemo.Build(scene);
            var canvas = SceneObject.Find("HUD")!.GetComponent<Canvas>()!;
            S = HomeScreenLayouts.CreateAll(canvas.Transform);
        });
        UIFocus.Install();
        W.Runtime.Boot(SceneName);
        Yard = HomeBuildingsDemo.Last!;
        // The yard's own keys pick the building to use; these tests open screens themselves.
        Yard.Keys.Enabled = false;
        Step();
    }

    public HomeScreenLayouts.Screens S { get; private set; } = null!;
    public HomeBuildingsDemo.Yard Yard { get; }
    public Runtime Runtime => W.Runtime;
    public List<string> Tips => W.Tips;
    public List<(Pb.MissionEvent.Types.MType Type, int Id, int Count)> Missions => W.Missions;
    public IEnumerable<string> Errors => W.Errors;
    public VdCharacterInventory Player => Yard.Player;
    public CharProperty Stats => Player.GetCharPropertyNum();
    public VdCalendar Calendar => Yard.Calendar;
    public UIPopupManager Popups => UIPopupManager.GetInstance();
    public FocusNavigator Nav => FocusNavigator.Of(Runtime);

    public T Get<T>() where T : VdBuilding => Yard.Get<T>();

    public void Step(int frames = 1) => W.Step(frames);

    public void RunUntil(Func<bool> done, int maxFrames = 3000) => Runtime.RunUntil(done, maxFrames, ActorWorld.Frame);

    public void Tap(Key key)
    {
        Input.Keyboard.SetKey(key, true);
        Step();
        Input.Keyboard.SetKey(key, false);
        Step();
    }

    /// <summary>A building shown, idle (at full health) on a level row.</summary>
    public T Ready<T>(int row, BuildStatus status = BuildStatus.Idle, float health = 1f) where T : VdBuilding
    {
        var b = Get<T>();
        b.Set(new Pb.BuildData { Cid = row, Health = 1, TimeEnd = 0, BuildStatus = (int)status });
        if (b.Health != null) b.Health.HealthRate = health;
        b.SceneObject.SetActive(true);
        return b;
    }

    /// <summary>Items into the bag without the weight test.</summary>
    public void Carry(string items) => Player.Inventory.AddItems(Mirvel.Configs.ConfigParse.ParseItemList(items), false, false, true);

    public void Own(int prop) => ProtoEvent.GetInstance().DispatchAction(Pb.PBDefine.Prop, new Pb.Prop { Id = prop, Cid = prop, Count = 1 }, 0);

    public void Dispose()
    {
        Input.Keyboard.ReleaseAll();
        Time.TimeScale = 1f;
        CompositeSort.Instance = null;
        W.Dispose();
        VdBirthManager.Clear();
        HomeBuildingsDemo.ShowAllAtStart = true;
    }
}
