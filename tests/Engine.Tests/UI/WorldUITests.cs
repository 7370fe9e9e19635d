/*
 * Checks UI that is tied to points in the 3D world: bars that follow a target and texts that stand
 * in the scene. The constructor adds a main camera to the booted runtime, and its default pose
 * looks along positive Z from the origin. At a depth of 10 one world unit covers 62.353836 pixels,
 * and the expected positions are built from that and the screen centre (640, 360).
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class WorldUITests : UITestBase
{
    readonly Camera m_Camera;

    public WorldUITests()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        m_Camera = cam.AddComponent<Camera>();
    }

    /// <summary>
    /// In the second row the point (2, 1) lies 124.71 pixels right of the centre and 62.35 above
    /// it. The sign flips for Y because the world's Y points up and the screen's down.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true, 640f, 360f)]
    [InlineData(2f, 1f, 10f, true, 640f + 2 * 62.353836f, 360f - 62.353836f)]
    [InlineData(100f, 0f, 10f, false, 0f, 0f)]   // far to the right: off the screen
    [InlineData(0f, 0f, -5f, false, 0f, 0f)]     // behind the camera
    public void AnchoredBarFollowsTheWorldPointAndHidesOffScreen(float x, float y, float z, bool shown, float sx, float sy)
    {
        var target = new SceneObject("Target");
        // Half a unit too low on purpose: WorldOffset adds it back, so the anchored point is
        // exactly (x, y, z).
        target.Transform.Position = new Vector3(x, y - 0.5f, z);
        var bar = Box("Bar", 0, 0, 80, 10);
        var img = bar.SceneObject.AddComponent<Image>();
        var hit = bar.SceneObject.AddComponent<EventRecorder>();
        var anchor = bar.SceneObject.AddComponent<WorldAnchor>();
        anchor.Target = target.Transform;
        anchor.WorldOffset = new Vector3(0, 0.5f, 0);
        // With the pivot in the middle, the click at (sx, sy) lands inside the bar.
        bar.Pivot = new Vector2(0.5f, 0.5f);
        Step();
        Assert.Equal(shown, anchor.IsOnScreen);
        Assert.Equal(shown, UI.Commands.ToArray().Any(c => c.Graphic == img));
        Assert.True(bar.SceneObject.ActiveInHierarchy); // hidden, not deactivated
        if (!shown) return;
        Assert.Equal(sx, bar.ScreenPosition.X, 2);
        Assert.Equal(sy, bar.ScreenPosition.Y, 2);
        Click(sx, sy);
        Assert.Contains("click", hit.Log);
        // It follows when the target moves.
        target.Transform.Position += new Vector3(1, 0, 0);
        Step();
        Assert.Equal(sx + 62.353836f, bar.ScreenPosition.X, 2);
    }

    [Fact]
    public void WorldTextsAreSizedByDistanceAndDrawnFarFirst()
    {
        var near = new SceneObject("Near").AddComponent<WorldText>();
        near.Text = "near";
        near.Size = 1f;
        near.Transform.Position = new Vector3(0, 0, 10);
        var far = new SceneObject("Far").AddComponent<WorldText>();
        far.Text = "far";
        far.Size = 1f;
        far.Transform.Position = new Vector3(0, 0, 20);
        var behind = new SceneObject("Behind").AddComponent<WorldText>();
        behind.Text = "behind";
        behind.Transform.Position = new Vector3(0, 0, -3);
        Step();
        var cmds = UI.WorldTexts.ToArray();
        // Far texts come first so that nearer ones are painted over them; the text behind the
        // camera gets no command.
        Assert.Equal(new[] { "far", "near" }, cmds.Select(c => c.Text.Text));
        // A line one unit high at ten units covers 62.35 pixels; the text is centred on its point.
        var m = cmds[1].ToScreen;
        // Text is laid out at the fixed LayoutSize and then scaled, so dividing by it gives the
        // factor for a Size of 1.
        Assert.Equal(62.353836f / WorldText.LayoutSize, m.M11, 4);
        var centre = Vector2.Transform(near.Layout.Size / 2, m);
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        // Twice the distance halves the scale.
        Assert.Equal(cmds[1].ToScreen.M11 / 2, cmds[0].ToScreen.M11, 4);
    }
}
