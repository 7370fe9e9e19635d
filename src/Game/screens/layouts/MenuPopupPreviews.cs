using System.Numerics;
using Engine;
using Engine.UI;
using Game.DataBase;
using Mirvel.Net;
using Pb;
using Vardon.Local;

namespace Mirvel.UI;

/// <summary>
/// Looks at the sign-in screen on a month strip, the missions-and-achievements screen and the reward panel. Each
/// runs its own local server on a player database in a temporary folder (removed at exit) with a fixture role.
/// </summary>
public static class MenuPopupPreviews
{
    public const string SignIn30Scene = "Preview.SignIn30";
    public const string MissionsScene = "Preview.Missions";
    public const string RewardPopupScene = "Preview.RewardPopup";
    public const string MainGameScene = "Preview.MainGame";
    public const string ActivityScene = "Preview.Activity";
    public const string WelfareScene = "Preview.Welfare";

    /// <summary>The main menu on a fixture role: the sign-in screen opens by itself.</summary>
    public static void BuildMainGame(Scene scene)
    {
        PreviewStage.OwnServer("menu-preview");
        MainGameLayout.Build(scene);
    }

    /// <summary>The main menu with the activity screen open on its monthly sign-in tab.</summary>
    public static void BuildActivity(Scene scene) => BuildMenuWith(scene, () => UIMainGame.Instance?.OnShowActivity());

    /// <summary>The main menu with the welfare screen open on its gift tab, once the offline store has its prices.</summary>
    public static void BuildWelfare(Scene scene)
    {
        Mirvel.Pay.PayManager.Store = new Engine.Purchasing.OfflinePurchaseService(Engine.Purchasing.OfflineStoreMode.Prompt) { Prompt = new UIPurchasePrompt.Asker() };
        BuildMenuWith(scene, () => UIMainGame.Instance?.OnShowWelfare(), () => Mirvel.Pay.PayManager.GetInstance().IsReady);
        new SceneObject("Store").AddComponent<Driver>().OnStart = () => Mirvel.Pay.PayManager.GetInstance().InitPurchase();
    }

    static void BuildMenuWith(Scene scene, Action open, Func<bool>? ready = null)
    {
        BuildMainGame(scene);
        var driver = new SceneObject("Preview").AddComponent<Driver>();
        driver.OnStart = () => UILoginReward.Instance?.Hide();
        driver.Ready = () =>
        {
            if (ready != null && !ready()) return false;
            open();
            return true;
        };
    }

    static void Reply(PBDefine type, Google.Protobuf.IMessage m) => ProtoEvent.GetInstance().DispatchAction(type, m, 0);

    public static void BuildSignIn30(Scene scene)
    {
        var canvas = PreviewStage.Backdrop();
        PreviewStage.OwnServer("signin-preview");
        // Twenty-three days reached this month, today's unclaimed.
        var record = new SigninRecord { Times = 23 };
        record.Record.AddRange(Enumerable.Range(1, 20));
        Reply(PBDefine.SigninRecord, record);
        MenuPopupLayouts.SignIn(canvas.Transform);
    }

    public static void BuildMissions(Scene scene)
    {
        var canvas = PreviewStage.Backdrop();
        PreviewStage.OwnServer("missions-preview");
        int n = 0;
        foreach (var m in NetPlayer.GetInstance().GetMissions().GetList().ToArray())
        {
            int count = m.GetConfig()?.action_count ?? 0;
            Reply(PBDefine.MissionItem, new MissionItem { Id = m.Id, Cid = m.Cid, Rid = m.Rid, Process = n++ % 3 == 1 ? count : count / 3, Got = m.Got });
        }
        var screen = MenuPopupLayouts.Missions(canvas.Transform);
        new SceneObject("Preview").AddComponent<Driver>().OnStart = () => UIPopupManager.GetInstance().Push(screen);
    }

    public static void BuildRewardPopup(Scene scene)
    {
        var canvas = PreviewStage.Backdrop();
        PreviewStage.OwnServer("reward-preview");
        MenuPopupLayouts.RewardPanel(canvas.Transform);
        // A real grant: the first sign-in day claimed on the fixture role.
        new SceneObject("Preview").AddComponent<Driver>().OnStart = () => ProtoEvent.SendMessage(PBDefine.SigninGet, new SigninGet { Day = 1 });
    }

    sealed class Driver : Behaviour
    {
        public Action? OnStart;
        public Func<bool>? Ready;
        protected override void Start() => OnStart?.Invoke();

        protected override void Update()
        {
            if (Ready != null && Ready()) Ready = null;
        }
    }
}
