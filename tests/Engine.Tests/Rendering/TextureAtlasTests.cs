/*
 * Solid textures of mixed sizes are packed into one atlas, and the result is checked by its
 * properties rather than by exact positions, so the packing order may change freely. The main test
 * takes its sizes from Cases and compares each rectangle with its input and with the rectangles
 * before it. The other two tests cover the smallest fitting atlas and a list with nothing in it.
 */
namespace Engine.Tests.Rendering;

public class TextureAtlasTests
{
    static Texture Solid(int w, int h, int i)
    {
        var t = new Texture(w, h, "T" + i);
        // Each channel steps differently with i, so inputs get different colours. The added 1
        // keeps blue between 1 and 255, so no texture is plain black, not even for i = 0.
        t.Fill(new Color((i * 37 % 255) / 255f, (i * 91 % 255) / 255f, (i * 53 % 255 + 1) / 255f, 1f));
        return t;
    }

    /// <summary>
    /// Four 1500 squares hold 9,000,000 texels against 4,194,304 in a 2048 atlas, and 3000 is wider
    /// than the limit, so both must shrink. The last case has only 828,944 texels for a limit of
    /// 1,048,576 and is still expected to shrink: area alone does not decide.
    /// </summary>
    public static TheoryData<int[], int, int, bool> Cases() => new()
    {
        // sizes (w, h pairs; 0 = no texture), padding, max size, scaled down
        { new[] { 64, 64, 32, 32, 16, 48 }, 0, 2048, false },
        { new[] { 100, 20, 30, 90, 0, 0, 50, 50, 50, 50 }, 4, 256, false },
        { new[] { 1500, 1500, 1500, 1500, 1500, 1500, 1500, 1500 }, 10, 2048, true },
        { new[] { 3000, 100, 64, 64 }, 0, 2048, true },
        { new[] { 600, 400, 300, 700, 512, 512, 128, 900, 40, 40 }, 10, 1024, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Packed_textures_keep_their_padding_never_overlap_and_share_one_scale(int[] sizes, int padding, int maxSize, bool scaled)
    {
        var inputs = new List<Texture?>();
        for (int i = 0; i < sizes.Length; i += 2) inputs.Add(sizes[i] == 0 ? null : Solid(sizes[i], sizes[i + 1], i));

        var atlas = TextureAtlas.Pack(inputs, padding, maxSize);

        Assert.True(atlas.Width <= maxSize && atlas.Height <= maxSize);
        Assert.True((atlas.Width & (atlas.Width - 1)) == 0 && (atlas.Height & (atlas.Height - 1)) == 0, "power-of-two size");
        Assert.Equal(scaled, atlas.Scale < 1f);
        Assert.Equal(inputs.Count, atlas.Rects.Count);
        for (int i = 0; i < inputs.Count; i++)
        {
            var r = atlas.PixelRects[i];
            var n = atlas.Rects[i];
            // A missing texture keeps its slot with an empty rectangle, so rectangle i still
            // belongs to input i.
            if (inputs[i] == null)
            {
                Assert.Equal(default, n);
                continue;
            }
            var t = inputs[i]!;
            // Sizes round down but stay at least 1. At a scale of 0.5 a 3000 by 100 texture would
            // take 1500 by 50.
            Assert.Equal(Math.Max(1, (int)MathF.Floor(t.Width * atlas.Scale)), r.Width);
            Assert.Equal(Math.Max(1, (int)MathF.Floor(t.Height * atlas.Scale)), r.Height);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= atlas.Width && r.YMax <= atlas.Height, "inside the atlas");
            Assert.Equal(new Rect((float)r.X / atlas.Width, (float)r.Y / atlas.Height, (float)r.Width / atlas.Width, (float)r.Height / atlas.Height), n);
            // The middle is sampled because it lies furthest from the edges. Each input has one
            // colour, so scaling must not change it.
            Assert.Equal(t.GetPixel(0, 0), atlas.Texture.GetPixel(r.X + r.Width / 2, r.Y + r.Height / 2));
            for (int j = 0; j < i; j++)
            {
                if (inputs[j] == null) continue;
                var o = atlas.PixelRects[j];
                // Two rectangles are apart if the gap along at least one axis is no less than the
                // padding: with padding 10 and a right edge at 110, the other must start at 120 or
                // later.
                bool apart = o.X >= r.XMax + padding || r.X >= o.XMax + padding || o.Y >= r.YMax + padding || r.Y >= o.YMax + padding;
                Assert.True(apart, "rects " + i + " and " + j + " closer than the padding");
            }
        }
    }

    [Fact]
    public void Small_inputs_get_the_smallest_atlas_that_holds_them()
    {
        var atlas = TextureAtlas.Pack(new Texture?[] { Solid(64, 64, 1), Solid(64, 64, 2) }, 0, 2048);
        // The area is compared, so 128 by 64 and 64 by 128 both pass.
        Assert.Equal(128 * 64, atlas.Width * atlas.Height);
        Assert.Equal(1f, atlas.Scale);
    }

    [Fact]
    public void Nothing_to_pack_gives_a_one_texel_atlas_of_empty_rectangles()
    {
        var atlas = TextureAtlas.Pack(new Texture?[] { null, null }, 10, 1024);
        // The size is 1 by 1 and not 0, which leaves a real texture to bind.
        Assert.Equal((1, 1), (atlas.Width, atlas.Height));
        Assert.All(atlas.Rects, r => Assert.Equal(default, r));
    }
}
