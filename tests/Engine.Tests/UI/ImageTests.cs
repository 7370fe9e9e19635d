/*
 * Checks the UI image code in two parts: pure geometry from ImageGeometry, and the state an Image
 * box keeps for its sprite, material and fill amount. The geometry tests hand in stack buffers,
 * get back a point count, and judge the shape by its area or by which points it contains, not by
 * comparing vertices. That leaves the point order and winding free to change as long as the
 * covered region stays the same. The last test covers the generated placeholder icons and the
 * atlas built from them.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageTests : UITestBase
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0)]
    [InlineData(FillMethod.Horizontal, 1)]
    [InlineData(FillMethod.Vertical, 0)]
    [InlineData(FillMethod.Vertical, 1)]
    [InlineData(FillMethod.Radial90, 0)]
    [InlineData(FillMethod.Radial90, 2)]
    [InlineData(FillMethod.Radial180, 0)]
    [InlineData(FillMethod.Radial180, 3)]
    [InlineData(FillMethod.Radial360, 0)]
    [InlineData(FillMethod.Radial360, 2)]
    public void FilledAreaGrowsWithTheAmount(FillMethod method, int origin)
    {
        // MaxFillPoints bounds what one Fill writes. The buffer is reused across calls, so only
        // the slice up to the returned count belongs to the current shape.
        Span<Vector2> p = stackalloc Vector2[ImageGeometry.MaxFillPoints];
        foreach (bool clockwise in new[] { true, false })
        {
            float last = 0;
            // Amounts must stay in ascending order: each area has to beat the previous one
            // strictly, and starting from zero also forces the 0.1 fill to cover something.
            foreach (float amount in new[] { 0.1f, 0.25f, 0.4f, 0.5f, 0.65f, 0.9f, 1f })
            {
                int n = ImageGeometry.Fill(method, origin, amount, clockwise, p);
                float area = ImageGeometry.FanArea(p[..n]);
                Assert.True(area > last);
                last = area;
                foreach (var v in p[..n]) Assert.True(v.X is >= -1e-5f and <= 1.00001f && v.Y is >= -1e-5f and <= 1.00001f);
                // Linear fills match the amount everywhere; radial ones sweep angles and match it at half and full.
                if (method is FillMethod.Horizontal or FillMethod.Vertical || amount is 0.5f or 1f) Assert.Equal(amount, area, 3);
            }
        }
        // A radial 90 fill sweeping a quarter of its right angle from a side covers a triangle of tan(22.5°) / 2.
        int k = ImageGeometry.Fill(FillMethod.Radial90, 0, 0.25f, true, p);
        // A quarter of 90° is 22.5°, or π/8. The triangle has legs 1 and tan(22.5°) ≈ 0.4142, so
        // its area is about 0.2071 rather than 0.25.
        if (method == FillMethod.Radial90) Assert.Equal(MathF.Tan(MathF.PI / 8) / 2, ImageGeometry.FanArea(p[..k]), 4);
        // A zero amount yields no points at all, not a degenerate fan.
        Assert.Equal(0, ImageGeometry.Fill(method, origin, 0, true, p));
    }

    [Theory]
    // Radial 360 from the bottom, a quarter clockwise covers the bottom-left quarter; counter-clockwise the bottom-right.
    [InlineData(true, 0.25f, 0.25f, true)]
    [InlineData(true, 0.75f, 0.25f, false)]
    [InlineData(false, 0.75f, 0.25f, true)]
    [InlineData(false, 0.25f, 0.25f, false)]
    public void RadialFillTurnsTheChosenWay(bool clockwise, float x, float y, bool inside)
    {
        Span<Vector2> p = stackalloc Vector2[ImageGeometry.MaxFillPoints];
        int n = ImageGeometry.Fill(FillMethod.Radial360, FillOrigin.Radial360Bottom, 0.25f, clockwise, p);
        Assert.Equal(inside, InFan(p[..n], new Vector2(x, y)));
    }

    /// <summary>
    /// Splits the fan into triangles (p[0], p[i], p[i+1]) and reports whether q lies in one of
    /// them. Fewer than three points give no triangle and so false.
    /// </summary>
    static bool InFan(ReadOnlySpan<Vector2> p, Vector2 q)
    {
        for (int i = 1; i + 1 < p.Length; i++)
        {
            float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            float d1 = Cross(p[0], p[i], q), d2 = Cross(p[i], p[i + 1], q), d3 = Cross(p[i + 1], p[0], q);
            // Mixed signs mean q is outside. Accepting all-negative as well as all-positive makes
            // the test independent of winding, and a zero counts as inside, so points on an edge
            // pass.
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    [Fact]
    public void CutoutRingCoversTheRectangleWithoutTheCircle()
    {
        var rect = new Rect(0, 0, 400, 300);
        Span<Vector2> inner = stackalloc Vector2[140], outer = stackalloc Vector2[140];
        int n = ImageGeometry.CutoutRing(rect, new Vector2(150, 120), 50, 128, inner, outer);
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            // The ring is closed, so the last pair of points joins back to the first.
            int j = (i + 1) % n;
            // Each inner and outer pair forms a quad with the next one, summed as two triangles.
            // Absolute areas mean overlapping pieces would add up and break the upper bound below.
            area += Tri(inner[i], outer[i], outer[j]) + Tri(inner[i], outer[j], inner[j]);
        }
        // The hole is a 128-sided polygon: a little smaller than the circle.
        float expected = 400 * 300 - MathF.PI * 50 * 50;
        Assert.InRange(area, expected, expected * 1.0005f);
        // This circle spans x from -15 to -5, wholly left of the rectangle, so there is nothing to
        // cut and no ring is returned.
        Assert.Equal(0, ImageGeometry.CutoutRing(rect, new Vector2(-10, 20), 5, 64, inner, outer));
        static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
    }

    [Fact]
    public void NativeSizeAspectAndGrey()
    {
        var img = ImageBox("Icon", 0, 0, 10, 10);
        img.Sprite = PlaceholderIcons.For("Sword", 96);
        img.SetNativeSize();
        Assert.Equal(new Vector2(96, 96), img.RectTransform.SizeDelta);
        img.Sprite = Sprite.Create(new Texture(200, 100));
        img.PreserveAspect = true;
        // A 200 by 100 sprite fits a 100 square at half scale, 100 by 50, and the 50 left over is
        // split evenly above and below.
        Assert.Equal(new Rect(0, 25, 100, 50), img.DrawRect(new Rect(0, 0, 100, 100)));
        img.Grey = true;
        Assert.True(img.IsGrey);
        Assert.Same(UIMaterials.Grey, img.Material);
        img.Grey = false;
        Assert.Null(img.Material);
        img.FillAmount = 3;
        Assert.Equal(1, img.FillAmount);
        // NaN needs its own case because it fails ordinary comparisons and would slip through a
        // plain clamp.
        img.FillAmount = float.NaN;
        Assert.Equal(0, img.FillAmount);
    }

    [Fact]
    public void PlaceholderIconsAreStablePerName()
    {
        var a = PlaceholderIcons.For("木材");
        var b = PlaceholderIcons.For("木材");
        var c = PlaceholderIcons.For("Stone");
        Assert.Equal(a.Placeholder, b.Placeholder);
        Assert.NotEqual(a.Placeholder, c.Placeholder);
        // Labels depend on the script: one character for the Chinese name, three letters for the
        // Latin one, and a question mark when the name has no letters to use.
        Assert.Equal("木", a.Placeholder!.Label);
        Assert.Equal("Sto", c.Placeholder!.Label);
        Assert.Equal("?", PlaceholderIcons.ShortLabel("-- --"));
        var atlas = SpriteAtlas.Placeholders(new[] { "Sword", "Shield" });
        Assert.Same(atlas.Get("Sword"), atlas.Get("Sword"));
        Assert.Null(atlas.Get("Axe"));
        foreach (IconShape shape in Enum.GetValues<IconShape>())
        {
            // The first sample lies near the middle of the unit square and must be fully covered
            // by each shape; the second sits in a corner and must stay empty.
            Assert.Equal(1f, PlaceholderIcons.Coverage(shape, 0.5f, 0.55f, 0.01f));
            Assert.Equal(0f, PlaceholderIcons.Coverage(shape, 0.01f, 0.01f, 0.01f));
        }
    }
}
