/*
 * Puts a gate of a chosen map type at a fixed spot, moves the player into and out of it and looks
 * at the result: either UIMapWaitMgr opens its countdown or a tip tells why not. Record sets the
 * entries used, the extra entries and the last entry time in the player's mirror before the gate
 * is made, and Gate normally waits out the inert first second. The checks run as the player steps
 * in, so a second attempt needs Leave before Enter. Time stands still at Now, which makes the
 * cool-down figures exact.
 */
using System.Numerics;
using Engine;
using Game.Tests.Actors;
using Mirvel.Net;
using Mirvel.UI;
using Vardon;

namespace Game.Tests.Level;

/// <summary>The travel gate's checks when the player steps in, the countdown it shows and hides, its look.</summary>
[Collection(ActorCollection.Name)]
public sealed class GateTests : IDisposable
{
    static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    static readonly Vector3 At = new(6f, 0, 0);

    /// <summary>
    /// The clock is replaced before the world loads, so the gate and Stamp count from the same
    /// instant.
    /// </summary>
    readonly WorldWorld W = new(beforeLoad: () => TimeUtility.UtcNow = () => Now);
    readonly UIMapWaitMgr m_Wait;

    public GateTests()
    {
        m_Wait = new SceneObject("MapWait").AddComponent<UIMapWaitMgr>();
        W.Step();
        m_Wait.Hide();
    }

    public void Dispose() => W.Dispose();

    static int Stamp(int secondsAgo) => (int)(GameUtility.GetTimestamp(Now) - secondsAgo);

    static void Record(MapType type, int count, int ext = 0, int enter = 0) =>
        NetPlayer.GetInstance().GetChapters().Update(new Pb.Chapter { Id = (int)type, Type = (int)type, Count = count, ExtCount = ext, EnterTime = enter });

    LightCrossTriggerMrg Gate(MapType type, bool settle = true)
    {
        var gate = SceneObject.Instantiate(WorldTemplates.Gate(type), At, Quaternion.Identity).GetComponent<LightCrossTriggerMrg>()!;
        if (settle) W.Seconds(1.1f);
        return gate;
    }

    /// <summary>
    /// Three frames give the physics step time to report the player in the trigger.
    /// </summary>
    void Enter() { W.Player.Transform.Position = At + new Vector3(0, 0.1f, 0); W.Step(3); }

    void Leave() { W.Player.Transform.Position = new Vector3(0, 0.1f, 0); W.Step(3); }

    bool Counting => m_Wait.isOpened();

    /// <summary>
    /// The total is 3: 3 + 1 - 4 leaves 0 and refuses, 3 + 1 - 3 leaves 1 and opens, 3 + 0 - 3
    /// leaves 0 and refuses.
    /// </summary>
    [Theory]
    [InlineData(4, 1, false)]
    [InlineData(3, 1, true)]
    [InlineData(3, 0, false)]
    public void Entries_left_are_the_total_and_the_extra_less_the_used(int used, int extra, bool opens)
    {
        Record(MapType.City, used, extra);
        var gate = Gate(MapType.City);
        Enter();
        Assert.Equal(opens, Counting);
        Assert.Equal(opens ? Array.Empty<string>() : new[] { "场景可进入次数不足" }, W.Tips.ToArray());
        if (opens) Assert.Equal((MapType.City, "城市场景", 10), (UIMapWaitMgr.GetMapType(), m_Wait.m_tips, m_Wait.m_needEnery));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cool_down_entered_100_s_ago_leaves_500_s_told_in_minutes_and_seconds(bool adScreen)
    {
        if (adScreen) new SceneObject("SectionAd").AddComponent<UISectionTimeAd>();
        // One entry used leaves some over, so the cool-down alone refuses; 600 s less the 100 gone
        // by is 500 s, or 8 minutes 20 seconds.
        Record(MapType.City, 1, 0, Stamp(100));
        var gate = Gate(MapType.City);
        Assert.Equal(500, gate.GetResidueTime());
        Enter();
        Assert.False(Counting);
        // The advertisement screen takes the gate only when its slot may be watched; otherwise the tip tells the wait.
        if (UIPopupManager.GetInstance().isClear()) Assert.Equal(new[] { "城市场景冷却时间：8分钟20秒" }, W.Tips);
    }

    [Fact]
    public void A_kind_whose_lowest_chapter_needs_a_higher_level_tells_the_level_and_shows_no_light_column()
    {
        var gate = Gate(MapType.Gather);
        Assert.False(gate.isCanEnter);
        Assert.False(gate.spotparticle!.SceneObject.ActiveSelf);
        Assert.False(gate.chassisParticle!.SceneObject.ActiveSelf);
        Assert.Equal(gate.unusableColor, gate.circleparticle!.StartColor);
        Enter();
        Assert.Equal(new[] { "采集场景解锁需要角色等级达到：5" }, W.Tips);
        Assert.False(Counting);
    }

    [Fact]
    public void A_guard_gate_wants_a_turret_kit_in_the_bag()
    {
        Gate(MapType.Guard);
        Enter();
        Assert.Equal(new[] { "请携带炮塔建造道具" }, W.Tips);
        Assert.False(Counting);
        Leave();
        W.Bag.AddItem(7001, 1, false, true);
        Enter();
        Assert.True(Counting);
    }

    [Fact]
    public void A_kind_without_a_limit_row_can_never_be_entered()
    {
        Gate(MapType.Field);
        Enter();
        Assert.Equal(new[] { "场景可进入次数不足" }, W.Tips);
        Assert.False(Counting);
    }

    [Fact]
    public void A_home_gate_skips_every_check_and_stepping_out_hides_the_countdown()
    {
        // 99 entries used and an entry one second ago would stop a city gate, so opening here
        // shows that home skips both checks.
        Record(MapType.Home, 99, 0, Stamp(1));
        var gate = Gate(MapType.Home);
        Assert.True(gate.isCanEnter);
        Assert.True(gate.spotparticle!.SceneObject.ActiveSelf);
        Assert.Equal(gate.usableColor, gate.circleparticle!.StartColor);
        Enter();
        Assert.True(Counting);
        Assert.Empty(W.Tips);
        Assert.Equal(gate.transferSize, gate.spotparticle.StartSize.Max);
        Assert.Equal(0.5f, gate.circleparticle.StartSpeed.Max);
        Leave();
        Assert.False(Counting);
        Assert.Equal(gate.initSize, gate.spotparticle.StartSize.Max);
        Assert.Equal(0f, gate.circleparticle.StartSpeed.Max);
    }

    [Fact]
    public void A_gate_is_inert_for_its_first_second()
    {
        Gate(MapType.Home, settle: false);
        W.Seconds(0.5f);
        Enter();
        Assert.False(Counting);
        // Stepping out first makes the next Enter a fresh entry, now later than the inert second:
        // 0.5 s plus 0.6 s already exceed it.
        Leave();
        W.Seconds(0.6f);
        Enter();
        Assert.True(Counting);
    }

    [Fact]
    public void A_weapon_collider_on_the_player_layer_neither_starts_nor_hides_the_countdown()
    {
        Gate(MapType.Home);
        var blade = new SceneObject("Blade") { Layer = LayerManager.PlayerCharacter };
        // The blade is made away from the gate and then moved in, so it enters the trigger as the
        // player would; sharing the player's layer must not be enough for the gate to react.
        blade.Transform.Position = new Vector3(0, 1, -6);
        blade.AddComponent<Rigidbody>().IsKinematic = true;
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 1f);
        W.Step(2);
        blade.Transform.Position = At + new Vector3(0, 1, 0);
        W.Step(3);
        Assert.False(Counting);
        Enter();
        Assert.True(Counting);
        blade.Transform.Position = new Vector3(0, 1, -6);
        W.Step(3);
        Assert.True(Counting);
    }
}
