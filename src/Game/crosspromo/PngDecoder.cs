/*
 * Turns the bytes of a PNG into four bytes per pixel, rows from the top down. TryDecode wraps
 * Decode, which walks the chunks, checks the header, then inflates the joined image data row by
 * row. Unfilter restores each row from the one above it, so rows must be handled in order. Expand
 * then converts the packed rows to RGBA through Sample and Scale. Damage found deep inside is
 * thrown as an exception, which TryDecode turns into false.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// Decodes PNG files into RGBA bytes in managed code, so that house-ad pictures can be decoded on a worker
/// thread before they are shown. Takes the non-interlaced forms (grey, RGB, palette, grey with alpha, RGBA; 8 or
/// 16 bits per sample, palette and grey also 1, 2 or 4); anything else, or a damaged file, gives false and the
/// caller falls back to the renderer's own decoding.
/// </summary>
public static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Largest side accepted (a bigger picture is not a house ad).</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Used with a margin of 64 bytes: 100 bytes of image data allow at most 103,264 bytes of rows,
    /// filter bytes included.
    /// </summary>
    const long MostInflatedPerByte = 1032;

    /// <summary>
    /// The results count only when this returns true; after a failure width and height may already
    /// hold the header's numbers.
    /// </summary>
    public static bool TryDecode(byte[] data, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        try { return Decode(data, ref width, ref height, ref rgba); }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException or EndOfStreamException)
        {
            return false;
        }
    }

    static bool Decode(byte[] data, ref int width, ref int height, ref byte[] rgba)
    {
        if (data.Length < 8 + 25 || !data.AsSpan(0, 8).SequenceEqual(Signature)) return false;
        int bitDepth = 0, colourType = 0;
        byte[]? palette = null, transparency = null;
        // The compressed stream may be split over several IDAT chunks, so they are joined before
        // inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        bool header = false;
        // A chunk takes 12 bytes besides its body: length, type and a checksum, which is skipped
        // unread. A 13-byte IHDR at 8 puts the next chunk at 33.
        while (pos + 12 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (length < 0 || pos + 12 + length > data.Length) return false;
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) return false;
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colourType = body[9];
                if (body[10] != 0 || body[11] != 0 || body[12] != 0) return false; // compression, filter, interlace
                header = true;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
            pos += 12 + length;
        }
        // The side limit also keeps the later sizes within an int: 8192 by 8192 pixels need
        // 268,435,456 bytes of RGBA.
        if (!header || width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return false;
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) return false;
        bool depthOk = colourType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (!depthOk || (colourType == 3 && palette == null)) return false;

        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        int stride = checked((width * bitsPerPixel + 7) / 8);
        // Distance back to the matching byte of the pixel on the left: 6 for 16-bit RGB, and 1
        // when pixels are smaller than a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Deflate gives at most about 1,032 bytes for each byte it reads: a header that names more samples than the
        // compressed data can hold is a damaged file, refused before its picture's memory is taken.
        if ((long)(stride + 1) * height > idat.Length * MostInflatedPerByte + 64) return false;
        var raw = new byte[checked(stride * height)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Holds the restored row above; it starts as zeros because the first row has none. The
            // two buffers swap after each row.
            var prior = new byte[stride];
            var line = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                // One filter byte precedes each row. Data that ends here gives false, and data
                // that ends inside the row makes ReadExactly throw.
                int filter = z.ReadByte();
                if (filter < 0) return false;
                z.ReadExactly(line);
                Unfilter(filter, line, prior, bpp);
                Buffer.BlockCopy(line, 0, raw, y * stride, stride);
                (prior, line) = (line, prior);
            }
        }
        rgba = new byte[checked(width * height * 4)];
        Expand(raw, stride, width, height, colourType, bitDepth, palette, transparency, rgba);
        return true;
    }

    /// <summary>
    /// Works in place from left to right, as later bytes build on restored ones. Sums wrap at 256,
    /// so 200 + 100 gives 44.
    /// </summary>
    static void Unfilter(int filter, byte[] line, byte[] prior, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1:
                for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                break;
            case 2:
                for (int i = 0; i < line.Length; i++) line[i] += prior[i];
                break;
            case 3:
                // The sum is made as an int, so 200 and 100 average to 150 without wrapping first.
                for (int i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prior[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a =
                    // 10, b = 20, c = 10 the target is 20, so b is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException("unknown PNG filter " + filter);
        }
    }

    static void Expand(byte[] raw, int stride, int width, int height, int colourType, int bitDepth, byte[]? palette, byte[]? trns, byte[] rgba)
    {
        int sampleBytes = bitDepth == 16 ? 2 : 1;
        for (int y = 0; y < height; y++)
        {
            int row = y * stride;
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                byte r, g, b, a = 255;
                switch (colourType)
                {
                    case 0:
                    {
                        int v = Sample(raw, row, x, bitDepth);
                        g = (byte)Scale(v, bitDepth);
                        r = b = g;
                        // Compares the unscaled sample, so 16-bit greys that share a high byte
                        // stay distinct.
                        if (trns is { Length: >= 2 } && v == ((trns[0] << 8 | trns[1]) & ((1 << bitDepth) - 1))) a = 0;
                        break;
                    }
                    case 3:
                    {
                        int i = Sample(raw, row, x, bitDepth);
                        // Index 5 needs a palette of at least 18 bytes.
                        if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("palette index out of range");
                        r = palette[i * 3]; g = palette[i * 3 + 1]; b = palette[i * 3 + 2];
                        // The transparency table may be shorter than the palette; entries past its
                        // end stay opaque.
                        if (trns != null && i < trns.Length) a = trns[i];
                        break;
                    }
                    case 2:
                    {
                        int p = row + x * 3 * sampleBytes;
                        // Samples are big-endian, so the first byte of a 16-bit one is its high
                        // byte, the only one kept.
                        r = raw[p]; g = raw[p + sampleBytes]; b = raw[p + 2 * sampleBytes];
                        break;
                    }
                    case 4:
                    {
                        int p = row + x * 2 * sampleBytes;
                        r = g = b = raw[p]; a = raw[p + sampleBytes];
                        break;
                    }
                    // Only colour type 6 gets here, as Decode refuses unknown types.
                    default:
                    {
                        int p = row + x * 4 * sampleBytes;
                        r = raw[p]; g = raw[p + sampleBytes]; b = raw[p + 2 * sampleBytes]; a = raw[p + 3 * sampleBytes];
                        break;
                    }
                }
                rgba[o] = r; rgba[o + 1] = g; rgba[o + 2] = b; rgba[o + 3] = a;
            }
        }
    }

    /// <summary>One grey or palette sample of a row (the high byte of a 16-bit one).</summary>
    static int Sample(byte[] raw, int row, int x, int bitDepth)
    {
        switch (bitDepth)
        {
            case 8: return raw[row + x];
            // Returns all 16 bits; Scale drops the low byte later.
            case 16: return raw[row + x * 2] << 8 | raw[row + x * 2 + 1];
            default:
                int perByte = 8 / bitDepth;
                // The leftmost pixel sits in the highest bits: at 2 bits, x = 1 gives a shift of
                // 4.
                int shift = 8 - bitDepth * (x % perByte + 1);
                return (raw[row + x / perByte] >> shift) & ((1 << bitDepth) - 1);
        }
    }

    /// <summary>
    /// Stretches the largest sample to 255, as in 3 * 85 or 15 * 17.
    /// </summary>
    static int Scale(int v, int bitDepth) => bitDepth switch
    {
        1 => v * 255,
        2 => v * 85,
        4 => v * 17,
        16 => v >> 8,
        _ => v,
    };
}
