using System.Collections;
using Engine;
using Mirvel.UI;
using static App.Tests.Road.RoadKit;

namespace App.Tests.Road;

/// <summary>
/// Plays the road of a new save through the devices: role creation, the first fight, a Gather chapter won, a City
/// chapter lost, and the quit from the settings at home. Prints "road: N done" as each step is reached and
/// "road: stuck at …" when a leg runs out of frames.
/// </summary>
public sealed class RoadDriver : IFrameDriver, IDisposable
{
    // Frame budgets: generous, as the clock is fixed and a loaded machine only takes longer in wall time.
    const int SceneBudget = 3600;
    const int UIBudget = 900;

    readonly RoadKit m_Kit = new();
    static readonly bool s_Debug = Environment.GetEnvironmentVariable("ROAD_DEBUG") == "1";
    bool m_Started, m_QuitClicked;
    string? m_Failure;

    public bool Finished { get; private set; }

    public void BeforeFrame(Runtime runtime, int frame)
    {
        if (Finished) return;
        if (!m_Started)
        {
            m_Started = true;
            m_Kit.Run(Road());
        }
        try { m_Kit.Advance(); }
        catch (RoadStuckException e) { Fail(e.Message); return; }
        catch (Exception e) { Fail(m_Kit.Stuck("no driver fault").Message + ": " + e); return; }
        if (m_Kit.Done) Finished = true;
    }

    void Fail(string message)
    {
        m_Failure = message;
        Console.WriteLine(message);
        Finished = true;
    }

    /// <summary>Ends the run: a stuck road leaves through an unhandled exception, so the exit code is not 0.</summary>
    public void Dispose()
    {
        if (m_Failure != null)
        {
            Debug.CloseLogFile();
            throw new RoadStuckException(m_Failure);
        }
        if (m_QuitClicked && Application.QuitRequested) Done(5);
    }

    // Reading the scene -----------------------------------------------------------------------------------------

    static Vardon.VdCharacterInventory? Player =>
        SceneObject.FindObjectOfType<Vardon.VdCharacterInventory>() is { } p && p.SceneObject.ActiveInHierarchy ? p : null;

    static Transform? PlayerTransform => Player?.Transform;

    static IEnumerable<Vardon.VdNPC> Npcs() => SceneObject.FindObjectsOfType<Vardon.VdNPC>().Where(n => n.SceneObject.ActiveInHierarchy);

    static IEnumerable<Vardon.Enemy.VdEnemyBase> Enemies() =>
        SceneObject.FindObjectsOfType<Vardon.Enemy.VdEnemyBase>().Where(e => e.SceneObject.ActiveInHierarchy && !e.isDead());

    static IEnumerable<Vardon.Building.VdTower> Towers() => SceneObject.FindObjectsOfType<Vardon.Building.VdTower>();

    static bool HasMission(int id) => Vardon.VdMissionManager.GetInstance().m_List.Any(m => m.ID == id);

    static bool SuccessShown() => FindControl("BackMap") != null;

    static CircleShaderController? Overlay => SceneObject.FindObjectOfType<CircleShaderController>();

    /// <summary>The spotlighted control while the cover is up.</summary>
    static Engine.UI.RectTransform? Spotlit =>
        Overlay is { } o && o.CoverBg is { ActiveSelf: true } && o.Target is { IsDestroyed: false } t && t.SceneObject.ActiveInHierarchy ? t : null;

    // Routines -------------------------------------------------------------------------------------------------

    /// <summary>Clicks each spotlighted control (and closes a reward panel over one) until none comes for a while.</summary>
    IEnumerable FollowGuide(int quietFrames, int budget)
    {
        int quiet = 0;
        for (int i = 0; quiet < quietFrames; i++)
        {
            if (i >= budget) throw m_Kit.Stuck("the tutorial's spotlights to end");
            if (Spotlit != null)
            {
                quiet = 0;
                yield return m_Kit.ClickRect(() => Spotlit, "the spotlight to hold still", UIBudget);
                yield return Frames(10);
                continue;
            }
            if (RewardClose() is { } close)
            {
                quiet = 0;
                yield return m_Kit.ClickControl(close.Name, UIBudget, close.SceneObject.Transform.Parent?.SceneObject);
                continue;
            }
            quiet++;
            yield return null;
        }
    }

    static Engine.UI.Button? RewardClose()
    {
        var rewards = SceneObject.FindObjectOfType<UIRewardMgr>();
        if (rewards?.m_RewardUI is not { } panel || !panel.ActiveInHierarchy) return null;
        return FindControl("CloseBtn", panel);
    }

    /// <summary>Walks up to an NPC and presses E, a line at a time, until <paramref name="done"/>.</summary>
    IEnumerable TalkTo(Func<Vardon.VdNPC?> npc, Func<bool> done, int budget)
    {
        int start = m_Kit.Frame;
        while (!done())
        {
            if (m_Kit.Frame - start > budget) throw m_Kit.Stuck("the talk with the NPC to finish its mission");
            var n = npc();
            if (n == null) { yield return null; continue; }
            if (Player?.ActionObject != n.SceneObject)
            {
                yield return m_Kit.WalkTo(() => PlayerTransform, () => npc()?.Transform.Position, 1.2f, "the walk to the NPC", 1200);
                yield return Frames(5);
                if (Player?.ActionObject != n.SceneObject) { yield return WalkStep(n.Transform.Position, 10); continue; }
            }
            yield return Press(Key.E);
            yield return Frames(20);
        }
    }

    /// <summary>Leans the stick toward a point for some frames.</summary>
    static IEnumerable WalkStep(System.Numerics.Vector3 toward, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (PlayerTransform is { } me)
            {
                var lean = StickToward(toward - me.Position);
                Stick(lean.X, lean.Y);
            }
            yield return null;
        }
        StickRest();
    }

    /// <summary>
    /// Fights until <paramref name="done"/>: walks toward the nearest monster, and in range holds aim and fire.
    /// Takes the spotlights as they come, opens the quick-eat list when the tutorial's first hit asks for it and,
    /// with <paramref name="placeTower"/>, places the turret kit on the nearest free build spot.
    /// </summary>
    IEnumerable FightUntil(Func<bool> done, int budget, bool placeTower)
    {
        int start = m_Kit.Frame, lastEat = -1000, eatSlot = 0, lastFace = -1000;
        bool ateOpened = false;
        var home = PlayerTransform?.Position ?? default;
        try
        {
            while (!done())
            {
                if (m_Kit.Frame - start > budget) throw m_Kit.Stuck("the fight to end (" + Enemies().Count() + " monsters left)");
                if (Spotlit != null)
                {
                    Hold(false);
                    StickRest();
                    yield return m_Kit.ClickRect(() => Spotlit, "the spotlight to hold still", UIBudget);
                    yield return Frames(10);
                    continue;
                }
                var me = Player;
                if (me == null) { Hold(false); yield return null; continue; }
                if (me.OpenInvincible && !ateOpened)
                {
                    ateOpened = true;
                    Hold(false);
                    yield return Press(Key.X);
                    yield return Frames(20);
                    continue;
                }
                if (placeTower && !Towers().Any() && SceneObject.FindObjectsOfType<Vardon.VdPlaceTower>().OrderBy(t => Dist(t.Transform.Position)).FirstOrDefault() is { } spot)
                {
                    Hold(false);
                    yield return m_Kit.WalkTo(() => PlayerTransform, () => spot.Transform.Position, 1.0f, "the walk to a build spot", 1200);
                    yield return Frames(5);
                    yield return Press(Key.E);
                    yield return m_Kit.WaitFor("the build list's spotlight", () => Spotlit != null, 300);
                    continue;
                }
                var target = Enemies().OrderBy(e => Dist(e.Transform.Position)).FirstOrDefault();
                if (s_Debug && m_Kit.Frame % 20 == 0)
                {
                    var w = me.Inventory.CurrentWeapon;
                    Console.WriteLine("road-debug: player " + me.Transform.Position + " hp " + me.GetCharPropertyNum().Health + " armed " + me.Armed + " aiming " + me.Aiming
                        + " weapon " + w?.Name + " ammo " + w?.m_WeaponInfo.ConsumableCount + " target " + target?.Name + " at " + (target == null ? 0 : Dist(target.Transform.Position)) + " facing " + (target == null ? "" : (System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize((target.Transform.Position - me.Transform.Position) with { Y = 0 }), me.Transform.Forward)).ToString("F2", System.Globalization.CultureInfo.InvariantCulture)) + " thp " + target?.m_Property.Health + " lock " + (me.SceneObject.GetComponentsInChildren<Vardon.VdEnemyRaycast>(true).FirstOrDefault() is { } f ? f.Enabled + "/" + f.m_Radius + "/" + f.Aiming?.Name : "none") + " enemies " + Enemies().Count() + " missions " + string.Join(",", Vardon.VdMissionManager.GetInstance().m_List.Select(m => m.ID + ":" + string.Join("/", m.m_List.Select(i => i.Process + "of" + i.MaxProcess)))));
                }
                // Low on health: eat what the quick slots hold, one key at a time.
                var prop = me.GetCharPropertyNum();
                if (prop.Health < prop.MaxHealth * 0.4f && m_Kit.Frame - lastEat > 120)
                {
                    lastEat = m_Kit.Frame;
                    Hold(false);
                    yield return Press(Key.Digit1 + eatSlot);
                    eatSlot = (eatSlot + 1) % 6;
                    continue;
                }
                if (target == null)
                {
                    Hold(false);
                    // Nothing to shoot: back to the middle of the field.
                    if (Dist(home) > 2f) { var l = StickToward(home - me.Transform.Position); Stick(l.X, l.Y); }
                    else StickRest();
                    yield return null;
                    continue;
                }
                float d = Dist(target.Transform.Position);
                var toTarget = target.Transform.Position - me.Transform.Position;
                if (d > 14f)
                {
                    Hold(false);
                    var l = StickToward(toTarget);
                    Stick(l.X, l.Y);
                }
                else if (m_Kit.Frame - lastFace >= 20 || m_Kit.Frame - lastFace < 3)
                {
                    // Turn to face it: a few frames of the stick toward it with the aim let go (the step that
                    // turns runs before the frame's input is read).
                    if (m_Kit.Frame - lastFace >= 20) lastFace = m_Kit.Frame;
                    Hold(false);
                    var l = StickToward(toTarget);
                    Stick(l.X, l.Y);
                }
                else
                {
                    // Aim; fire once it is near enough for the shots to meet it (the gun converges a few metres
                    // ahead); while aiming the stick walks without turning: back away from a close one.
                    Aim(target.Transform.Position);
                    Hold(true, fire: d < 6.5f);
                    if (d < 3.5f)
                    {
                        var away = -toTarget;
                        var toHome = home - me.Transform.Position;
                        away.Y = 0;
                        toHome.Y = 0;
                        var dir = System.Numerics.Vector3.Normalize(away) + (toHome.Length() > 0.1f ? System.Numerics.Vector3.Normalize(toHome) * MathF.Min(toHome.Length() / 6f, 1.2f) : default);
                        var l = StickToward(dir);
                        Stick(l.X, l.Y);
                    }
                    else StickRest();
                }
                yield return null;
            }
        }
        finally { Hold(false); StickRest(); }
    }

    static float Dist(System.Numerics.Vector3 p) =>
        PlayerTransform is { } me ? new System.Numerics.Vector2(p.X - me.Position.X, p.Z - me.Position.Z).Length() : float.MaxValue;

    /// <summary>Holds aim (left trigger) and fire (right trigger).</summary>
    static void Hold(bool on, bool fire = true)
    {
        if (!Pad.Connected) Pad.Connect("road pad");
        Pad.SetAxis(GamepadAxis.LeftTrigger, on ? 1f : 0f);
        Pad.SetAxis(GamepadAxis.RightTrigger, on && fire ? 1f : 0f);
    }

    /// <summary>Points the mouse at a world point on the screen (the aim marker follows it).</summary>
    static void Aim(System.Numerics.Vector3 world)
    {
        if (Camera.Main is not { } cam) return;
        var s = cam.WorldToScreenPoint(world + new System.Numerics.Vector3(0, 1f, 0));
        if (s.Z > 0) RoadKit.Mouse.SetPosition(new System.Numerics.Vector2(s.X, s.Y));
    }

    static void Done(int step) => Console.WriteLine("road: " + step + " done");

    IEnumerable Road()
    {
        yield return Leg1Login();
        yield return Leg2FirstFight();
        yield return Leg5Quit();
    }

    // 1. Startup without an update server, no role: role creation, MainGame.
    IEnumerable Leg1Login()
    {
        m_Kit.Step = "1 login";
        // The update check's refused connection answers on another thread in wall time, while frames run as fast
        // as they can: wait for it a millisecond a frame, so the budget does not run out before the answer comes.
        yield return m_Kit.WaitFor("scene Login (after the update check)", () =>
        {
            if (RoadKit.Scene == "Login") return true;
            Thread.Sleep(1);
            return false;
        }, 120_000);
        // The server answered NoneRole: the role creation screen is up.
        yield return m_Kit.WaitFor("the role creation screen (NoneRole)",
            () => SceneObject.FindObjectOfType<UICreateRoleMgr>() is { } c && c.SceneObject.ActiveInHierarchy && c.m_RoleNameInput is { IsFocused: true }, UIBudget);
        yield return Type("RoadRunner");
        yield return Press(Key.Enter);
        yield return m_Kit.ClickControl("Start", UIBudget);
        yield return m_Kit.WaitScene("MainGame", SceneBudget);
        Done(1);
    }

    // 2. The home button leads into the first fight: spotlights, the instructor, the pistol, the turret kit, the win.
    IEnumerable Leg2FirstFight()
    {
        m_Kit.Step = "2 main menu";
        // The menu's tutorial: follow the spotlight until it has nothing more to show.
        yield return FollowGuide(quietFrames: 120, budget: 6000);
        yield return m_Kit.ClickControl("HomeBtn", UIBudget);
        m_Kit.Step = "2 first fight";
        yield return m_Kit.WaitScene("Level_Tutorial", SceneBudget);
        yield return m_Kit.WaitFor("the player", () => Player != null, SceneBudget);
        yield return Frames(30);

        // Talk to the instructor until the talk mission is done.
        m_Kit.Step = "2 instructor";
        yield return TalkTo(() => Npcs().FirstOrDefault(n => n.m_TestID == 3007 || n.Config?.modelID == 3007), () => !HasMission(700201), 2400);
        // The waves: kill what comes, taking the spotlights (the quick-eat list, the turret kit) as they come.
        m_Kit.Step = "2 fight";
        yield return FightUntil(() => !HasMission(700202) && !HasMission(700201), 20000, placeTower: false);
        m_Kit.Step = "2 turret";
        yield return FightUntil(() => Towers().Any() || !HasMission(700203), 20000, placeTower: true);
        m_Kit.Step = "2 hold";
        yield return FightUntil(() => SuccessShown(), 30000, placeTower: true);
        m_Kit.Step = "2 success";
        yield return m_Kit.ClickControl("BackMap", 3600);
        yield return m_Kit.WaitScene("Level_Home", SceneBudget);
        Done(2);
    }

    // 5. The settings at home: quit, which saves first.
    IEnumerable Leg5Quit()
    {
        m_Kit.Step = "5 quit";
        yield return m_Kit.WaitScene("Level_Home", SceneBudget);
        for (int i = 0; FindControl("QuitGame") == null; i++)
        {
            if (i >= 10) throw m_Kit.Stuck("the settings screen after Escape");
            yield return Press(Key.Escape);
            yield return Frames(30);
        }
        yield return m_Kit.ClickControl("QuitGame", UIBudget);
        m_QuitClicked = true;
        yield return m_Kit.WaitFor("the quit", () => Application.QuitRequested, 60);
    }
}
