/*
 * Looks for memory that builds up over many shifts. Run starts one game and steps it until it asks
 * to quit, calling Print each time the bot's count of played shifts reaches a multiple of the
 * chosen interval. Print first lets Probe compare static collections with their sizes at the
 * previous call, then forces garbage collections so that the managed figure holds only what is
 * still reachable. The switch and the remembered sizes are static, so they carry over from one
 * Print to the next.
 */
using System.Diagnostics;
using Tarn;
using Tarn.Gameplay.Bot;

namespace Kiln.Benchmarks;

/// <summary>
/// Long play: the perfect bot plays shift after shift in one gameplay scene (NEXT SHIFT between them) on the virtual
/// clock, and the memory the game holds is printed after every 50 shifts. Flat figures mean a shift leaves nothing
/// behind.
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    public string Name => "soak";
    public string Description => "300 autoplayed shifts in one gameplay scene, memory after every 50 [shifts] [every] [probe]";

    public int Run(string[] args)
    {
        int shifts = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 300;
        int every = args.Length > 1 && int.TryParse(args[1], out var e) && e > 0 ? e : 50;
        // "probe": also name every static collection or event of the game and engine that grew since the last figures.
        _probe = args.Contains("probe");
        var data = Path.Combine(Path.GetTempPath(), "tarn-bench-soak-" + Environment.ProcessId);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.CreateDirectory(data);
        AppInfo.UseDataFolder(data);
        var host = new HeadlessHost(1.0 / 60.0);
        var wall = Stopwatch.StartNew();
        GameEntry.Start(new GameLaunchOptions { Autoplay = "perfect", Shifts = shifts, Seed = 4242 });

        Console.WriteLine($"{"shifts",6} {"managed MB",11} {"working set MB",15} {"objects",8} {"wall s",7}");
        // Starting at -1 makes the count of 0 differ from it, so a baseline row is printed before
        // the first shift is played.
        int reported = -1;
        InspectorBot? bot = null;
        long lastFrames = 0;
        while (!EngineLoop.QuitRequested)
        {
            host.Step();
            // Searched for on each step until found, then kept, because the counts are still read
            // after the loop.
            bot ??= SceneDirectory.FindComponent<InspectorBot>();
            int played = bot?.ShiftsPlayed ?? 0;
            // The count stays the same for many frames, so the first test keeps a row from being
            // printed again on each of them.
            if (played != reported && played % every == 0)
            {
                reported = played;
                Print(played, wall.Elapsed.TotalSeconds);
            }
            if (bot != null && !bot.IsDestroyed) lastFrames = host.FramesRun;
            // 60 * 600 is 36,000 steps of 1/60 s, or 600 s of virtual time without a living bot.
            // That also covers a bot that never appeared.
            if (host.FramesRun - lastFrames > 60 * 600)
            {
                Console.Error.WriteLine("the bot stopped playing; no further figures.");
                return 1;
            }
        }
        // Adds a closing row when the total is no multiple of the interval: 120 shifts at every 50
        // give rows at 0, 50, 100 and 120.
        if (reported != shifts) Print(bot?.ShiftsPlayed ?? 0, wall.Elapsed.TotalSeconds);
        Console.WriteLine($"paid shifts {bot?.ShiftsPaid ?? 0} of {bot?.ShiftsPlayed ?? 0}");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return bot != null && bot.ShiftsPlayed == shifts ? 0 : 1;
    }

    static bool _probe;
    static readonly Dictionary<string, int> Sizes = new();

    /// <summary>Prints the static collections and events that gained more than a few entries since the last call.</summary>
    static void Probe()
    {
        if (!_probe) return;
        foreach (var t in typeof(GameEntry).Assembly.GetTypes().Concat(typeof(EngineLoop).Assembly.GetTypes()))
        {
            // A static field of an open generic type has no value to read until its type arguments
            // are known.
            if (t.ContainsGenericParameters) continue;
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                object? v;
                // Reading a field can run its type's static initializer, which may throw; such a
                // field is skipped and the scan goes on.
                try { v = f.GetValue(null); }
                catch (Exception ex) when (ex is TypeInitializationException or InvalidOperationException or NotSupportedException) { continue; }
                // Fields that are null or neither a collection nor a delegate give -1 and are
                // passed over. An event shows up through its backing delegate field, counted by
                // its subscribers.
                int n = v switch { System.Collections.ICollection c => c.Count, Delegate d => d.GetInvocationList().Length, _ => -1 };
                if (n < 0) continue;
                var key = t.FullName + "." + f.Name;
                // An unknown key leaves before at 0, so the first call names everything that
                // already holds more than five entries.
                Sizes.TryGetValue(key, out var before);
                if (n > before + 5) Console.WriteLine($"   grew {key}: {before} -> {n}");
                Sizes[key] = n;
            }
        }
    }

    static void Print(int shifts, double wallSeconds)
    {
        Probe();
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second collection frees what they released. Probe runs before this so that its own
        // garbage is gone as well.
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        GC.WaitForPendingFinalizers();
        managed = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        int objects = SceneDirectory.Active.AllObjects().Count();
        Console.WriteLine($"{shifts,6} {managed / 1048576.0,11:0.0} {self.WorkingSet64 / 1048576.0,15:0.0} {objects,8} {wallSeconds,7:0}");
    }
}
