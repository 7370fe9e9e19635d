/*
 * Converts between PNG bytes and the pixels of a Texture. Decode walks the chunks to collect
 * header, palette and compressed data, inflates the data in one go, then undoes each row's filter
 * and expands its pixels to RGBA. Encode goes the other way with a fixed format, RGBA and
 * unfiltered rows, and writes each chunk through Chunk, which adds the checksum from Crc. Rows
 * must be decoded top to bottom, because a filter may refer to the row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>Reads and writes PNG files (8-bit grey, grey+alpha, RGB, RGBA and palette; no interlacing).</summary>
public static class Png
{
    static readonly byte[] s_Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Largest width or height read.</summary>
    public const int MaxSide = Texture.MaxSide;

    public static Texture Load(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public static Texture Decode(ReadOnlySpan<byte> data, string name = "Texture")
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(s_Signature)) throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, bitDepth = 0, colourType = 0;
        byte[]? palette = null, trns = null;
        var idat = new MemoryStream();
        // Eight bytes are the least that hold a chunk's length and type; a shorter tail is
        // ignored.
        while (pos + 8 <= data.Length)
        {
            // Kept as a long so that a length near 4 GB cannot overflow the bounds check below.
            // Once that check has passed, the casts to int lose nothing.
            long len = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (pos + 12L + len > data.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            var body = data.Slice(pos + 8, (int)len);
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(body);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colourType = body[9];
                    if (body[12] != 0) throw new InvalidDataException("interlaced PNG is not supported");
                    if (bitDepth != 8) throw new InvalidDataException("only 8-bit PNG is supported");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                // The compressed stream may be split between IDAT chunks at any byte, so the
                // pieces are joined here and inflated only after the loop.
                case "IDAT": idat.Write(body); break;
                // The continue belongs to the while loop: with pos at the end it stops there, and
                // bytes after IEND are not read.
                case "IEND": pos = data.Length; continue;
            }
            // The 12 bytes are length, type and checksum; the checksum is stepped over, not
            // compared.
            pos += 12 + (int)len;
        }
        // Width and height are still 0 if no IHDR was met, and a value too big for an int has
        // turned negative. Both size checks come before the buffers are allocated from these
        // numbers.
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG has no header");
        if (width > MaxSide || height > MaxSide) throw new InvalidDataException("PNG is larger than " + MaxSide + " pixels a side");
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("unknown PNG colour type") };
        int stride = width * channels;
        // Each row starts with one filter byte: an RGBA image 4 pixels wide has a stride of 16 and
        // takes 17 bytes a row.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked for, so it is repeated until raw is full; 0
            // means the stream ended early.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is cut short");
                read += n;
            }
        }
        var img = new Texture(width, height, name);
        // Stays all zero for the first row, which is what the filters expect above the image.
        // After each row the two buffers swap, so prev holds the decoded bytes, not the filtered
        // ones.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(f, cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                // For palette images the byte is an index, and tRNS holds one alpha per index;
                // indices past its end are opaque. The other colour types do not use tRNS.
                int i = x * channels;
                (byte r, byte g, byte b, byte a) px = colourType switch
                {
                    0 => (cur[i], cur[i], cur[i], (byte)255),
                    2 => (cur[i], cur[i + 1], cur[i + 2], (byte)255),
                    3 => (Pal(palette, cur[i], 0), Pal(palette, cur[i], 1), Pal(palette, cur[i], 2), trns != null && cur[i] < trns.Length ? trns[cur[i]] : (byte)255),
                    4 => (cur[i], cur[i], cur[i], cur[i + 1]),
                    _ => (cur[i], cur[i + 1], cur[i + 2], cur[i + 3]),
                };
                img[x, y] = px;
            }
            (prev, cur) = (cur, prev);
        }
        return img;
    }

    /// <summary>
    /// Entries are RGB triples, so index 5 with c = 1 reads byte 16. A missing palette or an index
    /// past its end gives 0, hence black.
    /// </summary>
    static byte Pal(byte[]? p, int index, int c) => p != null && index * 3 + c < p.Length ? p[index * 3 + c] : (byte)0;

    /// <summary>
    /// Works in place from left to right, because a must be the already decoded byte one pixel to
    /// the left. b is the byte above and c the one above a; left of the first pixel both a and c
    /// count as 0. Sums wrap to a byte: 200 + 100 gives 44.
    /// </summary>
    static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException("unknown PNG filter"),
            };
        }
    }

    /// <summary>
    /// Returns whichever neighbour is closest to a + b - c, ties going to a, then b. For a = 10, b
    /// = 20, c = 12 the estimate is 18 and the distances are 8, 2 and 6, so b wins.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Writes an RGBA PNG.</summary>
    public static byte[] Encode(Texture img)
    {
        if (img.FilePath != null) throw new ArgumentException("a file texture holds no pixels to write", nameof(img));
        var ms = new MemoryStream();
        ms.Write(s_Signature);
        var hdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(hdr, (uint)img.Width);
        BinaryPrimitives.WriteUInt32BigEndian(hdr.AsSpan(4), (uint)img.Height);
        // Bit depth 8 and colour type 6 (RGBA). The last three bytes stay 0: standard compression,
        // standard filtering, no interlacing.
        hdr[8] = 8; hdr[9] = 6;
        Chunk(ms, "IHDR", hdr);
        var raw = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so raw may be read only
        // after this block.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < img.Height; y++)
            {
                // Filter type 0: the row's bytes follow unchanged.
                z.WriteByte(0);
                z.Write(img.Pixels, y * img.Width * 4, img.Width * 4);
            }
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b4, (uint)body.Length);
        s.Write(b4);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(body);
        // The checksum covers type and body but not the length, while the length counts the body
        // alone.
        uint crc = Crc(t, body);
        BinaryPrimitives.WriteUInt32BigEndian(b4, crc);
        s.Write(b4);
    }

    static uint[]? s_Table;

    /// <summary>
    /// The running value carries over from a to b, so the result is that of both arrays joined. It
    /// starts with all bits set and is inverted at the end, as CRC-32 requires.
    /// </summary>
    static uint Crc(byte[] a, byte[] b)
    {
        var table = s_Table ??= MakeTable();
        uint c = 0xFFFFFFFF;
        foreach (var x in a) c = table[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (var x in b) c = table[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Divides one byte bit by bit by the reflected CRC-32 polynomial. For n = 128 seven
            // shifts leave 1, and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
