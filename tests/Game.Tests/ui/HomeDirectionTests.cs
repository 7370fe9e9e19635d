/*
 * Checks how the home arrow picks its target, what distance it writes and when its pointer hides.
 * Place registers a spot of some type with the indicate manager, but the arrow heads for it only
 * once that type is also added with AddTarget; Fallback adds a target that needs no type. Choices
 * are made on a timer, so a test first sets up its targets and then runs Second before it reads
 * the arrow. The manager and the arrow's instance are static, which is why the fixture clears the
 * manager before and after each case.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Actors;
using Vardon;

namespace Game.Tests.UI;

/// <summary>The home arrow on a fixed clock: it re-chooses its target once a second and turns to it every frame.</summary>
[Collection(ActorCollection.Name)]
public sealed class HomeDirectionTests : IDisposable
{
    readonly ActorWorld W = new(scene: false);
    readonly HomeDirection Arrow;
    readonly SceneObject Pointer;

    public HomeDirectionTests()
    {
        // Places left in the static manager by an earlier test could otherwise be chosen here.
        VdIndicateManager.Destroy();
        var player = new SceneObject("Player");
        Arrow = HomeDirection.Create(player.Transform);
        // With the player and the arrow at the origin, a target's coordinate is also its distance.
        Arrow.Transform.LocalPosition = Vector3.Zero;
        Pointer = Arrow.m_Direction!.SceneObject;
        W.Step();
    }

    public void Dispose()
    {
        VdIndicateManager.Destroy();
        W.Dispose();
    }

    Transform Place(int type, Vector3 at)
    {
        var o = new SceneObject("Place" + type);
        o.Transform.Position = at;
        VdIndicateManager.GetInstance().AddEnter(type, o.Transform);
        return o.Transform;
    }

    static Transform Fallback(Vector3 at)
    {
        var o = new SceneObject("Fallback");
        o.Transform.Position = at;
        HomeDirection.AddDefaultTarget(o.Transform);
        return o.Transform;
    }

    // One re-choice (a second of 0.02 s frames) and a frame after it.
    void Second() => W.Step(51);

    [Fact]
    public void Without_targets_there_is_no_text_the_pointer_hides_and_the_path_is_empty()
    {
        Second();
        Assert.Null(Arrow.GetTarget());
        Assert.Equal("", Arrow.m_Text!.Text);
        Assert.False(Pointer.ActiveSelf);
        Assert.Equal(0, Arrow.m_Line!.PositionCount);
    }

    /// <summary>
    /// The distance is cut, not rounded: 12.7 gives 12 m. At 0.9 both text and pointer go, while
    /// exactly 1 still counts as shown.
    /// </summary>
    [Theory]
    [InlineData(0.9f, "", false)]
    [InlineData(1f, "1 m", true)]
    [InlineData(12.7f, "12 m", true)]
    public void The_distance_shows_in_whole_metres_and_under_one_metre_the_pointer_hides(float distance, string text, bool shown)
    {
        HomeDirection.AddTarget((int)VdIndicateType.Defense);
        Place((int)VdIndicateType.Defense, new Vector3(distance, 0, 0));
        Second();
        Assert.Equal(text, Arrow.m_Text!.Text);
        Assert.Equal(shown, Pointer.ActiveSelf);
    }

    [Fact]
    public void A_typed_target_wins_over_a_nearer_fallback_and_the_nearest_type_wins_among_types()
    {
        Fallback(new Vector3(2, 0, 0));
        HomeDirection.AddTarget((int)VdIndicateType.City);
        HomeDirection.AddTarget((int)VdIndicateType.Mine);
        HomeDirection.AddTarget(999);   // unknown to the registry: skipped
        Place((int)VdIndicateType.City, new Vector3(0, 0, 30));
        // The distances are 2 for the fallback, 30 for the city and 20 for the mine. The mine wins
        // because fallbacks are looked at only when no typed place is found.
        var mine = Place((int)VdIndicateType.Mine, new Vector3(0, 0, -20));
        Second();
        Assert.Same(mine, Arrow.GetTarget());
        Assert.Equal("20 m", Arrow.m_Text!.Text);
        // The pointer looks at the target.
        Assert.True(Vector3.Dot(Pointer.Transform.Forward, -Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void Without_a_typed_place_the_nearest_fallback_is_taken_the_first_of_equals()
    {
        var first = Fallback(new Vector3(5, 0, 0));
        // This one is 5 away like the first, so a later target must be strictly nearer to replace
        // an earlier one.
        Fallback(new Vector3(-5, 0, 0));
        Fallback(new Vector3(9, 0, 0));
        HomeDirection.AddTarget((int)VdIndicateType.Bed);   // no bed in the scene
        Second();
        Assert.Same(first, Arrow.GetTarget());
    }

    [Fact]
    public void Two_missions_of_one_type_add_it_twice_and_finishing_one_keeps_the_arrow_there()
    {
        var spot = Place((int)VdIndicateType.Defense, new Vector3(6, 0, 0));
        HomeDirection.AddTarget((int)VdIndicateType.Defense);
        HomeDirection.AddTarget((int)VdIndicateType.Defense);
        // Each mission holds its own entry, so one removal takes away one of the two and the type
        // stays wanted until the second removal.
        HomeDirection.RemoveTarget((int)VdIndicateType.Defense);
        Second();
        Assert.Same(spot, Arrow.GetTarget());
        HomeDirection.RemoveTarget((int)VdIndicateType.Defense);
        Second();
        Assert.Null(Arrow.GetTarget());
    }

    [Fact]
    public void A_new_target_is_taken_up_only_at_the_next_re_choice_and_a_destroyed_one_is_let_go_at_once()
    {
        Second();
        var spot = Place((int)VdIndicateType.Outside, new Vector3(0, 0, 8));
        HomeDirection.AddTarget((int)VdIndicateType.Outside);
        // Second ended just after a re-choice. Forty frames are 0.8 s, too early for the next one;
        // ten more complete the second.
        W.Step(40);
        Assert.Null(Arrow.GetTarget());
        W.Step(10);
        Assert.Same(spot, Arrow.GetTarget());
        Assert.Equal("8 m", Arrow.m_Text!.Text);
        SceneObject.Destroy(spot.SceneObject);
        // Two frames are far short of the next re-choice, so the arrow must notice the loss in its
        // own frame work.
        W.Step(2);
        Assert.Null(Arrow.GetTarget());
        Assert.Equal("", Arrow.m_Text.Text);
        Assert.False(Pointer.ActiveSelf);
    }

    [Fact]
    public void Registrations_without_an_arrow_are_lost_and_the_arrow_gone_clears_the_instance()
    {
        SceneObject.DestroyImmediate(Arrow.SceneObject);
        Assert.Null(HomeDirection.Instance);
        // With no instance there is nowhere to store these, and the arrow created next must start
        // with both lists empty.
        HomeDirection.AddTarget(1);
        HomeDirection.AddDefaultTarget(new SceneObject("x").Transform);
        var again = HomeDirection.Create(new SceneObject("Player2").Transform);
        Assert.Same(again, HomeDirection.Instance);
        Assert.Empty(again.m_Targets);
        Assert.Empty(again.m_DefaultTargets);
    }
}
