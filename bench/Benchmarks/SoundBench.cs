using System.Diagnostics;
using Tarn.Content.Audio;

namespace Kiln.Benchmarks;

/// <summary>
/// Time to synthesize the game's clips: the first pass as start-up meets it (cold code, all clips side by side on
/// worker threads), then each clip alone, warm, as the median of some repeats.
/// </summary>
public sealed class SoundBench : IBenchmark
{
    public string Name => "sounds";
    public string Description => "synthesis time of the game's music loops and effects [repeats]";

    public int Run(string[] args)
    {
        int repeats = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 5;
        var all = GameSounds.All;
        var sw = Stopwatch.StartNew();
        Parallel.ForEach(all, s => s.Make());
        Console.WriteLine($"start-up (cold, in parallel): {sw.Elapsed.TotalMilliseconds,7:0.0} ms");
        double serial = 0;
        foreach (var (name, _, make) in all)
        {
            var times = new List<double>();
            double seconds = 0;
            for (int i = 0; i < repeats; i++)
            {
                sw.Restart();
                seconds = make().Seconds;
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            double median = times[times.Count / 2];
            serial += median;
            Console.WriteLine($"{name,-16} {median,7:0.0} ms for {seconds,5:0.00} s of sound");
        }
        Console.WriteLine($"all, one after another (warm): {serial,7:0.0} ms");
        return 0;
    }
}
