/*
 * Puts one small tree of UI elements through a table of single changes and, after each, compares
 * two layouts of the same state. The constructor builds the tree and steps until its parts count
 * as plain. The theory picks one change by name in a switch and then calls AssertSameAsFullRead,
 * which steps a frame, takes a snapshot, forces a full read and takes another. A separate fact
 * counts the bytes allocated while a plain part of the tree keeps moving. NudgeOnLayout is the
 * layout hook that one of the changes attaches.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Plain elements (no hooks, groups, fitters, clippers or selectables on them) are placed from what the layout kept of
/// their graphic while nothing of it changed. After any change a pass must give what a pass reading everything gives:
/// the same draw list, placements and hits.
/// </summary>
public class PlainNodeTests : UITestBase
{
    /// <summary>
    /// Nesting: Panel holds Bar, Bar holds Name and Back, and Back holds Fill and Text. Other is a
    /// second top child that serves as the new parent in the "re-parented" case.
    /// </summary>
    readonly RectTransform m_Panel;
    readonly CanvasGroup m_Group;
    readonly RectTransform m_Bar;
    readonly Label m_Name;
    readonly Image m_Back;
    readonly Image m_Fill;
    readonly Label m_Text;
    readonly RectTransform m_Other;

    public PlainNodeTests()
    {
        m_Panel = Box("Panel", 100, 50, 600, 400);
        // The group sits on the panel, two levels above the bar's graphics, so a change to it has
        // to reach plain nodes that did not change themselves.
        m_Group = m_Panel.SceneObject.AddComponent<CanvasGroup>();
        m_Bar = Box("Bar", 40, 60, 120, 34, m_Panel.Transform);
        m_Name = UIFactory.Label(m_Bar.Transform, "Wolf", 16, Color.White, TextAnchor.MiddleCenter, 160, 18, "Name");
        m_Back = UIFactory.Image(m_Bar.Transform, null, new Color(0.1f, 0.1f, 0.1f, 0.8f), 100, 14, "Back");
        m_Fill = UIFactory.Image(m_Back.Transform, null, new Color(0.9f, 0.2f, 0.2f), name: "Fill");
        m_Fill.RectTransform.Stretch(1, 1, 1, 1);
        m_Fill.Type = ImageType.Filled;
        m_Fill.FillMethod = FillMethod.Horizontal;
        m_Text = UIFactory.Label(m_Back.Transform, "40/100", 12, Color.White, TextAnchor.MiddleCenter, 100, 14, "Text");
        m_Text.RectTransform.Stretch();
        m_Other = Box("Other", 800, 300, 200, 200);
        ImageBox("Spot", 10, 10, 50, 50, m_Other.Transform);
        Step(2);
        // Guards the meaning of the whole theory: if the parts were not plain here, both layouts
        // would read everything and agree without testing what was kept.
        Assert.True(m_Fill.RectTransform.m_Plain && m_Text.RectTransform.m_Plain && m_Bar.m_Plain, "the bar's parts are plain after two passes");
    }

    /// <summary>
    /// Each string must equal a case label in the switch below. The switch has no default, so the
    /// two lists have to be edited together.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "colour of a deep child", "alpha", "immediate tint", "tint fading", "fill emptied", "fill type", "raycast target off",
        "text", "text emptied", "text by characters", "font size", "parent resized", "bar moved", "bar turned and scaled",
        "group alpha", "group lets the pointer through", "canvas scale", "screen size", "re-parented", "graphic disabled and enabled",
        "object deactivated and activated", "graphic replaced", "mask added", "group added on a child", "hook added",
        "label laid out for another box",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_pass_after_a_change_gives_what_a_full_read_gives(string change)
    {
        switch (change)
        {
            case "colour of a deep child": m_Fill.Color = new Color(0.2f, 0.8f, 0.3f); break;
            case "alpha": m_Text.Alpha = 0.3f; break;
            case "immediate tint": m_Back.CrossFadeColor(new Color(0.5f, 0.5f, 1f, 0.5f), 0f, true, true); break;
            case "tint fading":
                m_Name.CrossFadeAlpha(0f, 0.1f);
                // Compares on eight frames in a row, because the tint differs from frame to frame
                // while the fade runs; each call steps once by itself.
                for (int i = 0; i < 8; i++) AssertSameAsFullRead("fading " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case "fill emptied": m_Fill.FillAmount = 0f; break;
            case "fill type": m_Fill.Type = ImageType.Simple; break;
            case "raycast target off": m_Back.RaycastTarget = false; break;
            case "text": m_Text.Text = "39/100"; break;
            case "text emptied": m_Name.Text = ""; break;
            case "text by characters": m_Text.SetText("7/100".AsSpan()); break;
            case "font size": m_Name.FontSize = 30; break;
            case "parent resized": m_Back.RectTransform.SizeDelta = new Vector2(160, 30); break;
            case "bar moved": m_Bar.AnchoredPosition += new Vector2(13, -7); break;
            case "bar turned and scaled":
                // A turn on the bar and an uneven scale on its child make the matrices below them
                // differ by more than an offset.
                m_Bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                m_Back.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f);
                break;
            case "group alpha": m_Group.Alpha = 0.5f; break;
            case "group lets the pointer through": m_Group.BlocksRaycasts = false; break;
            case "canvas scale": Canvas.SceneObject.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(640, 360); break;
            case "screen size": Camera.ScreenSize = new Vector2(1920, 1080); break;
            case "re-parented": m_Back.Transform.SetParent(m_Other.Transform, false); break;
            case "graphic disabled and enabled":
                m_Fill.Enabled = false;
                // The disabled state needs a pass of its own. Without it the two assignments would
                // cancel out before any layout saw them.
                AssertSameAsFullRead("disabled");
                m_Fill.Enabled = true;
                break;
            case "object deactivated and activated":
                m_Back.SceneObject.SetActive(false);
                AssertSameAsFullRead("deactivated");
                m_Back.SceneObject.SetActive(true);
                break;
            case "graphic replaced":
                var so = m_Fill.SceneObject;
                EngineObject.Destroy(m_Fill);
                // This step lets a pass run with no graphic on the object, between the end of the
                // Image and the arrival of the Label.
                Step();
                var label = so.AddComponent<Label>();
                label.Text = "in place";
                break;
            case "mask added": m_Back.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false; break;
            case "group added on a child": m_Back.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.25f; break;
            case "hook added": m_Text.SceneObject.AddComponent<NudgeOnLayout>(); break;
            case "label laid out for another box":
                // Someone lays the label out at another size between passes: the next pass lays it out again.
                var box = m_Text.RectTransform.Size;
                m_Text.EnsureLayout(box + new Vector2(40, 0));
                break;
        }
        AssertSameAsFullRead("after");
        // The first call ended with a full read, so this one starts from what that read kept and
        // checks it against yet another full read.
        AssertSameAsFullRead("a pass later");
    }

    [Fact]
    public void A_steady_pass_over_plain_nodes_allocates_nothing()
    {
        // Steps first so that one-time allocations fall before the measured stretch.
        Step(3);
        long before = Allocations.Start();
        for (int i = 0; i < 20; i++)
        {
            // Moving the bar by one unit per pass gives the layout new placements to work out
            // while the graphics keep their content. The byte counter belongs to this thread, so
            // work on other threads does not disturb it.
            m_Bar.AnchoredPosition += new Vector2(1, 0);
            UI.Layout(0f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // A frame, then the same layout read in full: forgetting what was kept (a placement of each top child marks its
    // subtree to be read in full) and laying out again must change nothing.
    void AssertSameAsFullRead(string step)
    {
        Step();
        // State copies everything into arrays, so this snapshot keeps its values when the layouts
        // below run.
        var kept = State();
        for (int i = 0; i < Canvas.Transform.ChildCount; i++)
            if (Canvas.Transform.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } rt) UI.LayoutNow(rt);
        UI.Layout(0f);
        var full = State();
        // Two empty draw lists would be equal as well, so the comparison counts only if something
        // was drawn.
        Assert.True(full.Commands.Length > 0, step + ": something is drawn");
        Assert.Equal(full.Commands, kept.Commands);
        Assert.Equal(full.Placements, kept.Placements);
        Assert.Equal(full.Hits, kept.Hits);
    }

    (UIDrawCommand[] Commands, (string, Matrix3x2, Matrix3x2, Vector2)[] Placements, string?[] Hits) State()
    {
        // Names go into the tuples beside the matrices, so a failed comparison shows which element
        // moved.
        var rects = Canvas.SceneObject.GetComponentsInChildren<RectTransform>()
            .Select(r => (r.Name, r.LocalToScreenMatrix, r.LocalToCanvasMatrix, r.Size)).ToArray();
        // Samples hits on a grid 20 pixels apart, 64 columns by 36 rows, or 2304 points. A point
        // over nothing adds null, so a hit that disappears shows up too. The grid stays at
        // 1280x720 in the "screen size" case as well.
        var hits = new List<string?>();
        for (int x = 0; x < 1280; x += 20)
            for (int y = 0; y < 720; y += 20)
                hits.Add(UI.Raycast(new Vector2(x, y))?.Name);
        return (UI.Commands.ToArray(), rects, hits.ToArray());
    }
}

/// <summary>Puts its element at a place of its own and tints its graphic on every layout pass.</summary>
public sealed class NudgeOnLayout : UIBehaviour, ILayoutHook
{
    public int LayoutHookOrder => 0;

    public void OnLayout(in LayoutPass pass)
    {
        // Assigns fixed values, so running the hook again gives the same result. A step added on
        // each call would make the two layouts differ by themselves.
        RectTransform.AnchoredPosition = new Vector2(7.5f, -3.25f);
        if (GetComponent<Graphic>() is { } g) g.Color = new Color(1f, 0.5f, 0.25f);
    }
}
