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
    bool m_Started, m_QuitClicked, m_TowerPlaced;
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

    static IEnumerable<Vardon.Building.VdTower> Towers() => SceneObject.FindObjectsOfType<Vardon.Building.VdTower>().Where(t => t.SceneObject.ActiveInHierarchy);

    static bool HasMission(int id) => Vardon.VdMissionManager.GetInstance().m_List.Any(m => m.ID == id);

    /// <summary>The progress of a running mission's objective, or -1.</summary>
    static int MissionProgress(int id, int item) =>
        Vardon.VdMissionManager.GetInstance().m_List.FirstOrDefault(m => m.ID == id) is { } m && item < m.m_List.Count ? m.m_List[item].Process : -1;

    /// <summary>The living monster the player's aim is locked on, if any.</summary>
    static Vardon.Enemy.VdEnemyBase? Locked() =>
        Player?.SceneObject.GetComponentsInChildren<Vardon.VdEnemyRaycast>(true).FirstOrDefault()?.Aiming is Vardon.Enemy.VdEnemyBase e && !e.isDead() ? e : null;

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
    /// Fights until <paramref name="done"/>: faces the nearest monster, aims (the lock-on then keeps the player
    /// turned to it) and fires once it is in reach; backs away while firing from one that comes close and runs
    /// from a crowd. Takes the spotlights as they come, opens the quick-eat list when the tutorial's first hit asks
    /// for it, eats when low, picks up what lies near in a lull and, with <paramref name="placeTower"/>, places the
    /// turret kit on the nearest build spot.
    /// </summary>
    IEnumerable FightUntil(Func<bool> done, int budget, bool placeTower, Func<bool>? deferEat = null, bool required = true)
    {
        int start = m_Kit.Frame, lastShown = -1000, lastTop = -1000, lastReload = -1000, faceUntil = -1, runUntil = -1, runStuck = 0, slideUntil = -1, lastThrow = -1000;
        var lastRunPos = default(System.Numerics.Vector3);
        bool ateOpened = false;
        var home = PlayerTransform?.Position ?? default;
        try
        {
            while (!done())
            {
                if (m_Kit.Frame - start > budget)
                {
                    if (required) throw m_Kit.Stuck("the fight to end (" + Enemies().Count() + " monsters left)");
                    break;
                }
                var me = Player;
                if (s_Debug && m_Kit.Frame - lastTop >= 120)
                    Console.WriteLine("road-debug: frame " + (lastTop = m_Kit.Frame) + " top spotlit " + (Spotlit?.Name) + " invincible " + me?.OpenInvincible + " popups " + string.Join(",", SceneObject.FindObjectsOfType<Mirvel.UI.UIPrefabBase>().Where(p => p.SceneObject.ActiveInHierarchy).Select(p => p.Name)));
                // The quick-eat lesson may wait: the tutorial keeps the player unhurt until it is taken.
                bool eatLater = deferEat != null && deferEat() && me != null && me.OpenInvincible;
                if (Spotlit != null && !eatLater)
                {
                    Hold(false);
                    StickRest();
                    yield return m_Kit.ClickRect(() => Spotlit, "the spotlight to hold still", 240, required: false);
                    yield return Frames(10);
                    continue;
                }
                if (me == null) { Hold(false); StickRest(); yield return null; continue; }
                // A list opened by a stray use (a build spot passed on the way): put it away.
                if (Spotlit == null && m_TowerPlaced && FindControl("PutDownBtn") != null)
                {
                    Hold(false);
                    yield return Press(Key.Escape);
                    yield return Frames(10);
                    continue;
                }
                if (me.isDead()) throw m_Kit.Stuck("the fight to end, but the player died (" + Enemies().Count() + " monsters left)");
                var pos = me.Transform.Position;
                if (me.OpenInvincible && !ateOpened && !eatLater)
                {
                    ateOpened = true;
                    Hold(false);
                    yield return Press(Key.X);
                    yield return Frames(20);
                    continue;
                }
                if (Towers().Any()) m_TowerPlaced = true;
                if (placeTower && !m_TowerPlaced && SceneObject.FindObjectsOfType<Vardon.VdPlaceTower>().OrderBy(t => Dist(t.Transform.Position)).FirstOrDefault() is { } spot)
                {
                    Hold(false);
                    m_TowerPlaced = true; // one try: the kit is gone once placed, even if the turret falls later
                    yield return m_Kit.WalkTo(() => PlayerTransform, () => spot.Transform.Position, 1.0f, "the walk to a build spot", 1200);
                    yield return Frames(5);
                    yield return Press(Key.E);
                    // The list's place button: spotlit when the tutorial has come to it, else clicked as it is; when
                    // the spot was not the one selected, try again.
                    int waited = 0;
                    while (Spotlit == null && FindControl("PutDownBtn") == null && waited++ < 120) yield return null;
                    if (Spotlit == null && FindControl("PutDownBtn") != null) yield return m_Kit.ClickControl("PutDownBtn", UIBudget);
                    else if (Spotlit == null) m_TowerPlaced = false;
                    continue;
                }
                // With a turret up, the field's middle is beside it: stay there and let it help.
                var tower = Towers().FirstOrDefault(t => t.SceneObject.ActiveInHierarchy);
                if (tower != null) home = tower.Transform.Position + new System.Numerics.Vector3(0, 0, -1.5f);
                var enemies = Enemies().ToList();
                var locked = me.SceneObject.GetComponentsInChildren<Vardon.VdEnemyRaycast>(true).FirstOrDefault()?.Aiming as Vardon.Enemy.VdEnemyBase;
                var target = locked != null && !locked.isDead() ? locked : enemies.OrderBy(e => Dist(e.Transform.Position)).FirstOrDefault();
                if (s_Debug && m_Kit.Frame - lastShown >= 30)
                    Console.WriteLine("road-debug: frame " + (lastShown = m_Kit.Frame) + " run " + (m_Kit.Frame < runUntil) + " player " + pos + " hp " + me.GetCharPropertyNum().Health + " weapon " + me.Inventory.CurrentWeapon?.Name + " action " + me.Controller?.Action + " ammo " + me.Inventory.CurrentWeapon?.m_WeaponInfo.ConsumableCount
                        + " reserve " + me.Inventory.CurrentWeapon?.m_WeaponInfo.BulletItem?.Count + " pickups " + Pickups().Count() + " target " + target?.Name + " at " + (target == null ? 0 : Dist(target.Transform.Position)) + " locked " + (locked != null) + " enemies " + enemies.Count
                        + " missions " + MissionsText() + " popups " + string.Join(",", SceneObject.FindObjectsOfType<Mirvel.UI.UIPrefabBase>().Where(p => p.SceneObject.ActiveInHierarchy).Select(p => p.Name)) + " ts " + Time.TimeScale);
                if (EatIfLow() is { } eat) { yield return eat; continue; }
                if (target == null)
                {
                    Hold(false);
                    // A lull: a half-empty clip filled, what lies near picked up, else back to the middle of the field.
                    if (me.Inventory.CurrentWeapon is { } inHand && !HoldsMelee() && m_Kit.Frame - lastReload > 180
                        && inHand.m_WeaponInfo.ConsumableCount < inHand.m_WeaponInfo.MaxConsumables / 2 && (inHand.m_WeaponInfo.BulletItem?.Count ?? 0) > 0)
                    {
                        lastReload = m_Kit.Frame;
                        yield return Press(Key.R);
                        continue;
                    }
                    if (NearestPickup(12f) is { } item)
                    {
                        yield return FetchPickup(item, () => Enemies().Any());
                        continue;
                    }
                    if (Dist(home) > 2f) { var l = StickToward(home - pos); Stick(l.X, l.Y); }
                    else StickRest();
                    yield return null;
                    continue;
                }
                // Out of rounds with nothing close: fetch what the fallen dropped (the machete does for what is close).
                float nearestNow = enemies.Count == 0 ? float.MaxValue : enemies.Min(e => Dist(e.Transform.Position));
                if (GunRounds() < 3 && nearestNow > 4f && NearestPickup(25f) is { } ammo)
                {
                    Hold(false);
                    yield return FetchPickup(ammo, () => Enemies().Any(e => Dist(e.Transform.Position) < 2.5f));
                    continue;
                }
                // A grenade into a pack coming on, thrown while it is still a few metres off.
                if (!me.OpenInvincible && locked != null && m_Kit.Frame - lastThrow > 240 && me.Inventory.GetItem(GrenadeId) is { Count: > 0 }
                    && Dist(locked.Transform.Position) is > 4f and < 8f
                    && enemies.Count(e => System.Numerics.Vector3.Distance(e.Transform.Position, locked.Transform.Position) < 3.5f) >= 4)
                {
                    lastThrow = m_Kit.Frame;
                    Hold(false);
                    StickRest();
                    yield return Press(Key.G, 2);
                    yield return Frames(30);
                    continue;
                }
                // The machete, walked up to the monster: when no rounds are left, and for one that is too close
                // for the shots to meet it (none other near, or the tutorial keeping the player unhurt).
                int rounds = GunRounds();
                float closeBy = Dist(target.Transform.Position);
                int crowd = enemies.Count(e => Dist(e.Transform.Position) < 3.5f);
                bool melee = HasMelee() && (rounds == 0
                    || (closeBy < (HoldsMelee() ? 3.2f : 2.2f) && (me.OpenInvincible || (crowd <= 1 && me.GetCharPropertyNum() is var hp && hp.Health > hp.MaxHealth * 0.4f))));
                if (melee)
                {
                    if (!HoldsMelee()) { yield return Wield(melee: true); continue; }
                    var to = (target.Transform.Position - pos) with { Y = 0 };
                    var lean = StickToward(to);
                    // The blade reaches about two metres: swing from there (walking into a body that stands its
                    // ground gets no nearer); the player faces the stick, so a slight lean turns it to the target.
                    if (Dist(target.Transform.Position) > MineReach) { Fire(false); Stick(lean.X, lean.Y); }
                    else { Stick(lean.X * 0.08f, lean.Y * 0.08f); Fire(true); }
                    yield return null;
                    continue;
                }
                if (HoldsMelee() && rounds > 0) { yield return Wield(melee: false); continue; }
                float d = Dist(target.Transform.Position);
                var toTarget = (target.Transform.Position - pos) with { Y = 0 };
                float nearest = enemies.Count == 0 ? float.MaxValue : enemies.Min(e => Dist(e.Transform.Position));
                // No need to run while the tutorial keeps the player unhurt.
                if (me.OpenInvincible) runUntil = -1;
                if (!me.OpenInvincible && (m_Kit.Frame < runUntil || nearest < 3.2f))
                {
                    // Run from the crowd: away from the monsters near, held toward the middle of the field.
                    if (m_Kit.Frame >= runUntil) runUntil = m_Kit.Frame + 45;
                    // Kite: with one locked on in reach, back away while aiming and firing at it (aiming walks
                    // without turning); else run with the aim let go.
                    bool kite = locked != null && !locked.isDead() && d < 7f;
                    if (kite) { Aim(target.Transform.Position); Hold(true); }
                    else Hold(false);
                    var away = System.Numerics.Vector3.Zero;
                    foreach (var e in enemies)
                    {
                        var v = (pos - e.Transform.Position) with { Y = 0 };
                        float len = v.Length();
                        if (len < 8f && len > 0.01f) away += v / (len * len);
                    }
                    // Never into a travel gate: its countdown would end the chapter.
                    foreach (var g in SceneObject.FindObjectsOfType<LightCrossTriggerMrg>())
                    {
                        var v = (pos - g.Transform.Position) with { Y = 0 };
                        float len = v.Length();
                        if (len < 5f && len > 0.01f) away += v / (len * len) * 3f;
                    }
                    var toHome = (home - pos) with { Y = 0 };
                    var dir = (away.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(away) : default)
                        + (toHome.Length() > 0.1f ? System.Numerics.Vector3.Normalize(toHome) * MathF.Min(toHome.Length() / 8f, 1.5f) : default);
                    // Held against a wall or a corner: slide along it, the side changed now and then.
                    runStuck = Flat(pos, lastRunPos) < 0.015f ? runStuck + 1 : 0;
                    lastRunPos = pos;
                    if (runStuck > 6) slideUntil = m_Kit.Frame + 30;
                    if (m_Kit.Frame < slideUntil)
                    {
                        var side = new System.Numerics.Vector3(-dir.Z, 0, dir.X) * ((m_Kit.Frame / 90) % 2 == 0 ? 1f : -1f);
                        dir = side * 1.5f + dir * 0.3f;
                    }
                    var l = StickToward(dir);
                    Stick(l.X, l.Y);
                    faceUntil = -1;
                }
                else if (tower != null && d > 9f)
                {
                    // Hold by the turret until it comes.
                    Hold(false);
                    if (Dist(home) > 1.5f) { var l = StickToward(home - pos); Stick(l.X, l.Y); }
                    else StickRest();
                }
                else if (d > 14f)
                {
                    Hold(false);
                    var l = StickToward(toTarget);
                    Stick(l.X, l.Y);
                }
                else if (locked == null && (faceUntil < 0 || m_Kit.Frame < faceUntil))
                {
                    // Turn to face it: a few frames of the stick toward it with the aim let go (the step that
                    // turns runs before the frame's input is read); the ray ahead then locks on.
                    if (faceUntil < 0) faceUntil = m_Kit.Frame + 4;
                    Hold(false);
                    var l = StickToward(toTarget) * 0.08f;
                    Stick(l.X, l.Y);
                }
                else
                {
                    if (m_Kit.Frame >= faceUntil + 20) faceUntil = -1;
                    // Aim; fire once it is in reach of the shots (the gun converges a few metres ahead); while
                    // aiming the stick walks without turning: back away from one that comes close.
                    Aim(target.Transform.Position);
                    Hold(true, fire: d < (locked != null ? 7f : 5.5f));
                    // Too close for the shots to meet it (the muzzle is past it): back off while aiming.
                    if (d < 2.5f)
                    {
                        var toHome = (home - pos) with { Y = 0 };
                        var dir = System.Numerics.Vector3.Normalize(-toTarget) + (toHome.Length() > 0.1f ? System.Numerics.Vector3.Normalize(toHome) * MathF.Min(toHome.Length() / 8f, 1.2f) : default);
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

    /// <summary>True when the weapon in hand is a close-combat one (the machete).</summary>
    static bool HoldsMelee() => Player?.Inventory.CurrentWeapon is Vardon.Weapon.VdWClose;

    static bool HasMelee() => Player?.Inventory.GetEquipedWeapon(Vardon.WeaponLocation.Axe) is Vardon.Weapon.VdWClose;

    /// <summary>The rounds of the gun carried (clip and bag), whichever weapon is in hand.</summary>
    static int GunRounds()
    {
        var inv = Player?.Inventory;
        if (inv == null) return 0;
        var gun = inv.CurrentWeapon is Vardon.Weapon.VdWClose ? inv.GetEquipedWeapon(PistolId) : inv.CurrentWeapon;
        return gun == null ? 0 : gun.m_WeaponInfo.ConsumableCount + (gun.m_WeaponInfo.BulletItem?.Count ?? 0);
    }

    const int PistolId = 10101, GrenadeId = 9001;

    /// <summary>Changes weapon (Tab) until the one in hand is of the kind wanted, or gives up after a few tries.</summary>
    IEnumerable Wield(bool melee)
    {
        for (int i = 0; i < 4 && Player != null && HoldsMelee() != melee && (!melee || HasMelee()); i++)
        {
            Hold(false);
            yield return Press(Key.Tab);
            for (int f = 0; f < 20 && HoldsMelee() != melee; f++) yield return null;
        }
    }

    /// <summary>Pick-ups a walk did not reach, left alone until the frame given.</summary>
    readonly Dictionary<Vardon.VdPickupObject, int> m_SkippedPickups = new();

    /// <summary>The nearest pick-up within <paramref name="range"/> that was not given up on lately.</summary>
    Vardon.VdPickupObject? NearestPickup(float range) =>
        Pickups().Where(p => Dist(p.Transform.Position) < range && !(m_SkippedPickups.TryGetValue(p, out int until) && m_Kit.Frame < until))
            .OrderBy(p => Dist(p.Transform.Position)).FirstOrDefault();

    /// <summary>Walks to a pick-up and takes it; one not reached is left alone for a while.</summary>
    IEnumerable FetchPickup(Vardon.VdPickupObject item, Func<bool>? breakOff = null)
    {
        yield return m_Kit.WalkTo(() => PlayerTransform, () => item.SceneObject.ActiveInHierarchy ? item.Transform.Position : null, 0.8f, "the walk to a pick-up", 600, required: false, breakOff: breakOff);
        if (Player?.ActionObject == item.SceneObject) yield return Press(Key.E);
        else if (breakOff == null || !breakOff()) m_SkippedPickups[item] = m_Kit.Frame + 1800;
        yield return Frames(5);
    }

    static IEnumerable<Vardon.VdPickupObject> Pickups() =>
        SceneObject.FindObjectsOfType<Vardon.VdPickupObject>().Where(p => p.SceneObject.ActiveInHierarchy);

    static float Flat(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => new System.Numerics.Vector2(a.X - b.X, a.Z - b.Z).Length();

    static float Dist(System.Numerics.Vector3 p) =>
        PlayerTransform is { } me ? new System.Numerics.Vector2(p.X - me.Position.X, p.Z - me.Position.Z).Length() : float.MaxValue;

    /// <summary>Holds aim (left trigger) and fire (right trigger).</summary>
    static void Hold(bool on, bool fire = true)
    {
        if (!Pad.Connected) Pad.Connect("road pad");
        Pad.SetAxis(GamepadAxis.LeftTrigger, on ? 1f : 0f);
        Pad.SetAxis(GamepadAxis.RightTrigger, on && fire ? 1f : 0f);
    }

    /// <summary>Holds fire (right trigger) alone: a swing needs no aim.</summary>
    static void Fire(bool on)
    {
        if (!Pad.Connected) Pad.Connect("road pad");
        Pad.SetAxis(GamepadAxis.LeftTrigger, 0f);
        Pad.SetAxis(GamepadAxis.RightTrigger, on ? 1f : 0f);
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
        yield return Leg3Gather();
        yield return Leg4CityLost();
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
        // The quick-eat lesson that the first heavy hit brings waits until the last monsters: once it is taken the
        // tutorial's protection ends, and the pistol alone does not hold off the last wave's fifteen.
        Func<bool> eatLater = () => !(MissionProgress(700203, 1) >= 14);
        yield return FightUntil(() => !HasMission(700202) && !HasMission(700201), 20000, placeTower: false, deferEat: eatLater);
        m_Kit.Step = "2 turret";
        yield return FightUntil(() => m_TowerPlaced || !HasMission(700203), 20000, placeTower: true, deferEat: eatLater);
        m_Kit.Step = "2 hold";
        yield return FightUntil(() => SuccessShown(), 30000, placeTower: true, deferEat: eatLater);
        m_Kit.Step = "2 success";
        yield return m_Kit.ClickControl("BackMap", 3600);
        yield return m_Kit.WaitScene("Level_Home", SceneBudget);
        Done(2);
    }

    // 3. At home, the Gather gate: the chapter it picks, its main line won (what its missions gather), home.
    IEnumerable Leg3Gather()
    {
        m_Kit.Step = "3 home";
        yield return AtHome();
        m_Kit.Step = "3 gather gate";
        yield return EnterGate(MapType.Gather);
        string chapter = RoadKit.Scene;
        m_Kit.Step = "3 " + chapter;
        yield return m_Kit.WaitFor("the player", () => Player != null, SceneBudget);
        yield return Frames(60);
        // Rounds first: the supplies lying near the start.
        foreach (var item in Pickups().Where(p => Dist(p.Transform.Position) < 15f).OrderBy(p => Dist(p.Transform.Position)).ToList())
        {
            yield return m_Kit.WalkTo(() => PlayerTransform, () => item.SceneObject.ActiveInHierarchy ? item.Transform.Position : null, 0.8f, "the walk to a pick-up", 900, required: false);
            if (Player?.ActionObject == item.SceneObject) yield return Press(Key.E);
            yield return Frames(10);
        }
        yield return WinMainLine(60000);
        m_Kit.Step = "3 success";
        yield return m_Kit.ClickControl("BackMap", 3600);
        yield return m_Kit.WaitScene("Level_Home", SceneBudget);
        Done(3);
    }

    // 4. The City gate: die there; the failure screen; home, with nothing saved of the chapter.
    IEnumerable Leg4CityLost()
    {
        m_Kit.Step = "4 home";
        yield return AtHome();
        m_Kit.Step = "4 city gate";
        yield return EnterGate(MapType.City);
        m_Kit.Step = "4 " + RoadKit.Scene;
        yield return m_Kit.WaitFor("the player", () => Player != null, SceneBudget);
        // Walk into the monsters and let them win.
        int start = m_Kit.Frame;
        while (FindControl("Cancle") == null && FindControl("BackMap") == null)
        {
            if (m_Kit.Frame - start > 60000) throw m_Kit.Stuck("the player to fall");
            var me = PlayerTransform;
            var enemy = Enemies().OrderBy(e => Dist(e.Transform.Position)).FirstOrDefault();
            if (me != null && enemy != null && Dist(enemy.Transform.Position) > 1.2f)
            {
                var l = StickToward(enemy.Transform.Position - me.Position);
                Stick(l.X, l.Y);
            }
            else StickRest();
            yield return null;
        }
        StickRest();
        m_Kit.Step = "4 failure";
        // The offer to revive is turned down; then back to the map.
        if (FindControl("Cancle") != null) yield return m_Kit.ClickControl("Cancle", UIBudget);
        yield return m_Kit.ClickControl("BackMap", 3600);
        yield return m_Kit.WaitScene("Level_Home", SceneBudget);
        Done(4);
    }

    /// <summary>At home with the player up: closes the first-time survival guide (by its spotlight when it has one).</summary>
    IEnumerable AtHome()
    {
        yield return m_Kit.WaitScene("Level_Home", SceneBudget);
        yield return m_Kit.WaitFor("the player", () => Player != null, SceneBudget);
        yield return Frames(90);
        for (int i = 0; i < 5; i++)
        {
            if (Spotlit != null) { yield return m_Kit.ClickRect(() => Spotlit, "the spotlight to hold still", UIBudget); yield return Frames(20); continue; }
            var guide = SceneObject.FindObjectOfType<Vardon.Screens.UISurvivalGuide>();
            if (guide != null && guide.SceneObject.ActiveInHierarchy && FindControl("Close", guide.SceneObject) != null)
            {
                yield return m_Kit.ClickControl("Close", UIBudget, guide.SceneObject);
                yield return Frames(20);
                continue;
            }
            break;
        }
    }

    /// <summary>Walks into the gate of a kind and stands in it through the countdown until the next scene is up.</summary>
    IEnumerable EnterGate(MapType type)
    {
        string from = RoadKit.Scene;
        Func<LightCrossTriggerMrg?> gate = () => SceneObject.FindObjectsOfType<LightCrossTriggerMrg>().FirstOrDefault(g => g.m_MapType == type);
        yield return m_Kit.WaitFor("the " + type + " gate", () => gate() != null, SceneBudget);
        yield return m_Kit.WalkTo(() => PlayerTransform, () => gate()?.Transform.Position, 0.4f, "the walk into the " + type + " gate", 2400);
        StickRest();
        if (s_Debug)
            Console.WriteLine("road-debug: gate " + gate()?.Transform.Position + " begin " + gate()?.begin + " can " + gate()?.isCanEnter + " player " + PlayerTransform?.Position
                + " wait " + (Mirvel.UI.UIMapWaitMgr.Instance?.SceneObject.ActiveInHierarchy) + " guide " + SceneObject.FindObjectOfType<Vardon.Screens.UISurvivalGuide>()?.SceneObject.ActiveInHierarchy
                + " popups " + string.Join(",", SceneObject.FindObjectsOfType<Mirvel.UI.UIPrefabBase>().Where(p => p.SceneObject.ActiveInHierarchy).Select(p => p.Name)));
        // Stand in it through the countdown: the run carries on a little after the stick is let go, so steer back
        // to the middle whenever the player has drifted.
        for (int i = 0; RoadKit.Scene == from || RoadKit.Scene == "LoadingSync"; i++)
        {
            if (i >= 3600) throw m_Kit.Stuck("the countdown to leave " + from);
            if (PlayerTransform is { } me && gate() is { } g && Dist(g.Transform.Position) > 0.6f)
            {
                var l = StickToward(g.Transform.Position - me.Position) * 0.5f;
                Stick(l.X, l.Y);
            }
            else StickRest();
            yield return null;
        }
        StickRest();
    }

    /// <summary>
    /// Plays the chapter's main line: for each gathering objective, cuts the ore that yields it with the machete
    /// until it is met; meets what comes close on the way; ends when the success screen is up.
    /// </summary>
    IEnumerable WinMainLine(int budget)
    {
        int start = m_Kit.Frame;
        var unreachable = new Dictionary<Vardon.VdOre, int>();
        while (!SuccessShown())
        {
            if (m_Kit.Frame - start > budget) throw m_Kit.Stuck("the main line to be won (" + MissionsText() + ")");
            if (Player is not { } me) { yield return null; continue; }
            if (me.isDead()) throw m_Kit.Stuck("the main line to be won, but the player died (" + MissionsText() + ")");
            if (EatIfLow() is { } eat) { yield return eat; continue; }
            // The gathering comes first (more monsters keep coming the longer it takes): only what comes close
            // is fought, and only until none is close any more.
            if (MonsterNear())
            {
                yield return FightUntil(() => !Enemies().Any(e => Dist(e.Transform.Position) < FightNear + 2f) || SuccessShown(), 1200, placeTower: false, required: false);
                continue;
            }
            var wanted = MainObjectives().Where(o => o.Type == Pb.MissionEvent.Types.MType.Collect && o.Process < o.MaxProcess).SelectMany(o => o.IDList).ToHashSet();
            var ores = SceneObject.FindObjectsOfType<Vardon.VdOre>()
                .Where(o => o.SceneObject.ActiveInHierarchy && !o.isDead() && o.GetComponent<Vardon.VdDrop>()?.Items.Any(i => wanted.Contains(i.ID)) == true)
                .OrderBy(o => Dist(o.Transform.Position) + Crowding(o.Transform.Position)).ToList();
            // One that could not be reached is left for a while for another of its kind.
            var ore = ores.FirstOrDefault(o => !unreachable.TryGetValue(o, out int until) || m_Kit.Frame >= until) ?? ores.FirstOrDefault();
            if (ore == null)
            {
                // All broken: wait for them to grow back.
                StickRest();
                yield return null;
                continue;
            }
            if (s_Debug) Console.WriteLine("road-debug: frame " + m_Kit.Frame + " to " + ore.Name + " at " + ore.Transform.Position + " dist " + Dist(ore.Transform.Position));
            yield return m_Kit.WalkTo(() => PlayerTransform, () => ore.Transform.Position, MineReach - 0.2f, "the walk to " + ore.Name, 1200, required: false, breakOff: MonsterNear);
            if (MonsterNear()) continue;
            if (Dist(ore.Transform.Position) > MineReach + 0.5f)
            {
                unreachable[ore] = m_Kit.Frame + 1800;
                // Step aside before trying the next.
                if (PlayerTransform is { } me2) yield return WalkStep(me2.Position + new System.Numerics.Vector3(m_Kit.Frame % 2 == 0 ? 3 : -3, 0, -3), 40);
                continue;
            }
            yield return MineOre(ore, 1200);
        }
    }

    /// <summary>How near a monster may come while gathering before the driver turns to fight it.</summary>
    const float FightNear = 4.5f;

    /// <summary>How far from an ore's middle the machete still reaches it.</summary>
    const float MineReach = 1.9f;

    static bool MonsterNear() => Enemies().Any(e => Dist(e.Transform.Position) < FightNear);

    /// <summary>A penalty for a place with monsters about: metres added to its distance.</summary>
    static float Crowding(System.Numerics.Vector3 at) =>
        Enemies().Sum(e => Flat(e.Transform.Position, at) is var d && d < 10f ? 10f - d : 0f);

    /// <summary>Low on health: a key press that eats from the next quick slot (one key at a time), or null.</summary>
    IEnumerable? EatIfLow()
    {
        if (Player is not { } me) return null;
        var prop = me.GetCharPropertyNum();
        if (prop.Health >= prop.MaxHealth * 0.6f || m_Kit.Frame - m_LastEat <= 60) return null;
        m_LastEat = m_Kit.Frame;
        var key = Key.Digit1 + m_EatSlot;
        m_EatSlot = (m_EatSlot + 1) % 6;
        return Press(key);
    }

    int m_LastEat = -1000, m_EatSlot;

    IEnumerable<Vardon.VdMissionItem> MainObjectives() =>
        Vardon.VdMissionManager.GetInstance().m_List.Where(m => m.GetConfig()?.type == 0).SelectMany(m => m.m_List);

    static string MissionsText() =>
        string.Join(",", Vardon.VdMissionManager.GetInstance().m_List.Select(m => m.ID + ":" + string.Join("/", m.m_List.Select(i => i.Process + "of" + i.MaxProcess))));

    /// <summary>Stands by an ore, faces it and swings the machete until it breaks (or a monster comes near).</summary>
    IEnumerable MineOre(Vardon.VdOre ore, int budget)
    {
        int start = m_Kit.Frame;
        yield return Wield(melee: true);
        try
        {
            while (!ore.isDead() && m_Kit.Frame - start < budget && !MonsterNear() && !SuccessShown() && Player is { } me)
            {
                var to = (ore.Transform.Position - me.Transform.Position) with { Y = 0 };
                if (to.Length() > MineReach + 0.3f)
                {
                    Fire(false);
                    yield return m_Kit.WalkTo(() => PlayerTransform, () => ore.Transform.Position, MineReach - 0.2f, "the walk up to " + ore.Name, 300, required: false, breakOff: MonsterNear);
                    continue;
                }
                // Turn to it with a slight lean, then swing.
                var lean = StickToward(to);
                bool facing = MathUtil.Angle(me.Transform.Forward with { Y = 0 }, to) < 25f;
                Stick(lean.X * 0.08f, lean.Y * 0.08f);
                Fire(facing);
                yield return null;
            }
            if (s_Debug)
                Console.WriteLine("road-debug: frame " + m_Kit.Frame + " ore " + ore.Name + " hp " + ore.Health + " at " + Dist(ore.Transform.Position) + " weapon " + Player?.Inventory.CurrentWeapon?.Name + " " + MissionsText());
        }
        finally { Fire(false); StickRest(); }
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
        // The run ends inside the click: the line is printed when the driver is put away after it.
        m_QuitClicked = true;
        yield return m_Kit.ClickControl("QuitGame", UIBudget);
        yield return m_Kit.WaitFor("the quit", () => Application.QuitRequested, 60);
    }
}
