using Kiln;
using Kiln.Rendering;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// Cached house-ad pictures made ready ahead of their showing: a file is decoded on a worker thread once it is
/// in the cache, and once decoded (<see cref="Advance"/>, each frame) its texture is made and handed to the
/// renderer to upload ahead, so the frame that shows the ad neither decodes a large PNG nor uploads it. A show
/// takes that texture (the next one is made and uploaded for a later show); a result is used only while the
/// file is unchanged (same length and write time).
/// </summary>
internal static class HouseAdImages
{
    sealed record Entry(long Length, DateTime Written, Task<(int W, int H, byte[]? Rgba)> Work)
    {
        /// <summary>The texture made from the decoded pixels and asked to be uploaded, until a show takes it.</summary>
        public Texture? Ready;
        /// <summary>The frame from which the next texture may be made (not the frame a show took one in).</summary>
        public int RefillFrom;
    }

    /// <summary>Frames between a show taking a texture and its replacement's upload, so the showing frames do not pay for it.</summary>
    const int RefillDelayFrames = 30;

    /// <summary>Pictures at most this large (a 512 x 512 icon) are kept before larger ones when the pixels are over the limit.</summary>
    const int SmallBytes = 512 * 512 * 4;

    /// <summary>
    /// Pixels kept at most: a full-screen picture is about 8 MB, an icon a quarter of one, and every format's next
    /// pictures (three full-screen ones and six icons at most) fit. Past it the oldest large picture goes first.
    /// </summary>
    const long CapacityBytes = 40L << 20;

    /// <summary>Files kept at most, decoded or not.</summary>
    const int CapacityFiles = 24;

    static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    static readonly List<string> Order = new();

    static HouseAdImages() => EngineReset.Register(() =>
    {
        foreach (var e in Entries.Values) Drop(e);
        Entries.Clear();
        Order.Clear();
    });

    /// <summary>Makes the texture of each picture decoded since the last frame and asks for its upload.</summary>
    public static void Advance()
    {
        foreach (var (path, e) in Entries)
        {
            if (e.Ready is { IsDestroyed: false } || !e.Work.IsCompletedSuccessfully || GameClock.FrameCount < e.RefillFrom) continue;
            var (w, h, pixels) = e.Work.Result;
            if (pixels == null) continue;
            e.Ready = Texture.FromPixels("House ad " + Path.GetFileName(path), w, h, pixels);
            TextureWarmup.Request(e.Ready);
        }
    }

    static long DecodedLength(Entry e) => e.Work.IsCompletedSuccessfully && e.Work.Result.Rgba is { } pixels ? pixels.Length : 0;

    static long DecodedBytes()
    {
        long total = 0;
        foreach (var e in Entries.Values) total += DecodedLength(e);
        return total;
    }

    static void Forget(int index)
    {
        if (Entries.Remove(Order[index], out var e)) Drop(e);
        Order.RemoveAt(index);
    }

    static void Drop(Entry e)
    {
        e.Ready?.Destroy();
        e.Ready = null;
    }

    /// <summary>
    /// Starts decoding the cached picture at <paramref name="path"/> unless that file is decoded or being decoded
    /// already; either way it becomes the most recently asked for.
    /// </summary>
    public static void Prepare(string path)
    {
        if (!Stamp(path, out long length, out var written)) return;
        if (Entries.TryGetValue(path, out var e))
        {
            Order.Remove(path);
            Order.Add(path);
            if (e.Length == length && e.Written == written) return;
            Drop(e);
        }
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
        while (Order.Count > CapacityFiles) Forget(0);
        while (DecodedBytes() > CapacityBytes)
        {
            int large = Order.FindIndex(p => Entries.TryGetValue(p, out var k) && DecodedLength(k) > SmallBytes);
            if (large < 0 || Order[large] == path) break;
            Forget(large);
        }
    }

    /// <summary>
    /// A texture of the file as it is now, when its decoding has finished (false otherwise): the one uploaded
    /// ahead when it is there, else a new one of the decoded pixels. The caller owns and frees it.
    /// </summary>
    public static bool TryTake(string path, string name, out Texture texture)
    {
        texture = null!;
        if (!Entries.TryGetValue(path, out var e) || !e.Work.IsCompletedSuccessfully) return false;
        if (!Stamp(path, out long length, out var written) || e.Length != length || e.Written != written) return false;
        var (w, h, pixels) = e.Work.Result;
        if (pixels == null) return false;
        if (e.Ready is { IsDestroyed: false } ready)
        {
            texture = ready;
            e.Ready = null;
            e.RefillFrom = GameClock.FrameCount + RefillDelayFrames;
            return true;
        }
        texture = Texture.FromPixels(name, w, h, pixels);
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
