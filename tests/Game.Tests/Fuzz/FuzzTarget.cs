using CsCheck;
using Kiln;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>A property that a hostile input broke.</summary>
public sealed class PropertyBroken(string message) : Exception(message);

/// <summary>
/// One input the game reads (a file or a server reply), its hostile inputs and the check that drives the real
/// code with one of them. <see cref="Check"/> throws <see cref="PropertyBroken"/> (or lets an escaped exception out).
/// </summary>
public sealed record FuzzTarget(string Name, Gen<byte[]> Inputs, Action<byte[]> Check)
{
    /// <summary>
    /// Runs <paramref name="cases"/> inputs; CsCheck shrinks a failure and names its seed. With a <paramref name="seed"/>
    /// every case is drawn from it (CsCheck itself seeds only the first case), so the same inputs come every run and
    /// a failure reproduces with <c>Run(1, namedSeed)</c>; without one the cases start anywhere.
    /// </summary>
    public void Run(long cases, string? seed = null)
    {
        if (seed == null)
        {
            Inputs.Sample(Check, iter: cases, threads: 1);
            return;
        }
        if (cases == 1)
        {
            Inputs.Sample(Check, seed: seed, iter: 1, threads: 1);
            return;
        }
        var parent = PCG.Parse(seed);
        for (long i = 0; i < cases; i++)
            Inputs.Sample(Check, seed: new PCG(parent.Stream, parent.Next64()).ToString(), iter: 1, threads: 1);
    }
}

/// <summary>A case's own data folder inside an otherwise empty case folder, to see what was written outside it.</summary>
public sealed class CaseFolder : IDisposable
{
    static readonly string Root = Path.Combine(Path.GetTempPath(), "tarn-fuzz-" + Environment.ProcessId);
    readonly string _case;
    public readonly string Data;
    public readonly MemoryLogSink Log = new();

    public CaseFolder()
    {
        _case = Path.Combine(Root, Guid.NewGuid().ToString("N")[..12]);
        Data = Path.Combine(_case, "data");
        Directory.CreateDirectory(Data);
        AppInfo.UseDataFolder(Data);
        Kiln.Log.AddSink(Log);
    }

    public string PathOf(string name) => Path.Combine(Data, name);

    /// <summary>Throws when anything but the data folder appeared beside it.</summary>
    public void NothingOutside()
    {
        var outside = Directory.GetFileSystemEntries(_case).Where(e => e != Data).ToList();
        if (outside.Count > 0) throw new PropertyBroken("written outside the data folder: " + string.Join(", ", outside));
    }

    /// <summary>Warnings and errors logged so far.</summary>
    public List<string> Complaints => Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToList();

    /// <summary>Throws when a rejection logged nothing, or when one complaint was written twice (a log flood).</summary>
    public void OneLinePerRejection(bool rejected)
    {
        var c = Complaints;
        if (rejected && c.Count == 0) throw new PropertyBroken("an input was rejected without a log line");
        var twice = c.GroupBy(x => x).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new PropertyBroken("the same complaint was logged more than once: " + twice.Key);
    }

    public void Dispose()
    {
        Kiln.Log.RemoveSink(Log);
        try { Directory.Delete(_case, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Outside the test run (the console command): the game's identity, no console log, no product server.</summary>
public static class FuzzHost
{
    public static void Prepare()
    {
        AppInfo.Identify(Tarn.GameEntry.Identity);
        Log.ConsoleEnabled = false;
        OxbelInteractive.Shared.ProductServer.UseOffline();
    }
}
