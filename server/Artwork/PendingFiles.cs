using System.Collections.Concurrent;
using Tarn.Server.Storage;

namespace Tarn.Server.Artwork;

/// <summary>
/// House-ad files the server is still making (the demo videos, after the start). They are listed in the file
/// lists as if they were there, so a client configured meanwhile promotes them for its whole run, and a download
/// of one waits until it is made (then is served) or could not be made (then is not found).
/// </summary>
public sealed class PendingFiles
{
    readonly ConcurrentDictionary<string, (AdFileInfo Info, TaskCompletionSource<bool> Done)> _files = new(StringComparer.Ordinal);

    /// <summary>Longest a download waits for its file.</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(90);

    /// <summary>The files being made, in the order the file lists give.</summary>
    public IReadOnlyList<AdFileInfo> Listed =>
        _files.Values.Select(v => v.Info).OrderBy(f => f.Project).ThenBy(f => f.Position).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();

    public void Add(AdFileInfo file) =>
        _files.TryAdd(file.FileLink, (file, new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously)));

    /// <summary>The file is stored (<paramref name="made"/>) or will not come; waiting downloads go on.</summary>
    public void Finish(string fileLink, bool made)
    {
        if (_files.TryRemove(fileLink, out var entry)) entry.Done.TrySetResult(made);
    }

    /// <summary>Every file still waiting will not come (the server stops, or making them ended).</summary>
    public void FinishAll()
    {
        foreach (var link in _files.Keys) Finish(link, false);
    }

    /// <summary>
    /// Waits for a file that is being made: true once it is stored, false when it will not come or the wait ran
    /// out; true at once for a file that is not being made (look it up as usual).
    /// </summary>
    public async Task<bool> WaitForAsync(string fileLink, CancellationToken cancel)
    {
        if (!_files.TryGetValue(fileLink, out var entry)) return true;
        try { return await entry.Done.Task.WaitAsync(LongestWait, cancel).ConfigureAwait(false); }
        catch (TimeoutException) { return false; }
    }
}
