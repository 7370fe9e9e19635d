using Engine;

namespace Engine.Tests.Core;

public class PngTests
{
    [Fact]
    public void Encoded_images_decode_to_the_same_pixels()
    {
        var img = new RgbaImage(7, 5);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                img[x, y] = ((byte)(x * 30), (byte)(y * 50), (byte)(x ^ y), (byte)(255 - x));
        var back = Png.Decode(Png.Encode(img));
        Assert.Equal(img.Pixels, back.Pixels);
        Assert.Equal(35, back.DistinctColours());
    }

    [Fact]
    public void Garbage_is_refused_clearly()
    {
        Assert.Throws<InvalidDataException>(() => Png.Decode(new byte[] { 1, 2, 3 }));
        var good = Png.Encode(new RgbaImage(2, 2));
        Assert.Throws<InvalidDataException>(() => Png.Decode(good.AsSpan(0, good.Length / 2)));
        // A chunk length near 4 GiB, and a header claiming a huge picture.
        var longChunk = (byte[])good.Clone();
        longChunk[8] = 0x7F; longChunk[9] = 0xFF; longChunk[10] = 0xFF; longChunk[11] = 0xF8;
        Assert.Throws<InvalidDataException>(() => Png.Decode(longChunk));
        var huge = (byte[])good.Clone();
        huge[16] = 0x7F; // width
        Assert.Throws<InvalidDataException>(() => Png.Decode(huge));
    }
}
