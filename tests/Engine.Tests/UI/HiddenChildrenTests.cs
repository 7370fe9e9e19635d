/*
 * Checks that layout keeps track of hidden children while siblings are shown, hidden, moved,
 * reparented, replaced or destroyed around them. The constructor makes twelve bars with the even
 * ones hidden and runs a frame so a pass has seen them that way. A named change is then applied,
 * often with frames in between, and AssertDrawsActiveChildren compares the draw commands with a
 * fresh walk over the children. ShowOnLayout serves the case where a child is activated in the
 * middle of a pass.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Children the layout found hidden are passed over in later passes until something brings them back: each pass
/// must still draw exactly the active children, in sibling order, where they are placed.
/// </summary>
public class HiddenChildrenTests : UITestBase
{
    readonly RectTransform m_Bars;
    /// <summary>
    /// A second parent for the reparenting cases. It starts inactive, so a child moved here is not
    /// drawn until a case switches it on.
    /// </summary>
    readonly RectTransform m_Other;
    /// <summary>
    /// Indexed by the number a bar was made with, not by sibling index: m_Made[4] stays Bar4
    /// wherever it moves, and destroyed bars keep their entry.
    /// </summary>
    readonly List<Image> m_Made = new();

    public HiddenChildrenTests()
    {
        m_Bars = Box("Bars", 0, 0, 1280, 720);
        m_Other = Box("Other", 0, 0, 1280, 720);
        m_Other.SceneObject.SetActive(false);
        for (int i = 0; i < 12; i++) Make(i);
        // Hides bars 0, 2, 4, 6, 8 and 10, so hidden and shown siblings alternate and a lost or
        // extra child changes the drawn sequence.
        for (int i = 0; i < 12; i += 2) m_Made[i].SceneObject.SetActive(false);
        Step();
    }

    Image Make(int i)
    {
        // The position grows with the number in both directions, so no two bars share a rectangle
        // and one drawn in another's place is noticed.
        var img = ImageBox("Bar" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), 10 + i * 20, 30 + i * 7, 16, 8, m_Bars.Transform);
        m_Made.Add(img);
        return img;
    }

    // What a pass that read every child would draw under the bars.
    void AssertDrawsActiveChildren(string step)
    {
        var expected = new List<string>();
        for (int i = 0; i < m_Bars.Transform.ChildCount; i++)
        {
            var so = m_Bars.Transform.GetChild(i).SceneObject;
            // An object marked for destruction can still be in the child list, hence the first
            // test. Only an active, enabled image counts as something to draw.
            if (so.IsDestroyed || !so.ActiveInHierarchy || so.GetComponent<Image>() is not { IsActiveAndEnabled: true } img) continue;
            expected.Add(img.Name);
        }
        var drawn = UI.Commands.ToArray().Where(c => c.Graphic.Name.StartsWith("Bar", StringComparison.Ordinal) && c.Graphic.Name != "Bars")
            .Select(c => c.Graphic.Name).ToList();
        Assert.True(expected.SequenceEqual(drawn), step + ": expected " + string.Join(",", expected) + " drew " + string.Join(",", drawn));
        foreach (var c in UI.Commands.ToArray())
        {
            if (!expected.Contains(c.Graphic.Name)) continue;
            var rt = c.Graphic.RectTransform;
            // The right bars in the right order are not enough: a child brought back must also be
            // drawn at its current rectangle, not at one kept from before it was hidden.
            Assert.Equal(rt.ScreenRect, RectTransform.Bounds(Corners(c)));
        }
    }

    /// <summary>
    /// Takes the command's corners through its own transform, so the comparison is made in screen
    /// space with what would be drawn.
    /// </summary>
    static Vector2[] Corners(in UIDrawCommand c) => new[]
    {
        Vector2.Transform(new Vector2(c.Rect.X, c.Rect.Y), c.ToScreen),
        Vector2.Transform(new Vector2(c.Rect.X, c.Rect.YMax), c.ToScreen),
        Vector2.Transform(new Vector2(c.Rect.XMax, c.Rect.YMax), c.ToScreen),
        Vector2.Transform(new Vector2(c.Rect.XMax, c.Rect.Y), c.ToScreen),
    };

    /// <summary>
    /// Each string matches a case in the switch below. That switch has no default, so a misspelt
    /// name would run the checks on unchanged bars and still pass.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "show", "hide", "show by index moved", "hide then show in one frame", "move hidden to front", "move shown to back",
        "reparent hidden away and back shown", "reparent hidden away shown there and back", "destroy hidden", "destroy shown",
        "new shown", "new hidden", "parent off and on", "rectangle replaced while hidden", "shown by another's layout",
        "shifted down twice then shown", "shifted down then up then shown", "shifted then reparented away and shown there and back",
        "shifted past the reach then shown", "shifted into another's entry then both shown", "shifted then hidden one destroyed",
        "reversed then each hidden shown and hidden again", "shifted then reversed then shown",
        "rectangle replaced while hidden then shifted then shown", "shifted twice then shown hidden and shifted again",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_pass_draws_the_active_children_after(string change)
    {
        AssertDrawsActiveChildren("before");
        // Bar4 is hidden and Bar5 shown, at sibling indices 4 and 5 when a case starts.
        var hidden = m_Made[4];
        var shown = m_Made[5];
        switch (change)
        {
            case "show": hidden.SceneObject.SetActive(true); break;
            case "hide": shown.SceneObject.SetActive(false); break;
            case "show by index moved":
                // The frame between moving and showing lets a pass meet the hidden bar at index 7
                // before it is switched on there.
                hidden.Transform.SetSiblingIndex(7);
                Step();
                AssertDrawsActiveChildren("moved");
                hidden.SceneObject.SetActive(true);
                break;
            // Both bars end as they began with no frame in between, so the switching itself must
            // leave no trace in the next pass.
            case "hide then show in one frame":
                shown.SceneObject.SetActive(false);
                shown.SceneObject.SetActive(true);
                hidden.SceneObject.SetActive(true);
                hidden.SceneObject.SetActive(false);
                break;
            case "move hidden to front": hidden.Transform.SetAsFirstSibling(); Step(); hidden.SceneObject.SetActive(true); break;
            case "move shown to back": shown.Transform.SetAsLastSibling(); break;
            case "reparent hidden away and back shown":
                // m_Other is inactive here, so switching the bar on there does not show it. It
                // becomes visible by returning to the active parent, without another SetActive.
                hidden.Transform.SetParent(m_Other.Transform, false);
                Step();
                hidden.SceneObject.SetActive(true);
                Step();
                hidden.Transform.SetParent(m_Bars.Transform, false);
                hidden.Transform.SetSiblingIndex(4);
                break;
            case "reparent hidden away shown there and back":
                // Here the other parent is active, so the bar is really shown and hidden under it.
                // It comes back hidden, is checked, and is shown after that.
                m_Other.SceneObject.SetActive(true);
                hidden.Transform.SetParent(m_Other.Transform, false);
                Step();
                hidden.SceneObject.SetActive(true);
                Step();
                hidden.SceneObject.SetActive(false);
                Step();
                hidden.Transform.SetParent(m_Bars.Transform, false);
                hidden.Transform.SetSiblingIndex(4);
                Step();
                AssertDrawsActiveChildren("back hidden");
                hidden.SceneObject.SetActive(true);
                break;
            // Once Bar4 has left, the hidden Bar6 sits at index 5 instead of 6; showing it proves
            // it is found at its new place. The next case does the same with a shown bar leaving.
            case "destroy hidden": EngineObject.Destroy(hidden.SceneObject); Step(); m_Made[6].SceneObject.SetActive(true); break;
            case "destroy shown": EngineObject.Destroy(shown.SceneObject); Step(); m_Made[6].SceneObject.SetActive(true); break;
            case "new shown": Make(12).Transform.SetSiblingIndex(4); break;
            case "new hidden":
                var made = Make(12);
                made.SceneObject.SetActive(false);
                // Putting a hidden newcomer first moves all the other bars up by one, the hidden
                // ones included.
                made.Transform.SetSiblingIndex(0);
                Step();
                AssertDrawsActiveChildren("new hidden");
                made.SceneObject.SetActive(true);
                break;
            case "parent off and on":
                // The bars are switched while their parent is off, after a frame in which none of
                // them was visible. The pass after the parent returns has to pick up both changes.
                m_Bars.SceneObject.SetActive(false);
                Step();
                hidden.SceneObject.SetActive(true);
                shown.SceneObject.SetActive(false);
                m_Bars.SceneObject.SetActive(true);
                break;
            case "rectangle replaced while hidden":
                // The scene object is fetched first because the image is about to be destroyed.
                // The frame after the two destroys lets both components go before new ones are
                // added.
                var so = hidden.SceneObject;
                EngineObject.Destroy(hidden);
                EngineObject.Destroy(so.GetComponent<RectTransform>());
                Step();
                var rt = so.AddComponent<RectTransform>();
                rt.PlaceTopLeft(500, 500, 20, 20);
                var again = so.AddComponent<Image>();
                // The check finds bars by the image's name, so the replacement needs one that
                // starts with "Bar".
                again.Name = "Bar4";
                Step();
                so.SetActive(true);
                break;
            // Siblings leaving or joining before hidden children move them a few places: passes find them there. A
            // destroyed object leaves at the end of its frame, so the shift shows in the pass after.
            case "shifted down twice then shown":
                EngineObject.Destroy(m_Made[1].SceneObject);
                Step(2);
                // With Bar1 and Bar3 gone, Bar8 has moved from index 8 to 6 and Bar6 from 6 to 4.
                // They are then shown one after the other, Bar8 being hidden again as Bar6
                // appears.
                EngineObject.Destroy(m_Made[3].SceneObject);
                Step(2);
                AssertDrawsActiveChildren("shifted");
                m_Made[8].SceneObject.SetActive(true);
                Step();
                AssertDrawsActiveChildren("shown");
                m_Made[8].SceneObject.SetActive(false);
                m_Made[6].SceneObject.SetActive(true);
                break;
            case "shifted down then up then shown":
                EngineObject.Destroy(m_Made[1].SceneObject);
                Step(2);
                // Bar4 went down to index 3 when Bar1 left; two newcomers at the front take it up
                // to 5, one past where it started.
                Make(12).Transform.SetSiblingIndex(0);
                Make(13).Transform.SetSiblingIndex(0);
                Step();
                AssertDrawsActiveChildren("shifted");
                hidden.SceneObject.SetActive(true);
                break;
            case "shifted then reparented away and shown there and back":
                m_Other.SceneObject.SetActive(true);
                EngineObject.Destroy(m_Made[1].SceneObject);
                Step(2);
                hidden.Transform.SetParent(m_Other.Transform, false);
                Step();
                hidden.SceneObject.SetActive(true);
                Step();
                // Confirms the bar is truly drawn under the other parent. The usual check would
                // fail at this point, since it expects nothing but the children of m_Bars.
                Assert.Contains(UI.Commands.ToArray(), c => c.Graphic == hidden);
                hidden.Transform.SetParent(m_Bars.Transform, false);
                // Index 3 is where Bar4 stood after Bar1 left, so it returns between Bar3 and
                // Bar5.
                hidden.Transform.SetSiblingIndex(3);
                break;
            case "shifted past the reach then shown":
                // Five shown bars go in one frame, so Bar10 drops from index 10 to 5 at once, a
                // longer jump than the single steps in the other cases.
                for (int i = 1; i < 10; i += 2) EngineObject.Destroy(m_Made[i].SceneObject);
                Step(2);
                AssertDrawsActiveChildren("shifted");
                m_Made[10].SceneObject.SetActive(true);
                break;
            case "shifted into another's entry then both shown":
                // After the shift the hidden child at 6 takes index 5, then 4 as 2 leaves... each move may land on a
                // slot noted for another hidden child.
                EngineObject.Destroy(m_Made[3].SceneObject);
                Step(2);
                EngineObject.Destroy(m_Made[2].SceneObject);
                Step(2);
                AssertDrawsActiveChildren("shifted");
                // Bar4 is now at index 2, where Bar2 started, and Bar6 at index 4, where Bar4
                // started. Showing both tells whether either was mistaken for the former holder of
                // its place.
                hidden.SceneObject.SetActive(true);
                m_Made[6].SceneObject.SetActive(true);
                break;
            case "shifted then hidden one destroyed":
                EngineObject.Destroy(m_Made[1].SceneObject);
                Step(2);
                EngineObject.Destroy(hidden.SceneObject);
                Step(2);
                AssertDrawsActiveChildren("destroyed");
                // Bar6 has moved twice, from 6 to 5 to 4, while Bar0 never moved; both must come
                // back.
                m_Made[6].SceneObject.SetActive(true);
                m_Made[0].SceneObject.SetActive(true);
                break;
            // A sort hands out new places to all: entries are written over by other children's before their own
            // children find them again.
            case "reversed then each hidden shown and hidden again":
                Reverse();
                Step();
                AssertDrawsActiveChildren("reversed");
                // ToList fixes the set of hidden bars before the loop starts switching them. Each
                // is shown alone and hidden again, so a mix-up between two of them shows at the
                // bar that causes it.
                foreach (var img in m_Made.Where(m => !m.SceneObject.ActiveSelf).ToList())
                {
                    img.SceneObject.SetActive(true);
                    Step();
                    AssertDrawsActiveChildren("shown " + img.Name);
                    img.SceneObject.SetActive(false);
                    Step();
                    AssertDrawsActiveChildren("hidden " + img.Name);
                }
                Reverse();
                Step();
                AssertDrawsActiveChildren("back");
                hidden.SceneObject.SetActive(true);
                break;
            case "shifted then reversed then shown":
                EngineObject.Destroy(m_Made[1].SceneObject);
                Step(2);
                AssertDrawsActiveChildren("shifted");
                // Eleven bars are left, so index k becomes 10 - k: Bar4 goes from 3 to 7 and Bar8
                // from 7 to 3. The two hidden bars trade places exactly, and then both are shown.
                Reverse();
                Step();
                AssertDrawsActiveChildren("reversed");
                hidden.SceneObject.SetActive(true);
                m_Made[8].SceneObject.SetActive(true);
                break;
            // A moved entry tells the rectangle it was noted with: the one the child has then, found again when shown.
            case "rectangle replaced while hidden then shifted then shown":
                var kept = hidden.SceneObject;
                EngineObject.Destroy(hidden);
                EngineObject.Destroy(kept.GetComponent<RectTransform>());
                Step();
                kept.AddComponent<RectTransform>().PlaceTopLeft(500, 500, 20, 20);
                kept.AddComponent<Image>().Name = "Bar4";
                Step();
                EngineObject.Destroy(m_Made[1].SceneObject);
                Step(2);
                EngineObject.Destroy(m_Made[3].SceneObject);
                Step(2);
                AssertDrawsActiveChildren("shifted");
                // By now the bar has a new rectangle and has moved from index 4 to 2, so it must
                // be found again by its present place and drawn at its present position.
                kept.SetActive(true);
                break;
            case "shifted twice then shown hidden and shifted again":
                EngineObject.Destroy(m_Made[1].SceneObject);
                Step(2);
                EngineObject.Destroy(m_Made[3].SceneObject);
                Step(2);
                hidden.SceneObject.SetActive(true);
                Step();
                AssertDrawsActiveChildren("shown");
                hidden.SceneObject.SetActive(false);
                Step();
                AssertDrawsActiveChildren("hidden");
                // The bar removed here is itself hidden. Bar4, noted afresh at index 2 after being
                // shown and hidden, moves on to index 1.
                EngineObject.Destroy(m_Made[0].SceneObject);
                Step(2);
                AssertDrawsActiveChildren("shifted again");
                hidden.SceneObject.SetActive(true);
                break;
            case "shown by another's layout":
                // A layout hook of an earlier child brings a later one back during the pass itself.
                m_Made[1].SceneObject.AddComponent<ShowOnLayout>().Target = m_Made[10].SceneObject;
                break;
        }
        Step();
        AssertDrawsActiveChildren("after");
        // A second pass with nothing changed catches state that gave the right result once but was
        // left stale behind it.
        Step();
        AssertDrawsActiveChildren("a pass later");
    }

    void Reverse()
    {
        // Takes a copy of the order first, because the moves change the child list. Moving the
        // first child last, the second next to last and so on gives the full reversal: A B C
        // becomes B C A, then C B A.
        var kids = Enumerable.Range(0, m_Bars.Transform.ChildCount).Select(i => m_Bars.Transform.GetChild(i)).ToList();
        for (int i = 0; i < kids.Count; i++) kids[i].SetSiblingIndex(kids.Count - 1 - i);
    }

    [Fact]
    public void A_steady_pass_over_hidden_children_allocates_nothing()
    {
        // Lets the layout settle with the six hidden bars in place, so the passes counted below
        // have nothing new to record. Calling Layout directly leaves the rest of a frame out of
        // the count.
        Step(3);
        long before = Allocations.Start();
        for (int i = 0; i < 20; i++) UI.Layout(0f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>Activates its target from its own layout hook, once.</summary>
public sealed class ShowOnLayout : UIBehaviour, ILayoutHook
{
    public SceneObject? Target;
    public int LayoutHookOrder => 0;

    public void OnLayout(in LayoutPass pass)
    {
        // An already active target is left alone and kept, so the hook would still act if it were
        // hidden later. After activating it the reference is dropped, so a later hide is not
        // undone by the next pass.
        if (Target == null || Target.ActiveSelf) return;
        Target.SetActive(true);
        Target = null;
    }
}
