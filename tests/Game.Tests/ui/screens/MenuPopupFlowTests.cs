/*
 * Runs the menu popups end to end on the local server, with a controller as input. The constructor
 * clears static state shared with other tests and registers scene builders; a test then boots one
 * scene and steps the world until the popups settle. Booting "Menu" opens a fresh database, puts
 * the local server behind ProtoEvent, creates a role and builds the reward panel and sign-in
 * screen. The other scenes come from MenuPopupPreviews. Dispose undoes this in an order that lets
 * the temporary folder be deleted.
 */
using Engine;
using Engine.UI;
using Game.DataBase;
using Game.Tests.Core;
using Game.Tests.LocalServerTests;
using Mirvel;
using Mirvel.Net;
using Mirvel.UI;
using Pb;
using StaticData;
using Vardon.Local;

namespace Game.Tests.UI.Screens;

/// <summary>The menu popups on the real local server, each run on a player database in a temporary folder.</summary>
[Collection(ServerCollection.Name)]
public sealed class MenuPopupFlowTests : IDisposable
{
    readonly CoreWorld m_Core;
    readonly DirectoryInfo m_Folder = Directory.CreateTempSubdirectory("menu-popups-");
    /// <summary>
    /// Null until the "Menu" scene is booted, as its builder opens the database; the preview tests
    /// leave it null, hence the null check in Dispose.
    /// </summary>
    GameDBKit? m_Kit;

    public MenuPopupFlowTests()
    {
        Reset();
        m_Core = new CoreWorld();
        ManagerConfig.DatabasePath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db");
        LngTranslate.CheckLanguage();
        ConfigDefine.LNG = ConfigLanguage.DEFAULT;
        SceneManager.Register(MenuPopupPreviews.SignIn30Scene, MenuPopupPreviews.BuildSignIn30);
        SceneManager.Register(MenuPopupPreviews.MissionsScene, MenuPopupPreviews.BuildMissions);
        SceneManager.Register(MenuPopupPreviews.RewardPopupScene, MenuPopupPreviews.BuildRewardPopup);
        SceneManager.Register("Menu", _ =>
        {
            new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            var canvas = UIFactory.Canvas("Canvas", new System.Numerics.Vector2(1280, 720));
            // The order matters: the kit must be current before the server starts using it, and
            // the role must exist before the sign-in screen is built, or there would be no first
            // day to offer.
            m_Kit = GameDBKit.Open(Path.Combine(m_Folder.FullName, "GameDB_flow.db"), GameDBKit.Md5Sum(GameDBKit.Salt));
            GameDBKit.Exchange(m_Kit);
            LocalServer.Environment = new ServerEnvironment { DeviceId = () => "flow-fixture", Sex = () => 1 };
            ProtoEvent.Server = LocalServer.GetInstance();
            NetPlayer.GetInstance();
            ProtoEvent.SendMessage(PBDefine.CreateRole, new CreateRole { Nickname = "幸存者阿杰" });
            Panel = MenuPopupLayouts.RewardPanel(canvas.Transform);
            Screen = MenuPopupLayouts.SignIn(canvas.Transform);
        });
        UIFocus.Install();
    }

    UIRewardMgr? Panel;
    UILoginReward? Screen;

    static void Reset()
    {
        NetPlayer.ResetForTests();
        ServerReset.Singletons();
        GameDBKit.Exchange(null);
        UIFocus.Reset();
        LngTranslate.Reset();
        ManagerConfig.DatabasePath = null;
    }

    /// <summary>
    /// Reset detaches the kit from GameDBKit before it is closed, so no static is left holding a
    /// closed database.
    /// </summary>
    public void Dispose()
    {
        m_Core.Dispose();
        Reset();
        m_Kit?.CloseOwn();
        // Pooled SQLite connections can keep the file open after a close, which would block the
        // delete below; an IOException there leaves the folder behind instead of failing the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { m_Folder.Delete(true); } catch (IOException) { }
    }

    /// <summary>
    /// Holds the button for one step and releases it for another, so two calls in a row count as
    /// two separate presses. The pad is connected on first use.
    /// </summary>
    void Press(GamepadButton button)
    {
        var pad = m_Core.Runtime.GetOrAddSystem<InputSystem>().Gamepads[0];
        if (!pad.Connected) pad.Connect("pad");
        pad.SetButton(button, true);
        m_Core.Step();
        pad.SetButton(button, false);
        m_Core.Step();
    }

    [Fact]
    public void A_new_roles_first_day_claimed_with_the_controller_shows_its_reward_in_the_reward_panel()
    {
        m_Core.Runtime.Boot("Menu");
        m_Core.Step(3);
        var screen = Screen!;
        Assert.True(screen.isOpened());
        Assert.Equal("GetRewardBtn", FocusNavigator.Of(m_Core.Runtime).Focused?.Name);
        // Read before the claim, so the check below measures the gain and does not depend on what
        // a new role starts with.
        int diamonds = NetPlayer.GetInstance().GetRole().Diamond;
        Press(GamepadButton.South);
        m_Core.Step(2);
        // Day 1 grants five diamonds.
        Assert.True(Panel!.m_RewardUI!.ActiveSelf);
        Assert.Equal(new[] { (RewardType.Diamond, 0, 5) }, Panel.m_RewardInfoListView!.DataSource.Select(r => (r.type, r.id, r.count)));
        Assert.Equal(diamonds + 5, NetPlayer.GetInstance().GetRole().Diamond);
        Assert.Equal(("已领取", false), (screen.m_BtnText!.Text, screen.m_GetRewardBtn!.Interactable));
        Press(GamepadButton.East);
        Assert.False(screen.isOpened());
        Assert.Empty(m_Core.Errors);
    }

    [Theory]
    [InlineData(MenuPopupPreviews.SignIn30Scene)]
    [InlineData(MenuPopupPreviews.MissionsScene)]
    [InlineData(MenuPopupPreviews.RewardPopupScene)]
    public void Each_preview_runs_on_its_own_fixture_role_and_shows_its_screen(string scene)
    {
        m_Core.Runtime.Boot(scene);
        m_Core.Step(4);
        // The missions arm also fails when another popup is on top, since the type pattern then
        // gives false; the last arm stands for the reward scene.
        bool shown = scene switch
        {
            MenuPopupPreviews.SignIn30Scene => UILoginReward.Instance!.isOpened() && UILoginReward.Instance.m_SignInListView!.ItemCount == 30,
            MenuPopupPreviews.MissionsScene => UIPopupManager.GetInstance().Top is UIAchAndMissionMgr m && m.m_PageLists[0].ItemCount > 0,
            _ => SceneObject.FindObjectOfType<UIRewardMgr>()!.m_RewardUI!.ActiveSelf,
        };
        Assert.True(shown);
        Assert.Empty(m_Core.Errors);
    }
}
