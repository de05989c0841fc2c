using Kiln;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// Cached house-ad pictures decoded ahead of their showing, on worker threads: a file is decoded once it is in
/// the cache, so that the show operation only hands the pixels to a texture and the frame that shows the ad does
/// not decode a large PNG. A result is used only while the file is unchanged (same length and write time).
/// </summary>
internal static class HouseAdImages
{
    sealed record Entry(long Length, DateTime Written, Task<(int W, int H, byte[]? Rgba)> Work);

    /// <summary>Decoded pictures kept at most (a full-screen picture is about 8 MB of pixels).</summary>
    const int Capacity = 6;

    static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    static readonly List<string> Order = new();

    static HouseAdImages() => EngineReset.Register(() => { Entries.Clear(); Order.Clear(); });

    /// <summary>Starts decoding the cached picture at <paramref name="path"/> unless that file is decoded or being decoded already.</summary>
    public static void Prepare(string path)
    {
        if (!Stamp(path, out long length, out var written)) return;
        if (Entries.TryGetValue(path, out var e) && e.Length == length && e.Written == written) return;
        var work = Task.Run(() =>
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                return PngDecoder.TryDecode(bytes, out int w, out int h, out var rgba) ? (w, h, rgba) : (0, 0, (byte[]?)null);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return (0, 0, (byte[]?)null);
            }
        });
        Entries[path] = new Entry(length, written, work);
        Order.Remove(path);
        Order.Add(path);
        while (Order.Count > Capacity)
        {
            Entries.Remove(Order[0]);
            Order.RemoveAt(0);
        }
    }

    /// <summary>The decoded pixels of the file as it is now, when their decoding has finished; false otherwise.</summary>
    public static bool TryTake(string path, out int width, out int height, out byte[] rgba)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (!Entries.TryGetValue(path, out var e) || !e.Work.IsCompletedSuccessfully) return false;
        if (!Stamp(path, out long length, out var written) || e.Length != length || e.Written != written) return false;
        var (w, h, pixels) = e.Work.Result;
        if (pixels == null) return false;
        (width, height, rgba) = (w, h, pixels);
        return true;
    }

    static bool Stamp(string path, out long length, out DateTime written)
    {
        length = 0;
        written = default;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return false;
            length = info.Length;
            written = info.LastWriteTimeUtc;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
