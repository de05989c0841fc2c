using System.Collections.Concurrent;
using Tarn.Server.Storage;

namespace Tarn.Server.Api;

/// <summary>An answer that replaces a path's real one (test seam; in process only).</summary>
public sealed class PathOverride
{
    /// <summary>HTTP status of the fixed answer; null answers normally (after <see cref="Delay"/>).</summary>
    public int? Status { get; init; }
    public string Body { get; init; } = "";
    public string ContentType { get; init; } = "text/plain; charset=utf-8";
    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }
    /// <summary>Send the headers and only the first half of <see cref="Body"/>, then drop the connection.</summary>
    public bool DropMidBody { get; init; }

    public static PathOverride Fixed(int status, string body) => new() { Status = status, Body = body };
    public static PathOverride Wait(TimeSpan delay) => new() { Delay = delay };
    public static PathOverride Drop(string body) => new() { Status = 200, Body = body, DropMidBody = true };
}

/// <summary>Per-path overrides, keyed by the path without its leading '/' (e.g. "tessel/fetchproject.php").</summary>
public sealed class ServerOverrides
{
    readonly ConcurrentDictionary<string, PathOverride> _byPath = new(StringComparer.Ordinal);

    public void Set(string path, PathOverride answer) => _byPath[Normalize(path)] = answer;

    public void Remove(string path) => _byPath.TryRemove(Normalize(path), out _);

    public void Clear() => _byPath.Clear();

    public PathOverride? Find(string path) => _byPath.TryGetValue(Normalize(path), out var o) ? o : null;

    static string Normalize(string path) => (path ?? "").TrimStart('/');
}

/// <summary>
/// Recently served files kept in memory for a few seconds, so that many devices asking for one house ad read the
/// database once. Bounded in total size.
/// </summary>
public sealed class FileCache
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(5);
    const long MaxBytes = 128L * 1024 * 1024;

    readonly ConcurrentDictionary<string, (StoredFile File, DateTime Until)> _files = new(StringComparer.Ordinal);
    long _bytes;

    public async Task<StoredFile?> GetAsync(string key, Func<Task<StoredFile?>> load)
    {
        var now = DateTime.UtcNow;
        if (_files.TryGetValue(key, out var hit) && hit.Until > now) return hit.File;
        var file = await load().ConfigureAwait(false);
        if (file == null) return null;
        if (Interlocked.Read(ref _bytes) + file.Data.Length > MaxBytes) Clear();
        if (_files.TryAdd(key, (file, now + Lifetime))) Interlocked.Add(ref _bytes, file.Data.Length);
        else _files[key] = (file, now + Lifetime);
        return file;
    }

    public void Clear()
    {
        _files.Clear();
        Interlocked.Exchange(ref _bytes, 0);
    }
}
