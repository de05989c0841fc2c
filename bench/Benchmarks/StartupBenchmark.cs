/*
 * Starts the game's host executable as a separate process again and again and compares how soon it
 * shows a frame and how much memory it takes. Run reads the arguments, checks the display and the
 * executables, and then calls RunOnce for each executable in each round. RunOnce polls the
 * process's memory peak while it lives and picks the timings out of its log once it has ended.
 * Samples are kept per executable in the order of the list, and their medians are printed after
 * all the rounds. The data folder decides between warm and cold: shared by all runs of an
 * executable, or new for each.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kiln.Benchmarks;

/// <summary>
/// The game's start in a real window, as a player starts it: each run is a fresh process of a host executable
/// (several with --exe, run in turn round by round, so that a busy machine weighs on each alike). It reads the
/// window's own log line of the first frame ("First frame on screen N ms after the process started (steps)")
/// and the process's peak resident memory (VmHWM, read until it exits), and prints the median of each.
/// With --memory it plays the gameplay scene instead and reports only the peak memory of that.
/// Needs a display (run it under xvfb-run).
/// </summary>
public sealed partial class StartupBenchmark : IBenchmark
{
    public string Name => "startup";
    public string Description => "process start to the first splash frame, and peak memory, in a real window [runs] [--exe PATH]... [--cold] [--memory] [--seconds S]";

    /// <summary>
    /// PeakMb is in units of 1,024 kB. In a memory run that logged no first frame, FirstFrameMs is
    /// 0 and Steps is empty; other runs without that line give no sample at all.
    /// </summary>
    sealed record Sample(double FirstFrameMs, List<(string Step, double Ms)> Steps, double PeakMb);

    public int Run(string[] args)
    {
        int runs = 5;
        bool cold = false, memory = false;
        double seconds = 0;
        var exes = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following argument; without one the switch falls through to
                // the default case, which reports --exe as unknown.
                case "--exe" when i + 1 < args.Length: exes.Add(Path.GetFullPath(args[++i])); break;
                case "--cold": cold = true; break;
                case "--memory": memory = true; break;
                // A missing, malformed or non-positive value also ends in the default case, and
                // the benchmark returns 2 instead of running with a guess.
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0:
                    seconds = s;
                    i++;
                    break;
                default:
                    // A bare positive whole number is the run count; 0 or a negative number is
                    // refused as unknown.
                    if (int.TryParse(args[i], out var n) && n > 0) runs = n;
                    else
                    {
                        Console.Error.WriteLine($"startup: unknown argument '{args[i]}'");
                        return 2;
                    }
                    break;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display; run it under xvfb-run -a -s \"-screen 0 1280x720x24\".");
            return 2;
        }
        if (exes.Count == 0) exes.Add(DefaultHost());
        foreach (var exe in exes)
            if (!File.Exists(exe))
            {
                Console.Error.WriteLine($"startup: no host executable at '{exe}' (build the solution first).");
                return 2;
            }
        // Zero means that no length was given, so the default depends on the mode and can only be
        // chosen after all arguments are read.
        if (seconds <= 0) seconds = memory ? 25 : 4;

        var root = Path.Combine(Path.GetTempPath(), "tarn-bench-startup-" + Environment.ProcessId);
        // samples[e] belongs to exes[e]; the loops below rely on the two lists having the same
        // order.
        var samples = exes.Select(_ => new List<Sample>()).ToList();
        try
        {
            // A warm start finds the product server's database made and seeded: one untimed run of each first.
            if (!cold)
                for (int e = 0; e < exes.Count; e++) RunOnce(exes[e], Folder(root, e, 0, cold), 2, memory: false);
            for (int round = 0; round < runs; round++)
                for (int e = 0; e < exes.Count; e++)
                {
                    var sample = RunOnce(exes[e], Folder(root, e, round + 1, cold), seconds, memory);
                    // One failed start ends the whole benchmark, since medians over unequal
                    // numbers of runs would not compare; the finally block still removes the
                    // folders.
                    if (sample == null) return 1;
                    samples[e].Add(sample);
                    Console.WriteLine(memory
                        ? $"  run {round + 1}, {Path.GetFileName(Path.GetDirectoryName(exes[e]))}: peak {sample.PeakMb:0} MB"
                        : $"  run {round + 1}, {exes[e]}: first frame {sample.FirstFrameMs:0} ms, peak {sample.PeakMb:0} MB");
                }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        Console.WriteLine();
        Console.WriteLine(memory
            ? $"Peak resident memory of {seconds:0} s of the gameplay scene (windowed, 1280 x 720), {runs} runs each, alternated:"
            : $"Process start to the first splash frame ({(cold ? "new data folder every run" : "warm data folder")}), {runs} runs each, alternated:");
        for (int e = 0; e < exes.Count; e++)
        {
            var list = samples[e];
            Console.WriteLine(exes[e]);
            Console.WriteLine($"  peak memory: median {Median(list.Select(s => s.PeakMb)):0} MB (min {list.Min(s => s.PeakMb):0}, max {list.Max(s => s.PeakMb):0})");
            if (memory) continue;
            Console.WriteLine($"  first frame: median {Median(list.Select(s => s.FirstFrameMs)):0} ms (min {list.Min(s => s.FirstFrameMs):0}, max {list.Max(s => s.FirstFrameMs):0})");
            // The step names come from the first run and set the order of the printed lines.
            var steps = list[0].Steps.Select(s => s.Step).ToList();
            foreach (var step in steps)
            {
                // Steps are matched by name, not by position. A run that lacks the step yields the
                // default tuple, so it enters the median as 0 ms.
                var values = list.Select(s => s.Steps.FirstOrDefault(x => x.Step == step).Ms).ToList();
                Console.WriteLine($"    {step,-28} median {Median(values),5:0} ms");
            }
        }
        return 0;
    }

    /// <summary>
    /// Warm runs of the first executable all share host0, the folder its untimed run has filled.
    /// Cold runs get host0-run1, host0-run2 and so on, each of them new.
    /// </summary>
    static string Folder(string root, int exe, int round, bool cold) => Path.Combine(root, $"host{exe}" + (cold ? $"-run{round}" : ""));

    static string DefaultHost()
    {
        // bench/Benchmarks/bin/Release/net10.0 -> the repository root.
        var repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        return Path.Combine(repo, "src", "Host", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "TarnCheckpoint.exe" : "TarnCheckpoint");
    }

    static Sample? RunOnce(string exe, string data, double seconds, bool memory)
    {
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Written with the invariant culture so that 2.5 does not become 2,5 on a machine with
        // another decimal sign.
        foreach (var a in new[] { "--data-dir", data, "--windowed", "--quit-after", seconds.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        // The fixed seed gives each memory run the same starting point, so the peaks can be
        // compared.
        if (memory) foreach (var a in new[] { "--scene", "GamePlay", "--seed", "7" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Drained so a full pipe never stalls the game.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        double peak = 0;
        // The kernel keeps VmHWM as a running maximum, but the entry is gone once the process has
        // ended. Polling every 50 ms therefore misses only growth in the last moments; where there
        // is no /proc, the peak stays 0.
        var status = $"/proc/{p.Id}/status";
        while (!p.WaitForExit(50)) peak = Math.Max(peak, PeakKb(status));
        p.WaitForExit();
        // Result waits until both streams have closed. They are joined because the line may have
        // been written to either.
        var text = output.Result + errors.Result;
        var m = FirstFrameLine().Match(text);
        if (!m.Success && !memory)
        {
            Console.Error.WriteLine($"startup: '{exe}' logged no first frame (exit code {p.ExitCode}):\n{text}");
            return null;
        }
        var steps = new List<(string, double)>();
        // A list such as "window 120 ms, splash 80 ms" becomes (window, 120) and (splash, 80);
        // Trim removes the space that follows each comma.
        if (m.Success)
            foreach (Match s in StepPart().Matches(m.Groups[2].Value))
                steps.Add((s.Groups[1].Value.Trim(), double.Parse(s.Groups[2].Value, CultureInfo.InvariantCulture)));
        return new Sample(m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0, steps, peak / 1024.0);
    }

    /// <summary>
    /// Takes the number after the six characters of "VmHWM:", so "VmHWM: 204800 kB" gives 204800.
    /// The process can end between the poll and the read; the result is then 0, and Math.Max in the
    /// caller keeps the earlier peak.
    /// </summary>
    static double PeakKb(string status)
    {
        try
        {
            foreach (var line in File.ReadLines(status))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    /// <summary>
    /// With an even count it averages the two middle values: 10, 20, 30 and 40 give 25. An empty
    /// sequence gives 0.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        if (v.Count == 0) return 0;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>
    /// Has to match the wording the host logs. Group 1 is the total in milliseconds; group 2 is
    /// greedy and runs to the last closing bracket followed by a full stop, so a bracket inside a
    /// step name does not cut it short.
    /// </summary>
    [GeneratedRegex(@"First frame on screen (\d+) ms after the process started \((.*)\)\.")]
    private static partial Regex FirstFrameLine();

    /// <summary>
    /// The name may not contain a comma, which keeps each match within its own entry.
    /// </summary>
    [GeneratedRegex(@"([^,]+?) (\d+) ms")]
    private static partial Regex StepPart();
}
