/*
 * Checks the PNG codec and the texture it works on. Small images go through Encode and Decode and
 * must come back equal, while damaged bytes must end in InvalidDataException. The texture tests
 * cover the allowed sizes, access outside the picture, and textures known only by file path and
 * size.
 */
using Engine;

namespace Engine.Tests.Core;

public class PngTests
{
    [Fact]
    public void Encoded_images_decode_to_the_same_pixels()
    {
        var img = new Texture(7, 5);
        // Each channel has its own formula, so swapped channels or axes would show. Pixel (6, 4)
        // is (180, 200, 2, 249). Red fixes x and green fixes y, which makes all 7 * 5 = 35 colours
        // distinct.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                img[x, y] = ((byte)(x * 30), (byte)(y * 50), (byte)(x ^ y), (byte)(255 - x));
        var back = Png.Decode(Png.Encode(img));
        Assert.Equal(img.Pixels, back.Pixels);
        Assert.Equal(35, back.DistinctColours());
        Assert.Equal(img.GetPixel(6, 4), back.GetPixel(6, 4));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(Texture.MaxSide + 1, 1)]
    [InlineData(1, -3)]
    public void Textures_of_no_or_oversized_area_are_refused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(width, height));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.FromFile("x.png", width, height));
    }

    [Fact]
    public void Reads_and_writes_outside_the_pixels_touch_nothing()
    {
        var t = new Texture(3, 2);
        t.Fill(Color.White);
        // One past the end of a row must not land on the next row.
        t.SetPixel(3, 0, Color.Black);
        t.SetPixel(-1, 1, Color.Black);
        // In a flat array three wide, (3, 0) would land on index 3, which is (0, 1), and (-1, 1)
        // on index 2, which is (2, 0).
        Assert.Equal(Color.White, t.GetPixel(0, 1));
        Assert.Equal(Color.White, t.GetPixel(2, 0));
        Assert.Equal(Color.Clear, t.GetPixel(3, 0));
        var file = Texture.FromFile("pictures/logo.png", 64, 32);
        Assert.Equal(Color.Clear, file.GetPixel(1, 1));
        Assert.Equal("logo", file.Name);
        Assert.Throws<ArgumentException>(() => Png.Encode(file));
        // 2 x 2 pixels of four bytes need 16.
        Assert.Throws<ArgumentException>(() => new Texture(2, 2, new byte[15]));
    }

    [Fact]
    public void Garbage_is_refused_clearly()
    {
        Assert.Throws<InvalidDataException>(() => Png.Decode(new byte[] { 1, 2, 3 }));
        var good = Png.Encode(new Texture(2, 2));
        Assert.Throws<InvalidDataException>(() => Png.Decode(good.AsSpan(0, good.Length / 2)));
        // A chunk length near 4 GiB, and a header claiming a huge picture.
        var longChunk = (byte[])good.Clone();
        // The first chunk's length follows the 8-byte signature, high byte first. 0x7FFFFFF8 is
        // 2147483640, so adding even 8 to it overflows an int.
        longChunk[8] = 0x7F; longChunk[9] = 0xFF; longChunk[10] = 0xFF; longChunk[11] = 0xF8;
        Assert.Throws<InvalidDataException>(() => Png.Decode(longChunk));
        var huge = (byte[])good.Clone();
        // Signature 8, length 4 and type 4 put the width's high byte at 16; the width 2 becomes
        // 0x7F000002.
        huge[16] = 0x7F; // width
        Assert.Throws<InvalidDataException>(() => Png.Decode(huge));
    }
}
