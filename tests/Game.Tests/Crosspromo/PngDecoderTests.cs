/*
 * Checks PngDecoder with PNG files built in memory, so the expected pixels are known from the
 * samples that went in. Encode filters and compresses rows and wraps them with Chunk, and the
 * tests pass the result to TryDecode and compare the RGBA bytes. One test takes its file from the
 * server's encoder instead, which ties that writer to this reader. The Broken cases feed damaged
 * or unsupported data and expect a plain false.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using OxbelInteractive.Crosspromo;

namespace Tarn.Game.Tests.Crosspromo;

public sealed class PngDecoderTests
{
    /// <summary>A PNG of raw samples, every row written with the given filter (CRCs left zero: the decoder does not read them).</summary>
    static byte[] Encode(int width, int height, int colourType, int bitDepth, Func<int, int, byte[]> rowSamples, int filter, byte[]? palette = null, byte[]? trns = null)
    {
        // Samples per pixel by PNG colour type: grey 1, RGB 3, palette index 1, grey with alpha 2,
        // RGBA 4.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows are padded to whole bytes: 5 pixels of 4 bits are 20 bits, so the stride is (20 +
        // 7) / 8 = 3. Filters work on bytes, so bpp is at least 1 even when a pixel is smaller
        // than a byte.
        int bitsPerPixel = channels * bitDepth, stride = (width * bitsPerPixel + 7) / 8, bpp = Math.Max(1, bitsPerPixel / 8);
        using var zbuf = new MemoryStream();
        // This inner block must close before zbuf is read, because disposing the zlib stream
        // writes its last data and checksum.
        using (var z = new ZLibStream(zbuf, CompressionLevel.Fastest, leaveOpen: true))
        {
            var prior = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                var line = rowSamples(y, stride);
                var outLine = new byte[stride];
                for (int i = 0; i < stride; i++)
                {
                    // Left, above and upper-left bytes come from unfiltered samples and count as
                    // zero outside the picture.
                    int a = i >= bpp ? line[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    int predictor = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The cast wraps modulo 256: 10 - 20 is stored as 246, and adding 20 on
                    // decoding gives 10 again.
                    outLine[i] = (byte)(line[i] - predictor);
                }
                // The filter number is written even if unknown, with the samples unchanged, which
                // is how the "bad filter" case gets its 9.
                z.WriteByte((byte)filter);
                z.Write(outLine);
                prior = line;
            }
        }
        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colourType;
        Chunk(png, "IHDR", ihdr);
        if (palette != null) Chunk(png, "PLTE", palette);
        if (trns != null) Chunk(png, "tRNS", trns);
        Chunk(png, "IDAT", zbuf.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static int Paeth(int a, int b, int c)
    {
        // For a = 10, b = 20, c = 15, p is 15 and the distances are 5, 5 and 0, so c is chosen.
        // Ties go to a, then b; decoders rely on that order.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, byte[] body)
    {
        // The length counts the body alone, without the type or the four CRC bytes.
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]);
    }

    /// <summary>
    /// The x * y term makes the step from row to row vary with x, so a wrong neighbour in a filter
    /// shows up.
    /// </summary>
    static byte Pattern(int x, int y, int k) => (byte)(x * 37 + y * 91 + k * 53 + x * y);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_gives_back_the_pixels(int filter)
    {
        // Unequal sides make swapped width and height fail.
        const int w = 13, h = 7;
        var png = Encode(w, h, 6, 8, (y, stride) => Enumerable.Range(0, stride).Select(i => Pattern(i / 4, y, i % 4)).ToArray(), filter);
        Assert.True(PngDecoder.TryDecode(png, out int dw, out int dh, out var rgba));
        Assert.Equal((w, h), (dw, dh));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int k = 0; k < 4; k++)
                    Assert.Equal(Pattern(x, y, k), rgba[(y * w + x) * 4 + k]);
    }

    [Fact]
    public void Palette_grey_and_sixteen_bit_forms_expand_to_rgba()
    {
        // 4-bit palette with transparency: pixel x uses entry x % 3.
        var palette = new byte[] { 255, 0, 0, 0, 255, 0, 0, 0, 255 };
        // The row's nibbles are 0, 1, 2, 0, 1 and one of padding. Transparency lists two entries
        // only, so entry 2 must come out with alpha 255.
        var pal = Encode(5, 2, 3, 4, (y, stride) => new byte[] { 0x01, 0x20, 0x10 }, 4, palette, trns: new byte[] { 255, 128 });
        Assert.True(PngDecoder.TryDecode(pal, out int w, out _, out var rgba));
        Assert.Equal(5, w);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, 255, 0, 0, 255 }, rgba[..16]);

        // 16-bit grey with alpha: the high bytes count.
        var grey = Encode(2, 1, 4, 16, (y, stride) => new byte[] { 0x80, 0x01, 0xFF, 0x00, 0x10, 0x02, 0x40, 0x03 }, 1);
        Assert.True(PngDecoder.TryDecode(grey, out _, out _, out var g));
        Assert.Equal(new byte[] { 0x80, 0x80, 0x80, 0xFF, 0x10, 0x10, 0x10, 0x40 }, g);
    }

    [Fact]
    public void The_servers_artwork_decodes_to_its_own_pixels()
    {
        var rgb = new byte[40 * 30 * 3];
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7 % 251);
        var png = Tarn.Server.Artwork.Png.Encode(rgb, 40, 30);
        Assert.True(PngDecoder.TryDecode(png, out int w, out int h, out var rgba));
        Assert.Equal((40, 30), (w, h));
        for (int p = 0; p < 40 * 30; p++)
        {
            Assert.Equal(rgb[p * 3], rgba[p * 4]);
            Assert.Equal(rgb[p * 3 + 2], rgba[p * 4 + 2]);
            Assert.Equal(255, rgba[p * 4 + 3]);
        }
    }

    /// <summary>
    /// The interlace flag is at 8 + 8 + 12 = 28: the signature, the chunk's length and type, then
    /// twelve header bytes before it.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not a png", System.Text.Encoding.ASCII.GetBytes("<html>no</html>") },
        { "header only", HouseAdWorld.Png(64, 64) },
        { "cut short", Encode(20, 20, 2, 8, (y, s) => new byte[s], 0)[..60] },
        { "interlaced", SetByte(Encode(4, 4, 2, 8, (y, s) => new byte[s], 0), 8 + 8 + 12, 1) },
        { "palette without PLTE", Encode(4, 4, 3, 8, (y, s) => new byte[s], 0) },
        { "bad filter", Encode(4, 4, 2, 8, (y, s) => new byte[s], 9) },
        { "huge", SetWidth(Encode(4, 4, 2, 8, (y, s) => new byte[s], 0), 100_000) },
    };

    /// <summary>
    /// Changes the array in place and returns it, so that it fits inside an initializer.
    /// </summary>
    static byte[] SetByte(byte[] b, int at, byte v) { b[at] = v; return b; }

    /// <summary>
    /// Width starts at 16, after the signature, chunk length and type; the pixel data keeps its old
    /// size.
    /// </summary>
    static byte[] SetWidth(byte[] b, int w) { BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w); return b; }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Damaged_or_unsupported_files_are_refused(string what, byte[] data)
    {
        Assert.False(PngDecoder.TryDecode(data, out _, out _, out _), what);
    }
}
