using CsCheck;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using OxbelInteractive.Crosspromo;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>Cached house-ad pictures through the game's own readers (the renderer's decoder is fuzzed in the desktop tests).</summary>
public static class CachedImageTargets
{
    /// <summary>Damaged PNG and JPEG files, half and half.</summary>
    public static Gen<byte[]> Pictures => Gen.OneOf(
        MediaInput.Corrupted(MediaInput.Png, [8, 16, 20, .. MediaInput.FieldsBefore(MediaInput.Png, "IDAT", "IEND", "pHYs")], (16, 4), (20, 4)),
        MediaInput.Corrupted(MediaInput.Jpeg, [2, .. JpegSegments(MediaInput.Jpeg)], JpegFrameSize(MediaInput.Jpeg)));

    /// <summary>The height and width fields of the JPEG's frame header.</summary>
    static (int, int)[] JpegFrameSize(byte[] b)
    {
        for (int i = 2; i + 8 < b.Length; i++)
            if (b[i] == 0xFF && b[i + 1] is 0xC0 or 0xC2) return [(i + 5, 2), (i + 7, 2)];
        return [];
    }

    /// <summary>Offsets of every JPEG segment's marker and length (the frame header's size among them).</summary>
    static int[] JpegSegments(byte[] b)
    {
        var found = new List<int>();
        for (int i = 2; i + 3 < b.Length; i++)
            if (b[i] == 0xFF && b[i + 1] is >= 0xC0 and <= 0xFE and not 0xD8 and not (>= 0xD0 and <= 0xD7)) found.Add(i);
        return found.ToArray();
    }

    /// <summary>Deflate gives at most about 1,032 bytes for each byte it reads; a picture is never more than 32 times its samples (1-bit grey to RGBA).</summary>
    const long MostPerInputByte = 1032L * 32;

    /// <summary>
    /// A cached picture as the house-ad views read it: the worker's PNG decoder, then the texture that takes the
    /// bytes for the renderer. No exception; a decoded picture has the size its header names and whole pixels; a
    /// damaged file costs no more memory than its bytes could give; a texture that refuses the bytes keeps what it
    /// had and says so in one line; the cached file is left as it is.
    /// </summary>
    public static FuzzTarget HouseAdImage() => new("house-ad-image", Pictures, bytes =>
    {
        using var folder = new CaseFolder();
        var path = Path.Combine(folder.Data, "2001", "icon.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var read = File.ReadAllBytes(path);

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        bool decoded = PngDecoder.TryDecode(read, out int w, out int h, out var rgba);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (allocated > (1 << 20) + MostPerInputByte * bytes.Length)
            throw new PropertyBroken($"decoding {bytes.Length} bytes took {allocated:N0} bytes of memory");
        bool header = ImageHeader.TryRead(read, out var format, out int hw, out int hh);
        if (decoded)
        {
            if (w is < 1 or > PngDecoder.MaxSide || h is < 1 or > PngDecoder.MaxSide || rgba.Length != w * h * 4)
                throw new PropertyBroken($"a decoded picture of {w} x {h} with {rgba.Length} bytes of pixels");
            if (!header || format != "png" || (hw, hh) != (w, h)) throw new PropertyBroken($"decoded {w} x {h}, but the header says {format} {hw} x {hh}");
        }

        var texture = Texture.Blank("House icon", 256, 256);
        int before = folder.Log.Lines.Count;
        bool taken = texture.LoadImage(read);
        int lines = folder.Log.Lines.Count - before;
        if (taken)
        {
            if ((texture.Width, texture.Height) != (hw, hh) || texture.EncodedFormat != format) throw new PropertyBroken("the texture took another size than the header's");
        }
        else
        {
            if ((texture.Width, texture.Height) != (256, 256) || texture.Pixels == null || texture.EncodedBytes != null)
                throw new PropertyBroken("a texture that refused the bytes was changed");
            if (lines != 1) throw new PropertyBroken($"a refused picture wrote {lines} log lines");
        }
        texture.Destroy();
        if (!DataFileTargets.Holds(path, bytes)) throw new PropertyBroken("the cached file was changed");
        folder.NothingOutside();
    });
}
