/*
 * Tests the bars and widgets that the HUD draws over actors and buildings. An actor takes a name
 * bar, from a pool when one is free, and places it under the current UI parent; a ZOrderManager on
 * that parent reorders the shown bars on a timer so that nearer ones are drawn later, on top. The
 * first class covers that sorting together with hiding, pooling and allocation, and the rest cover
 * indicators and timers that follow objects on screen, the demo scene, and the health text.
 * Results appear only after frames are stepped, so the frame counts in the tests matter.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Actors;
using Mirvel;
using Mirvel.UI;
using Vardon;
using Vardon.Character;
using Vardon.HUD;

namespace Game.Tests.UI;

/// <summary>The actors' world with the name bars' parent carrying the depth sorter.</summary>
[Collection(ActorCollection.Name)]
public sealed class DepthSortTests : IDisposable
{
    readonly ActorWorld W = new();
    readonly ZOrderManager Sorter;

    public DepthSortTests()
    {
        // The sorter is made under the old parent and then takes its place, so bars of actors
        // created from here on become its children. An actor made before this swap would put its
        // bar beside the sorter.
        Sorter = ZOrderManager.CreateBarParent(W.Prefabs.UIParent!);
        W.Prefabs.UIParent = Sorter.Transform;
        W.Step();
    }

    public void Dispose() => W.Dispose();

    /// <summary>
    /// Makes a bare sorted element without an actor. Sorting reads the local z, so a test can give
    /// the depth directly.
    /// </summary>
    Transform Entry(float z)
    {
        var t = UIFactory.Create("Entry", Sorter.Transform, 10, 10).Transform;
        t.LocalPosition = new Vector3(0, 0, z);
        Sorter.Add(t);
        return t;
    }

    VdUnDestroyableActor Actor(Vector3 at)
    {
        var o = new SceneObject("Actor");
        // The object is off while it is put together, so the actor is first enabled with its
        // position and type already set. Added to an active object, it would start with default
        // values.
        o.SetActive(false);
        o.Transform.Position = at;
        var actor = o.AddComponent<VdUnDestroyableActor>();
        actor.m_Type = CharacterType.TeamEnemy;
        o.SetActive(true);
        return actor;
    }

    /// <summary>
    /// The second array holds the new sibling index of each entry in turn. For 5, -2, 1 the largest
    /// z goes to index 0, at the back, -2 goes to 2, on top, and 1 lands between them.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5f, -2f, 1f }, new[] { 0, 2, 1 })]
    [InlineData(new[] { 1f, 2f, 3f, 4f }, new[] { 3, 2, 1, 0 })]
    [InlineData(new[] { 4f, 3f, 2f, 1f }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 7f }, new[] { 0 })]
    public void Half_a_second_after_start_the_smallest_z_gets_the_highest_sibling_index(float[] zs, int[] expected)
    {
        var entries = zs.Select(Entry).ToArray();
        W.Step(24);   // 0.48 s: not yet
        // Until the first sort the entries keep the order in which they were added.
        Assert.Equal(Enumerable.Range(0, zs.Length), entries.Select(e => e.GetSiblingIndex()));
        W.Step(2);
        Assert.Equal(expected, entries.Select(e => e.GetSiblingIndex()));
    }

    [Fact]
    public void A_bar_that_leaves_between_two_sorts_is_not_placed_and_a_destroyed_one_is_dropped()
    {
        var a = Entry(5); var b = Entry(-2); var c = Entry(1);
        W.Step(26);
        // The entry leaves both the list and the parent and is put first among the root objects. A
        // sorter that still held it would write an index to it and shift it there.
        Sorter.Remove(b);
        b.SetParent(null);
        b.SetSiblingIndex(0);
        int rootIndex = b.GetSiblingIndex();
        a.LocalPosition = new Vector3(0, 0, -9);
        // Nobody calls Remove for this one, so the sorter itself has to drop the dead entry from
        // its list.
        SceneObject.DestroyImmediate(c.SceneObject);
        W.Step(27);
        Assert.Equal(rootIndex, b.GetSiblingIndex());
        Assert.Equal(new[] { a }, Sorter.m_TransList);
        Assert.Equal(0, a.GetSiblingIndex());
    }

    [Fact]
    public void A_bar_parent_shown_again_keeps_sorting()
    {
        var a = Entry(5); var b = Entry(-2);
        W.Step(26);
        Assert.Equal(new[] { 0, 1 }, new[] { a.GetSiblingIndex(), b.GetSiblingIndex() });
        Sorter.SceneObject.SetActive(false);
        W.Step(5);
        Sorter.SceneObject.SetActive(true);
        a.LocalPosition = new Vector3(0, 0, -9);
        // The wait starts afresh when the parent is shown. Had it run on while hidden, 5 + 24 = 29
        // frames would already have been enough for a sort.
        W.Step(24);
        Assert.Equal(new[] { 0, 1 }, new[] { a.GetSiblingIndex(), b.GetSiblingIndex() });
        W.Step(2);
        Assert.Equal(new[] { 1, 0 }, new[] { a.GetSiblingIndex(), b.GetSiblingIndex() });
    }

    [Fact]
    public void The_nearest_actors_bar_is_drawn_on_top_and_a_bar_back_on_screen_is_sorted_again()
    {
        // The camera stands at (0, 5, -10) looking towards +z.
        var far = Actor(new Vector3(-2, 0, 8));
        var near = Actor(new Vector3(0, 0, 0));
        var mid = Actor(new Vector3(2, 0, 4));
        W.Step(26);
        // The text is compared as a whole, odd spelling included, so it has to match the logged
        // message letter for letter; otherwise this check would pass whatever was logged.
        Assert.DoesNotContain("not ZOrderManger", W.Log.Errors);
        var bars = new[] { far, near, mid }.Select(a => a.NameBar!).ToArray();
        Assert.All(bars, b => Assert.Same(Sorter, b.Manager));
        Assert.Equal(3, Sorter.Count);
        // The bars' own z must rise with the actors' distance, since that is the value the sorter
        // compares.
        Assert.True(bars[1].Transform.Position.Z < bars[2].Transform.Position.Z && bars[2].Transform.Position.Z < bars[0].Transform.Position.Z);
        Assert.Equal(new[] { 0, 2, 1 }, bars.Select(b => b.Transform.GetSiblingIndex()));

        // Off screen the bar hides and leaves the sorter; back on screen, and now nearest, it returns on top.
        far.Transform.Position = new Vector3(-60, 0, 8);
        W.Step();
        Assert.False(bars[0].SceneObject.ActiveSelf);
        Assert.Equal(2, Sorter.Count);
        // At z = -4 this actor is nearer than the one at 0, so its bar has to move from index 0 to
        // 2 at the next sort.
        far.Transform.Position = new Vector3(-0.5f, 0, -4);
        W.Step();
        Assert.True(bars[0].SceneObject.ActiveSelf);
        Assert.Equal(3, Sorter.Count);
        W.Step(27);
        Assert.Equal(2, bars[0].Transform.GetSiblingIndex());

        // Enabling again initialises again: the bar is still listed once.
        far.SceneObject.SetActive(false);
        far.SceneObject.SetActive(true);
        W.Step();
        Assert.Equal(3, Sorter.Count);
        Assert.Equal(Sorter.m_TransList.Distinct().Count(), Sorter.Count);
    }

    /// <summary>
    /// Counts how often its object is switched on. It is added to a bar that is already active, so
    /// tests compare with a count taken earlier and not with zero.
    /// </summary>
    sealed class EnableCount : Behaviour
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    // The order the layout draws the shown bars in: their sibling order.
    List<HUDNameBar> Drawn() => Enumerable.Range(0, Sorter.Transform.ChildCount)
        .Select(i => Sorter.Transform.GetChild(i))
        .Where(t => t.SceneObject.ActiveSelf)
        .Select(t => t.SceneObject.GetComponent<HUDNameBar>()!)
        .ToList();

    [Fact]
    public void A_bar_hidden_and_shown_again_draws_in_the_same_order_as_before()
    {
        var actors = new[] { Actor(new Vector3(-2, 0, 8)), Actor(new Vector3(0, 0, 0)), Actor(new Vector3(2, 0, 4)) };
        W.Step(26);
        var bars = actors.Select(a => a.NameBar!).ToArray();
        var before = Drawn();
        Assert.Equal(new[] { bars[0], bars[2], bars[1] }, before);
        var listed = Sorter.m_TransList.ToArray();

        // Off screen for a few frames between two sorts, then back where it was: drawn in its old place, listed last.
        var at = actors[2].Transform.Position;
        // Only this bar leaves the view. Hiding must not change its sibling index, because it has
        // to be drawn in its old place before a new sort could put it right.
        actors[2].Transform.Position = new Vector3(60, 0, 4);
        W.Step(3);
        Assert.Equal(new[] { bars[0], bars[1] }, Drawn());
        actors[2].Transform.Position = at;
        W.Step();
        Assert.Equal(before, Drawn());
        // The list, unlike the drawing order, does change: hiding takes the bar out and showing it
        // appends it at the end.
        Assert.Equal(listed.Where(t => t != bars[2].Transform).Append(bars[2].Transform), Sorter.m_TransList);
        // Thirty frames take in another sort. The depths are as they were, so the order must not
        // change even though the list is now in another order.
        W.Step(30);
        Assert.Equal(before, Drawn());
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(-60f, 8f, false)]
    public void A_pooled_actors_bar_comes_back_as_a_fresh_ones(float x, float z, bool shown)
    {
        var first = Actor(new Vector3(2, 0, 4));
        // A second bar stays under the sorter, so the check for the last sibling index is not met
        // merely by the bar being alone there.
        var other = Actor(new Vector3(-2, 0, 8));
        W.Step(26);
        var bar = first.NameBar!;
        var probe = bar.SceneObject.AddComponent<EnableCount>();
        // Health of 0 hides the bar, so it enters the pool in its dead state, which the next owner
        // must not inherit.
        first.UpdateHPBar(0f, 100f);
        W.Step();
        Assert.False(bar.SceneObject.ActiveSelf);
        first.SceneObject.SetActive(false);   // the bar goes back to the pool
        Assert.NotSame(Sorter.Transform, bar.Transform.Parent);
        // The baseline is taken while the bar lies in the pool, so only what happens for the new
        // owner is counted.
        int enabled = probe.Enables;

        // The pooled bar comes out last under the sorter's parent, as a new one; then a new one for comparison.
        var again = Actor(new Vector3(x, 0, z));
        Assert.Same(bar, again.NameBar);
        Assert.Same(Sorter.Transform, bar.Transform.Parent);
        Assert.Equal(Sorter.Transform.ChildCount - 1, bar.Transform.GetSiblingIndex());
        // The pool held one bar and it is now taken, so this actor gets a new one. It stands at
        // the same spot and serves as the reference.
        var fresh = Actor(new Vector3(x, 0, z));
        Assert.NotSame(bar, fresh.NameBar);
        // As a monster does when it comes out: its health written to its bar.
        again.UpdateHPBar(100f, 100f);
        fresh.UpdateHPBar(100f, 100f);
        W.Step();
        foreach (var b in new[] { fresh.NameBar!, bar })
        {
            Assert.Equal(shown, b.SceneObject.ActiveSelf);
            Assert.Equal(shown, Sorter.m_TransList.Contains(b.Transform));
            Assert.Equal("100/100", b.m_HpText!.Text);
            Assert.Equal(1f, b.m_HP!.FillAmount);
        }
        if (shown) Assert.Equal(fresh.NameBar!.Transform.LocalPosition, bar.Transform.LocalPosition);
        // Off screen it is never switched on only to be hidden again; on screen, switched on once.
        Assert.Equal(enabled + (shown ? 1 : 0), probe.Enables);
        Assert.Equal(Sorter.m_TransList.Distinct().Count(), Sorter.Count);
        Assert.Empty(W.Log.Errors);
    }

    [Fact]
    public void An_actor_that_writes_no_health_shows_a_bar_left_by_a_dead_owner_as_it_would_a_new_one()
    {
        var first = Actor(new Vector3(2, 0, 4));
        W.Step(26);
        var bar = first.NameBar!;
        // Three traces are left on the bar: a fill and text from 37 of 100, a red name, and the
        // hidden state from the health of 0. Each of them must be gone for the next owner.
        first.UpdateHPBar(37f, 100f);
        first.NameBar!.SetNameColor(new Color(1f, 0f, 0f, 1f));
        first.UpdateHPBar(0f, 100f);
        W.Step();
        first.SceneObject.SetActive(false);
        // Neither takes a health of its own: the one with the reused bar must look as the one with a new bar.
        var again = Actor(new Vector3(0, 0, 4));
        var fresh = Actor(new Vector3(0, 0, 4));
        Assert.Same(bar, again.NameBar);
        Assert.NotSame(bar, fresh.NameBar);
        W.Step();
        var b = again.NameBar!;
        var f = fresh.NameBar!;
        // Checked on its own first, because the comparison that follows would also hold if both
        // bars were hidden.
        Assert.True(f.SceneObject.ActiveSelf);
        Assert.Equal(f.SceneObject.ActiveSelf, b.SceneObject.ActiveSelf);
        Assert.Equal(f.m_HP!.FillAmount, b.m_HP!.FillAmount);
        Assert.Equal(f.m_HpText!.Text, b.m_HpText!.Text);
        Assert.Equal(f.m_UIName!.Color, b.m_UIName!.Color);
        // Its health written later shows as on any bar.
        again.UpdateHPBar(37f, 100f);
        Assert.Equal("37/100", b.m_HpText.Text);
        Assert.Empty(W.Log.Errors);
    }

    [Fact]
    public void A_bar_disabled_before_it_is_initialised_touches_no_sorter()
    {
        // Instantiated directly, the bar has not been through Initialize. Its enable and disable
        // steps therefore run with no manager and must cope with that.
        var bar = SceneObject.Instantiate(HUDNameBar.CreateTemplate(), Sorter.Transform).GetComponent<HUDNameBar>()!;
        bar.SceneObject.SetActive(false);
        bar.SceneObject.SetActive(true);
        bar.SceneObject.SetActive(false);
        Assert.Equal(0, Sorter.Count);
        Assert.Null(bar.Manager);
        bar.Initialize();   // while hidden the parent's sorter is still found
        Assert.Same(Sorter, bar.Manager);
        // Initialize only stores the sorter while the bar is hidden; being listed goes with being
        // shown, so the count rises at the next activation.
        Assert.Equal(0, Sorter.Count);
        bar.SceneObject.SetActive(true);
        Assert.Equal(1, Sorter.Count);
        Assert.Empty(W.Log.Errors);
    }

    /// <summary>
    /// Either missing part is enough to keep the bar hidden, and with both missing there is still a
    /// single message.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_bar_without_its_health_fill_or_text_says_so_once_and_stays_hidden(bool hasFill, bool hasText)
    {
        var bar = SceneObject.Instantiate(HUDNameBar.CreateTemplate(), Sorter.Transform).GetComponent<HUDNameBar>()!;
        if (!hasFill) bar.m_HP = null;
        if (!hasText) bar.m_HpText = null;
        var target = new SceneObject("Target").Transform;
        bar.Initialize();
        bar.UpdateHP(50, 100);
        bar.UpdateHUD(target, 1f);
        W.Step();
        // The second update stands for the next frame: the error must not be repeated each time
        // the bar is updated.
        bar.UpdateHUD(target, 1f);
        Assert.False(bar.SceneObject.ActiveSelf);
        Assert.Equal(0, Sorter.Count);
        Assert.Single(W.Log.Errors);
    }

    [Fact]
    public void Without_a_camera_the_bar_hides()
    {
        var bar = SceneObject.Instantiate(HUDNameBar.CreateTemplate(), Sorter.Transform).GetComponent<HUDNameBar>()!;
        var target = new SceneObject("Target").Transform;
        bar.UpdateHP(50, 100);
        bar.UpdateHUD(target, 1f);
        Assert.True(bar.SceneObject.ActiveSelf);
        // The bar was visible a moment ago, so it has to be hidden actively once no camera can
        // place it.
        W.Camera.Enabled = false;
        bar.UpdateHUD(target, 1f);
        Assert.False(bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Steady_bar_frames_allocate_nothing()
    {
        // The actors stand in 5 rows of 8, with x from -6 to 4.5 and z from 0 to 8. The division i
        // / 8 is between whole numbers and gives the row.
        var actors = Enumerable.Range(0, 40).Select(i => Actor(new Vector3(i % 8 * 1.5f - 6, 0, i / 8 * 2f))).ToArray();
        float t = 0;
        void Frame()
        {
            t += ActorWorld.Frame;
            for (int i = 0; i < actors.Length; i++)
            {
                // They weave through each other in depth, on screen, each keeping its health in one whole number.
                actors[i].Transform.Position = new Vector3(i % 8 * 1.5f - 6, 0, i / 8 * 2f + 3f * MathF.Sin(t * 3 + i));
                // The health is 80.2 or 80.7, and both are written as 80, so no frame needs a new
                // text. Values that crossed a whole number would measure string building as well.
                actors[i].UpdateHPBar(80.2f + (i & 1) * 0.5f, 120f);
            }
            W.Step();
        }
        // These frames run unmeasured, so that compiled code, lists and caches have settled before
        // the counter is read.
        for (int i = 0; i < 400; i++) Frame();
        long before = Allocations.Start();
        for (int i = 0; i < 200; i++) Frame();   // four sorts
        // The counter covers this thread alone and includes the test's own code, so Frame must
        // stay free of LINQ, string building and boxing.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, Sorter.Count);
        // The nearest bar is looked up after the measurement, because MinBy allocates.
        var nearest = actors.MinBy(a => a.Transform.Position.Z)!.NameBar!;
        Assert.Equal("80/120", nearest.m_HpText!.Text);
    }
}

/// <summary>
/// Covers elements placed by projecting a world position to the screen, under the plain UI parent
/// without a sorter. It shares the actor collection, so xUnit does not run it beside the other
/// classes that use the same static instances.
/// </summary>
[Collection(ActorCollection.Name)]
public sealed class ScreenAnchoredBarTests : IDisposable
{
    readonly ActorWorld W = new();
    readonly Transform Canvas;

    public ScreenAnchoredBarTests()
    {
        Canvas = W.Prefabs.UIParent!;
        W.Step();
    }

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The template builds its object from code when asked for one, with the slider already
    /// assigned to the indicator.
    /// </summary>
    static Template IndicatorTemplate() => new("HPIndicator", () =>
    {
        var root = UIFactory.Create("HPIndicator", null, 60, 8);
        var indicator = root.SceneObject.AddComponent<HPIndicator>();
        indicator.m_Slider = UIFactory.Slider(root.Transform, 0, 1, 1, false, 60, 8);
        return root.SceneObject;
    });

    HPContainer Container(EngineObject? prefab)
    {
        var o = UIFactory.Create("HPContainer", Canvas).SceneObject;
        // The prefab, scale and offset must be in place before the container is enabled, so the
        // object is off until they are set.
        o.SetActive(false);
        var c = o.AddComponent<HPContainer>();
        c.m_Prefab = prefab;
        c.m_Scale = 0.1f;
        c.m_Offset = new Vector3(0, 2, 0);
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// The camera is at (0, 5, -10) facing +z, so z = -15 and z = -12 lie behind it. At z = -9 the
    /// target is one unit in front, and the indicator stays on although x = -30 is far outside the
    /// view.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, true)]
    [InlineData(0f, 1f, 20f, true)]
    [InlineData(0f, 5f, -15f, false)]   // straight behind the camera
    [InlineData(3f, 5f, -12f, false)]   // behind, off to the right: not all offsets negative
    [InlineData(-30f, 1f, -9f, true)]   // far to the side but in front
    public void Indicators_follow_their_targets_shrink_with_distance_and_hide_behind_the_camera(float x, float y, float z, bool shown)
    {
        var container = Container(IndicatorTemplate());
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(x, y, z);
        var indicator = container.AddIndicator(target)!;
        W.Step();
        W.Step();
        Assert.Equal(shown, indicator.SceneObject.ActiveSelf);
        if (!shown) return;
        // The screen place is taken with the offset added, the distance below without it.
        var screen = W.Camera.WorldToScreenPoint(target.Position + container.m_Offset);
        var at = indicator.GetComponent<RectTransform>()!.ScreenPosition;
        Assert.Equal(screen.X, at.X, 1);
        Assert.Equal(screen.Y, at.Y, 1);
        float distance = Vector3.Distance(target.Position, W.Camera.Transform.Position);
        // Up to a distance of 10 the scale stays at 1. For the target at z = 20 the distance is
        // about 30.3, which gives 1 / 3.03, about 0.33.
        Assert.Equal(1f / MathF.Max(1f, distance * 0.1f), indicator.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Removed_indicators_wait_in_line_and_are_reused_first_in_first_out()
    {
        var container = Container(IndicatorTemplate());
        Assert.Same(container, HPContainer.Instance);
        var target = new SceneObject("Target").Transform;
        var a = container.AddIndicator(target)!;
        var b = container.AddIndicator(target)!;
        container.RemoveIndicator(a);
        container.RemoveIndicator(b);
        // Removing it twice must queue it once. With two entries the third AddIndicator below
        // would hand out b again and the child count would be 2, not 3.
        container.RemoveIndicator(b);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Empty(container.m_list);
        Assert.Same(a, container.AddIndicator(target));
        Assert.Same(b, container.AddIndicator(target));
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.NotSame(a, container.AddIndicator(target));
        // Waiting indicators stay children of the container, so the count shows how many were ever
        // built.
        Assert.Equal(3, container.Transform.ChildCount);

        a.UpdateHP(30, 120);
        Assert.Equal(120, a.m_Slider!.MaxValue);
        Assert.Equal(30, a.m_Slider.Value);

        // A container without a prefab hands out null. It is also the newest container, created
        // right after the first one under the canvas.
        Assert.Null(Container(null).AddIndicator(target));
        // The next sibling of the first container is the second one. Destroying it clears the
        // instance, although the first container still lives.
        SceneObject.DestroyImmediate(container.SceneObject.Transform.Parent!.GetChild(container.Transform.GetSiblingIndex() + 1).SceneObject);
        Assert.Null(HPContainer.Instance);
    }

    [Fact]
    public void Bound_elements_follow_their_objects_and_build_timers_need_every_part()
    {
        // Before any manager exists, a request yields null and adding is ignored, so callers need
        // no check of their own.
        Assert.Null(HUDManager.GetHUDBuildTimer(new SceneObject("Early")));
        HUDManager.Add(null!);   // no manager: nothing
        var timerTemplate = new Template("HUDBuildTimer", () =>
        {
            var root = UIFactory.Create("HUDBuildTimer", null, 60, 8);
            root.SceneObject.AddComponent<HUDBuildTimer>().m_Slider = UIFactory.Slider(root.Transform);
            return root.SceneObject;
        });
        var o = UIFactory.Create("HUDManager", Canvas).SceneObject;
        o.SetActive(false);
        var manager = o.AddComponent<HUDManager>();
        manager.m_Offset = new Vector3(0, 1, 0);
        o.SetActive(true);
        Assert.Same(manager, HUDManager.Instance());
        var building = new SceneObject("Building");
        building.Transform.Position = new Vector3(1, 0, 2);

        Assert.Null(HUDManager.GetHUDBuildTimer(building));   // no template
        // This template builds an object without the timer component, the one case that is logged.
        // The exact list below also shows that the earlier null results were silent.
        manager.m_HUDBuildTimer = new Template("Plain", () => UIFactory.Create("Plain", null).SceneObject);
        Assert.Null(HUDManager.GetHUDBuildTimer(building));
        Assert.Equal(new[] { "can not find HUDBuildTimer" }, W.Log.Errors);
        manager.m_HUDBuildTimer = timerTemplate;
        Assert.Null(HUDManager.GetHUDBuildTimer(null));

        var timer = HUDManager.GetHUDBuildTimer(building)!;
        Assert.Same(building, timer.GetBind());
        Assert.Same(manager.Transform, timer.Transform.Parent);
        // The new timer is bound and parented but not yet listed; it follows its building only
        // after the caller passes it to Add.
        Assert.Empty(manager.m_List);
        // The maximum comes first, so that 4 of 10 reads as 0.4.
        timer.SetMax(10);
        timer.SetValue(4);
        Assert.Equal(0.4f, timer.m_Slider!.NormalizedValue, 4);

        HUDManager.Add(timer);
        W.Step();
        W.Step();
        var screen = W.Camera.WorldToScreenPoint(building.Transform.Position + manager.m_Offset);
        Assert.Equal(screen.X, timer.GetComponent<RectTransform>()!.ScreenPosition.X, 1);
        // Remove ends the following and Free destroys the object; the result is checked a frame
        // later.
        HUDManager.Remove(timer);
        HUDManager.Free(timer);
        W.Step();
        Assert.True(timer.IsDestroyed);
    }

    [Fact]
    public void The_health_widget_sets_each_maximum_before_its_value_and_a_trailing_bar_closes_in()
    {
        var health = UIFactory.Create("Health", Canvas).SceneObject.AddComponent<UIHealth>();
        // Both sliders are still unset here, and the call must simply return.
        health.UpdateHP(1, 1);   // no sliders: nothing
        health.m_SliderHP = UIFactory.Slider(health.Transform);
        health.m_SliderShield = UIFactory.Slider(health.Transform);
        // 150 fits only once the maximum is 200; set in the other order, the value could be cut to
        // the old maximum.
        health.UpdateHP(150, 200);
        health.UpdateShield(30, 40);
        Assert.Equal((200f, 150f), (health.m_SliderHP.MaxValue, health.m_SliderHP.Value));
        Assert.Equal((40f, 30f), (health.m_SliderShield.MaxValue, health.m_SliderShield.Value));

        var reference = UIFactory.Image(Canvas, name: "Reference");
        reference.FillAmount = 1f;
        var trail = UIFactory.Image(Canvas, name: "Trail");
        trail.FillAmount = 1f;
        // The trailing bar is off until its reference and speed are set, so it does not start
        // without something to follow.
        trail.SceneObject.SetActive(false);
        var lerp = trail.SceneObject.AddComponent<VdHUDLerpBar>();
        lerp.ReferenceGO = reference.SceneObject;
        lerp.Speed = 5f;
        trail.SceneObject.SetActive(true);
        W.Step();
        reference.FillAmount = 0.2f;
        // The gap is 1 - 0.2 = 0.8 and a tenth of it is 0.08, so the fill falls to 0.92. Each
        // frame takes a tenth of what is left, which is why 200 more frames bring it to 0.2 within
        // three places.
        W.Step();   // 0.02 s × 5: a tenth of the way
        Assert.Equal(0.92f, trail.FillAmount, 3);
        W.Step(200);
        Assert.Equal(0.2f, trail.FillAmount, 3);
    }
}

/// <summary>
/// Boots the demo scene with the configuration database found beside the test binaries, in place of
/// the world's own small scene.
/// </summary>
[Collection(ActorCollection.Name)]
public sealed class DemoBarTests : IDisposable
{
    readonly ActorWorld W = new(scene: false, configPath: Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "config.db"));

    public void Dispose() => W.Dispose();

    [Fact]
    public void The_actors_demo_sorts_its_bars()
    {
        SceneManager.Register(ActorsDemo.SceneName, ActorsDemo.Build);
        W.Runtime.Boot(ActorsDemo.SceneName);
        // Thirty frames of 1/60 s make half a second, enough for the actors to start and list
        // their bars.
        W.Step(30, 1f / 60f);
        Assert.DoesNotContain("not ZOrderManger", W.Log.Errors);
        // Single also fails the test when the scene holds no sorter or more than one.
        var sorter = SceneObject.FindObjectsOfType<ZOrderManager>().Single();
        Assert.Equal(3, sorter.Count);
    }
}

[Collection(ActorCollection.Name)]
public sealed class NameBarTextTests : IDisposable
{
    readonly ActorWorld W = new();

    public void Dispose() => W.Dispose();

    /// <summary>
    /// The current value loses its fraction, 57.9 to 57 and 7.5 to 7, while the maximum keeps it,
    /// as 12.25 shows.
    /// </summary>
    [Theory]
    [InlineData(57.9f, 120.00001f, "57/120")]   // a maximum from arithmetic prints at most 7 digits
    [InlineData(7.5f, 12.25f, "7/12.25")]
    [InlineData(5000.5f, 6000f, "5000/6000")]  // beyond the cached numbers
    public void The_health_text_writes_numbers_the_one_way_under_any_culture(float current, float max, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so text that followed the current culture
        // would read 7/12,25 here.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var bar = SceneObject.Instantiate(HUDNameBar.CreateTemplate(), W.Prefabs.UIParent).GetComponent<HUDNameBar>()!;
            bar.UpdateHP(current, max);
            Assert.Equal(text, bar.m_HpText!.Text);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
