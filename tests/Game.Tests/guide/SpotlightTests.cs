/*
 * Drives the guide overlay on a small canvas where the Claim button belongs to step 0 and the
 * Close button to step 1. The saved counter picks the step, the overlay aims its hole at the
 * matching control, and a click there runs the button's own callback and raises the counter. Most
 * waits are given in seconds and turned into world steps, because the cover appears only after a
 * short delay. The later tests call the overlay's radius code directly and compare it with a
 * second calculation, then check its allocations and its end.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.UI;
using Google.Protobuf;
using Mirvel;
using Mirvel.Net;
using PlayerRecord = Pb.PlayerRecord;
using PBDefine = Pb.PBDefine;
using GameRecord = Mirvel.GameRecord;

namespace Game.Tests.Guide;

/// <summary>A canvas with two buttons carrying step items, the overlay on top, clicks through the real UI raycast.</summary>
[Collection(UiCollection.Name)]
public sealed class SpotlightTests : IDisposable
{
    readonly UiWorld m_World = new();
    readonly CircleShaderController m_Overlay;
    readonly Button m_Claim, m_Close;
    readonly UIGuideItem m_ClaimItem, m_CloseItem;
    /// <summary>
    /// Raised by the buttons' own callbacks, apart from the guide counter, so a test can tell a
    /// click that landed from a step that advanced.
    /// </summary>
    int m_ClaimClicks, m_CloseClicks;

    public SpotlightTests()
    {
        // The player data is a shared instance: it is reset before the world is used and again in
        // Dispose, so a counter or saved record from one test can't decide the step in the next.
        NetPlayer.ResetForTests();
        NetPlayer.GetInstance();
        m_Claim = UiWorld.Button(m_World.Canvas.Transform, "Claim", 200, 200, () => m_ClaimClicks++);
        m_Close = UiWorld.Button(m_World.Canvas.Transform, "Close", 800, 500, () => m_CloseClicks++);
        m_ClaimItem = m_Claim.SceneObject.AddComponent<UIGuideItem>();
        m_CloseItem = m_Close.SceneObject.AddComponent<UIGuideItem>();
        // Only Close gets a step number; Claim keeps the default of 0 and so is the first target.
        m_CloseItem.guideMissionId = 1;
        m_Overlay = GuideOverlay.Create(m_World.Canvas.Transform);
        m_World.Step();
    }

    public void Dispose()
    {
        m_World.Dispose();
        NetPlayer.ResetForTests();
    }

    static int Counter
    {
        get => GameRecord.GetInstance().GetInt(GameRecord.Key.GuideMission, 0);
        set => GameRecord.GetInstance().SaveValue(GameRecord.Key.GuideMission, value);
    }

    bool CoverShown => m_Overlay.CoverBg!.ActiveSelf;

    /// <summary>
    /// Rounds up to whole steps, so at least the requested time passes.
    /// </summary>
    void Seconds(float s) => m_World.Step((int)MathF.Ceiling(s / UiWorld.Dt));

    /// <summary>
    /// Takes three world steps: one after the move, one after the press and one after the release.
    /// Tests that count steps after a click must add that last one.
    /// </summary>
    void Click(Vector2 at)
    {
        // As the window reports the mouse: to the devices and to the interface.
        var mouse = m_World.Input.Mouse;
        var ui = UIInput.Current;
        mouse.SetPosition(at);
        ui.MovePointer(at);
        m_World.Step();
        mouse.SetButton(MouseButton.Left, true);
        ui.Press();
        m_World.Step();
        mouse.SetButton(MouseButton.Left, false);
        ui.Release();
        m_World.Step();
    }

    static Vector2 Centre(Button b) => b.RectTransform.ScreenRect.Center;

    /// <summary>
    /// Feeds in a server message as if the role had been saved before. Health is set because a
    /// message holding only default values serialises to no bytes at all.
    /// </summary>
    static void SavedRecord() =>
        ProtoEvent.GetInstance().DispatchAction(PBDefine.GameRecord,
            new Pb.GameRecord { Player = new PlayerRecord { Health = 5 }.ToByteString() }, 0);

    [Fact]
    public void A_click_inside_the_hole_reaches_the_control_and_one_outside_is_swallowed()
    {
        // The cover is not up at once; 0.35 s is enough for it to find its target and appear.
        Seconds(0.35f);
        Assert.True(CoverShown);
        Assert.Same(m_Claim.RectTransform, m_Overlay.Target);

        Click(Centre(m_Close));
        Assert.Equal(0, m_CloseClicks);
        Assert.Equal(0, Counter);

        Click(Centre(m_Claim));
        Assert.Equal(1, m_ClaimClicks);
        Assert.Equal(1, Counter);
        // The cover is already off when Click returns, before the next step takes the spotlight.
        Assert.False(CoverShown);

        // The next step takes the spotlight; once it is clicked too the cover is gone and every click lands.
        Seconds(0.15f);
        Assert.Same(m_Close.RectTransform, m_Overlay.Target);
        Click(Centre(m_Close));
        Assert.Equal(1, m_CloseClicks);
        Seconds(0.2f);
        Assert.False(CoverShown);
        Click(Centre(m_Claim));
        Click(Centre(m_Close));
        // Each button was hit once through the hole and once freely. The free clicks leave the
        // counter at 2 because the items belong to steps 0 and 1.
        Assert.Equal((2, 2), (m_ClaimClicks, m_CloseClicks));
        Assert.Equal(2, Counter);
    }

    [Fact]
    public void The_hole_is_centred_on_the_control_and_closes_from_the_whole_canvas_to_half_its_diagonal()
    {
        Seconds(0.35f);
        var cover = m_Overlay.CoverBg!.GetComponent<Image>()!;
        var cut = cover.Cutout!.Value;
        // The cutout is kept in canvas units, while the button's rectangle is in screen pixels, so
        // the centre is converted before comparing.
        var centre = m_World.Canvas.CanvasToScreenPoint(cut.Center);
        Assert.Equal(Centre(m_Claim).X, centre.X, 2);
        Assert.Equal(Centre(m_Claim).Y, centre.Y, 2);

        var rect = m_Claim.RectTransform.ScreenRect;
        // Half the diagonal is the smallest circle that holds the whole control: 300 by 400 pixels
        // at scale 1 gives 250. Dividing by the scale factor brings it to the cutout's canvas
        // units.
        float half = new Vector2(rect.Width, rect.Height).Length() / 2 / m_World.Canvas.ScaleFactor;
        Assert.True(cut.Radius > 600, "starts around the whole canvas: " + cut.Radius);
        // The radius nears its target ever more slowly, so several seconds pass before it is
        // compared to one decimal.
        Seconds(4f);
        Assert.Equal(half, cover.Cutout!.Value.Radius, 1);
    }

    /// <summary>
    /// Each text is both the case's name in the test report and the key of the switch in Guards, so
    /// the two must stay identical; an unmatched name throws.
    /// </summary>
    public static TheoryData<string> GuardCases => new()
    {
        "step 0 with a saved record", "step 0 without a saved record", "a click on another step",
        "two items on one step", "a counter past every step", "the next step 0.1 s after a close", "a control enabled late",
        "a panel lying over the control",
    };

    [Theory]
    [MemberData(nameof(GuardCases))]
    public void Guards(string name)
    {
        switch (name)
        {
            // With a saved record step 0 is not offered: the click reaches the button, but the
            // counter stays at 0.
            case "step 0 with a saved record":
                SavedRecord();
                Seconds(0.35f);
                Assert.False(CoverShown);
                Click(Centre(m_Claim));
                Assert.Equal((1, 0), (m_ClaimClicks, Counter));
                break;
            case "step 0 without a saved record":
                Seconds(0.35f);
                Assert.True(CoverShown);
                break;
            case "a click on another step":
                Seconds(0.35f);
                // The counter moves on while the hole still sits on Claim. The click lands, but
                // Claim's step 0 no longer matches 1, so neither the counter nor the cover
                // changes.
                Counter = 1;
                Click(Centre(m_Claim));
                Assert.Equal((1, 1), (m_ClaimClicks, Counter));
                Assert.True(CoverShown);
                break;
            case "two items on one step":
                // Both items now claim step 0, and the spotlight goes to Close. Claim then lies
                // outside the hole, so its click is swallowed even though its step matches.
                m_CloseItem.guideMissionId = 0;
                Seconds(0.35f);
                Assert.True(CoverShown);
                Assert.Same(m_Close.RectTransform, m_Overlay.Target);
                Click(Centre(m_Claim));
                Assert.Equal(0, m_ClaimClicks);
                break;
            case "a counter past every step":
                Counter = 9;
                Seconds(1f);
                // Announces the step by event as well, so both the plain wait and the update are
                // tried with a step no item has.
                EventHandler.ExecuteEvent(EventName.OnUpdateGuideMission, 9);
                Seconds(1f);
                Assert.False(CoverShown);
                break;
            case "the next step 0.1 s after a close":
                Seconds(0.35f);
                Click(Centre(m_Claim));
                Assert.False(CoverShown);
                // Click already ran one step after the release, so the cover is still off at the
                // fifth step and must be on by the eighth.
                m_World.Step(4);
                Assert.False(CoverShown);
                m_World.Step(3);
                Assert.True(CoverShown);
                Assert.Same(m_Close.RectTransform, m_Overlay.Target);
                break;
            case "a control enabled late":
                Counter = 1;
                m_Close.SceneObject.SetActive(false);
                Seconds(1f);
                Assert.False(CoverShown);
                m_Close.SceneObject.SetActive(true);
                // Enabling the control starts the delay afresh: nothing after 15 steps, the cover
                // after 20.
                m_World.Step(15);
                Assert.False(CoverShown);
                m_World.Step(5);
                Assert.True(CoverShown);
                break;
            case "a panel lying over the control":
                Seconds(0.35f);
                var panel = UIFactory.Image(m_World.Canvas.Transform, null, Color.White, 400, 300, "Reward");
                panel.RectTransform.PlaceTopLeft(100, 100, 400, 300);
                // The panel takes the place of the overlay's parent among the siblings, which puts
                // it above the buttons but still below the overlay.
                panel.Transform.SetSiblingIndex(m_Overlay.Transform.Parent!.GetSiblingIndex());
                m_World.Step(2);
                Assert.False(CoverShown);
                // Only the cover gives way; the target is kept, so the spotlight can return once
                // the panel is destroyed.
                Assert.Same(m_Claim.RectTransform, m_Overlay.Target);
                Click(new Vector2(300, 390));
                Assert.Equal(0, Counter);
                SceneObject.Destroy(panel.SceneObject);
                m_World.Step(2);
                Assert.True(CoverShown);
                Click(Centre(m_Claim));
                Assert.Equal(1, Counter);
                break;
            default:
                throw new ArgumentException(name);
        }
    }

    [Fact]
    public void Closing_the_spotlighted_screen_frees_the_clicks_and_reopening_it_brings_the_spotlight_back()
    {
        Counter = 1;
        Seconds(0.35f);
        Assert.Same(m_Close.RectTransform, m_Overlay.Target);
        // Hiding the control is not a click: the cover goes within one step but the counter stays
        // at 1, which is what lets the same step come back on reopening.
        m_Close.SceneObject.SetActive(false);
        m_World.Step();
        Assert.False(CoverShown);
        Click(Centre(m_Claim));
        Assert.Equal(1, m_ClaimClicks);
        Assert.Equal(1, Counter);

        m_Close.SceneObject.SetActive(true);
        Seconds(0.35f);
        Assert.True(CoverShown);
        Assert.Same(m_Close.RectTransform, m_Overlay.Target);
        Assert.Equal(1, Counter);
    }

    // The critically damped step written out in doubles.
    static (double Next, double Velocity) Reference(double current, double target, double velocity, double dt)
    {
        // The smoothing time of 0.5 gives omega = 4. For the first row, 800 to 50 at rest over
        // 1/60 s, x is 0.0667, factor 0.9356 and temp 50, so the result is 50 + 800 * 0.9356 =
        // about 798.45 with a velocity of about -187.1.
        double omega = 2 / 0.5, x = omega * dt;
        double factor = 1 / (1 + x + 0.48 * x * x + 0.235 * x * x * x);
        double change = current - target, temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * factor;
        double next = target + (change + temp) * factor;
        // True when the step reaches or passes the target from either side; it then stops there
        // with no speed. The last row, 51 to 50 at -2000, would land near -83 and returns 50 and 0
        // instead.
        if (target - current > 0 == next > target) return (target, 0);
        return (next, velocity);
    }

    [Theory]
    [InlineData(800f, 50f, 0f, 1f / 60)]
    [InlineData(800f, 50f, -300f, 1f / 30)]
    [InlineData(50.5f, 50f, 0f, 0.5f)]
    [InlineData(10f, 50f, 0f, 1f / 60)]
    [InlineData(51f, 50f, -2000f, 0.1f)]
    public void The_closing_step_matches_the_reference(float current, float target, float velocity, float dt)
    {
        // SmoothStep changes the velocity through its ref argument, so the input is copied to keep
        // it for the reference.
        float v = velocity;
        float next = CircleShaderController.SmoothStep(current, target, ref v, 0.5f, dt);
        var (refNext, refVelocity) = Reference(current, target, velocity, dt);
        Assert.Equal(refNext, next, 3);
        Assert.Equal(refVelocity, v, 3);
    }

    [Fact]
    public void The_start_radius_is_a_running_maximum_the_velocity_carries_over_and_a_frame_allocates_nothing()
    {
        Seconds(0.35f);
        m_World.Step(5);
        float midway = m_Overlay._currentRadius;
        float velocity = m_Overlay._shrinkVelocity;
        // A negative velocity shows that the hole is in the middle of shrinking, without which the
        // carry-over checks below would prove nothing.
        Assert.True(velocity < 0);
        // A new target while the hole is still closing: the hole keeps its larger size and its speed.
        m_Overlay.Init(m_Close.RectTransform);
        Assert.True(m_Overlay._currentRadius >= midway);
        Assert.Equal(velocity, m_Overlay._shrinkVelocity);

        // The routine is run by hand so that only its own work is measured. Its creation and first
        // move stay outside the count.
        var routine = m_Overlay.UpdateRadius();
        routine.MoveNext();
        long before = Allocations.Start();
        for (int i = 0; i < 30; i++) routine.MoveNext();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_closing_stops_once_a_step_changes_less_than_a_millionth()
    {
        Seconds(0.35f);
        Assert.NotNull(m_Overlay.currentCorutine);
        Seconds(10f);
        // The routine field doubles as the sign that the closing is running: set while the hole
        // shrinks, null once it has ended.
        Assert.Null(m_Overlay.currentCorutine);
        float radius = m_Overlay._currentRadius;
        m_World.Step(10);
        Assert.Equal(radius, m_Overlay._currentRadius);
    }
}
