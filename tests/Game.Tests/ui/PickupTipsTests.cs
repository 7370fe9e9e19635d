/*
 * Tests how HUDItemTips gathers pick-up and notice events over a short window and shows each kind
 * as one pooled HUDTip. The constructor sets up the ObjectPool, an inactive tip template and the
 * HUD; tests then raise events, let time pass with Run and inspect the active tips under the HUD.
 * Two queues, m_Pickups and m_Tips, hold what has not been shown yet.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Mirvel;
using Vardon.HUD;

namespace Game.Tests.UI;

[Collection(UiCollection.Name)]
public sealed class PickupTipsTests : IDisposable
{
    readonly UiWorld m_World = new();
    readonly HUDItemTips m_Hud;
    readonly HUDTip m_Template;
    const float Dt = 0.05f;

    public PickupTipsTests()
    {
        new SceneObject("Pool").AddComponent<ObjectPool>();
        var template = UIFactory.Create("Tip", m_World.Canvas.Transform, 300, 100).SceneObject;
        template.SetActive(false);
        m_Template = template.AddComponent<HUDTip>();
        m_Template.m_Content = UIFactory.Label(template.Transform, "", color: new Color(1, 0.5f, 0));
        m_Template.m_Time = 1.5f;
        m_Template.m_Speed = new Vector3(0, 40, 0);
        m_Template.m_AlphaCurve = AnimationCurve.Linear(0, 1, 1, 0);
        var hud = UIFactory.Create("Tips", m_World.Canvas.Transform).SceneObject;
        // Kept inactive until m_Tip is set, so the component is first enabled with its template.
        hud.SetActive(false);
        m_Hud = hud.AddComponent<HUDItemTips>();
        m_Hud.m_Tip = m_Template;
        hud.SetActive(true);
        Run(0.01f);
    }

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Turns seconds into whole steps of 0.05 s, at least one: 0.1 gives 2, 0.75 gives 15, and 0.01
    /// rounds to 0 and is raised to 1. Rounding absorbs float error in the division.
    /// </summary>
    void Run(float seconds) => m_World.Runtime.Step(Math.Max(1, (int)MathF.Round(seconds / Dt)), Dt);

    List<HUDTip> Shown() => m_Hud.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf)
        .Select(o => o.GetComponent<HUDTip>()!).ToList();

    static void Pickup(int id, int count) => EventHandler.ExecuteEvent(EventName.ShowPickup, id, count);

    static void Notice(string text) => EventHandler.ExecuteEvent(EventName.ShowTips, text);

    /// <summary>
    /// Counts of one id are summed and ids keep the order of their first arrival. An unknown id
    /// adds no text, but when it comes last the line break after the entry before it stays, as the
    /// fourth case shows.
    /// </summary>
    [Theory]
    // pick-ups as id:count, expected text
    [InlineData("10:1 10:2 10:3", "木材 +6")]
    [InlineData("11:1 10:1 11:1", "石头 +2\n木材 +1")]
    [InlineData("999:4 10:1", "木材 +1")]
    [InlineData("10:1 999:4", "木材 +1\n")]
    public void Pick_ups_of_one_window_make_one_tip_in_first_arrival_order(string pickups, string text)
    {
        foreach (var p in pickups.Split(' '))
        {
            var f = p.Split(':');
            Pickup(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture));
        }
        Run(0.1f);
        var tip = Assert.Single(Shown());
        Assert.Equal(text, tip.m_Content!.Text);
        Assert.Equal(Vector3.Zero, tip.Transform.LocalPosition);
        Run(0.3f);
        Assert.Single(Shown()); // nothing new came
    }

    [Fact]
    public void Notices_of_one_window_share_one_tip_above_the_pick_up_tip()
    {
        Pickup(10, 1);
        Notice("材料不足");
        Notice("没有武器可以装备");
        Run(0.1f);
        var tips = Shown();
        Assert.Equal(2, tips.Count);
        // Two notices joined by a line break tell this tip from the pick-up tip, which has one
        // line.
        var notice = tips.Single(t => t.m_Content!.Text.Contains('\n', StringComparison.Ordinal));
        Assert.Equal("材料不足\n没有武器可以装备", notice.m_Content!.Text);
        Assert.Equal(100f, notice.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void A_tip_drifts_fades_and_goes_back_to_the_pool_after_its_lifetime()
    {
        Notice("a");
        Run(0.1f);
        var tip = Assert.Single(Shown());
        float y0 = tip.Transform.Position.Y;
        // At 40 units per second, 0.75 s moves the tip by 30. It is then about half way through
        // its 1.5 s life, and the curve runs over that fraction, so alpha is near 0.5.
        Run(0.75f);
        Assert.InRange(tip.Transform.Position.Y - y0, 25f, 35f);
        Assert.InRange(tip.m_Content!.Color.A, 0.4f, 0.6f);
        Assert.Equal(0.5f, tip.m_Content.Color.G, 3); // its own colour, only the alpha changes
        Run(0.8f);
        Assert.Empty(Shown());
        // The next tip reuses it from age 0.
        Notice("b");
        Run(0.1f);
        var again = Assert.Single(Shown());
        Assert.Same(tip, again);
        // At most two steps, 0.1 s, have passed, so a larger age would mean the reused tip kept
        // its old time.
        Assert.InRange(again.m_ActualTime, 0f, 0.11f);
        Assert.Equal("b", again.m_Content!.Text);
    }

    [Fact]
    public void Without_a_template_pick_ups_wait_and_only_the_newest_notices_are_kept()
    {
        m_Hud.m_Tip = null;
        Pickup(10, 2);
        for (int i = 0; i < 40; i++) Notice("n" + i);
        Run(0.3f);
        Assert.Empty(Shown());
        Assert.Equal(HUDItemTips.MaxWaitingTips, m_Hud.m_Tips.Count);
        // Of n0 to n39 the eight oldest are dropped, which leaves n8 at the front and 32 waiting.
        Assert.Equal("n8", m_Hud.m_Tips[0]);
        m_Hud.m_Tip = m_Template;
        Run(0.1f);
        var tips = Shown();
        Assert.Equal(2, tips.Count);
        Assert.Contains(tips, t => t.m_Content!.Text == "木材 +2");
        Assert.Empty(m_World.Log.Errors);
    }

    [Fact]
    public void Without_a_pool_a_batch_is_dropped_and_a_disabled_hud_hears_nothing()
    {
        EngineObject.Destroy(ObjectPool.Instance!.SceneObject);
        // The step lets the destruction take effect before anything is raised.
        m_World.Step();
        Pickup(10, 1);
        Notice("x");
        Run(0.1f);
        Assert.Empty(m_Hud.m_Pickups);
        Assert.Empty(m_Hud.m_Tips);
        Assert.Equal(2, m_World.Log.Errors.Count(e => e == "Instance is null"));
        Run(0.3f);
        // Still two errors, one for each kind: the batches were dropped, so nothing is tried
        // again.
        Assert.Equal(2, m_World.Log.Errors.Count(e => e == "Instance is null"));

        m_Hud.SceneObject.SetActive(false);
        Notice("lost");
        Pickup(10, 1);
        m_Hud.SceneObject.SetActive(true);
        Assert.Empty(m_Hud.m_Tips);
        Assert.Empty(m_Hud.m_Pickups);
        // Empty event names and unknown ids do not throw.
        EventHandler.ExecuteEvent("", 1, 2);
        Pickup(-5, 0);
    }

    [Fact]
    public void Pick_up_batches_of_counts_never_seen_before_allocate_nothing_once_the_tips_are_pooled()
    {
        int n = 0;
        // The growing n makes each text new, so a cached string cannot hide an allocation. Even
        // rounds add a second item, and Run closes the window after each batch.
        void Batches(int count)
        {
            for (int i = 0; i < count; i++)
            {
                n++;
                Pickup(10, n);
                if (i % 2 == 0) Pickup(11, 3 * n);
                Run(0.1f);
            }
        }
        Batches(40);   // past a tip's lifetime: the pool holds every tip a batch can need
        long before = Allocations.Start();
        Batches(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Sorted from oldest to youngest, so Last is the final batch. Its index, 39, is odd, so it
        // holds item 10 alone, with a count of 80.
        var newest = Shown().OrderByDescending(t => t.m_ActualTime).Last();
        Assert.Equal("木材 +" + n.ToString(CultureInfo.InvariantCulture), newest.m_Content!.Text);
    }
}
