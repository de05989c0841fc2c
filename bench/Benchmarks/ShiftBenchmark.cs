/*
 * Times an autoplayed shift by stepping a headless game host as fast as it will go. Each round
 * starts the game on an emptied data folder, steps it until it asks to quit, and notes wall time,
 * game time and allocated bytes at the steps where the shift begins and ends. A round whose bot
 * did not finish and get paid ends the benchmark with exit code 1. The rounds that passed are
 * collected in one list, from which the closing lines take the median and the best.
 */
using System.Diagnostics;
using Tarn;
using Tarn.Gameplay;
using Tarn.Gameplay.Bot;

namespace Kiln.Benchmarks;

/// <summary>
/// A whole autoplayed shift on the virtual clock, as <c>--headless --fast --autoplay perfect --shifts 1</c> runs
/// it: from the splash through the menus into the shift and to its end. Prints the wall time of each part, how
/// much faster than real time the shift runs, and what a frame of the shift allocates.
/// </summary>
public sealed class ShiftBenchmark : IBenchmark
{
    public string Name => "shift";
    public string Description => "a whole autoplayed shift from the splash on the virtual clock: wall time and speed-up [rounds]";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 3;
        var data = Path.Combine(Path.GetTempPath(), "tarn-bench-shift-" + Environment.ProcessId);
        var results = new List<(double Start, double Menus, double Shift, double ShiftGame, long Frames, double Bytes)>();
        for (int round = 0; round < rounds; round++)
        {
            // Emptied before each round, so that no round finds what an earlier one saved.
            if (Directory.Exists(data)) Directory.Delete(data, true);
            Directory.CreateDirectory(data);
            AppInfo.Identify(GameEntry.Identity);
            AppInfo.UseDataFolder(data);
            var host = new HeadlessHost(1.0 / 60.0);
            var total = Stopwatch.StartNew();
            // The seed differs per round but not per run: three rounds use 12345, 12346 and 12347
            // each time, which keeps separate runs comparable.
            GameEntry.Start(new GameLaunchOptions { Autoplay = "perfect", Shifts = 1, Seed = 12345 + round });
            double started = total.Elapsed.TotalSeconds;

            double shiftFrom = 0, shiftTo = 0, gameFrom = 0, gameTo = 0;
            long frames = 0, bytesFrom = 0, bytesTo = 0;
            bool running = false;
            // The limit of 900 on the game's clock ends the loop even if the bot never brings the
            // game to quit.
            while (!EngineLoop.QuitRequested && GameClock.RealTimeAsDouble < 900)
            {
                host.Step();
                // No controller yet, or a destroyed one, counts as not running; that covers the
                // menus before the shift and the scene being torn down after it.
                bool now = Tarn_GameController.Instance is { IsDestroyed: false } gc && gc.ShiftRunning;
                if (now && !running)
                {
                    shiftFrom = total.Elapsed.TotalSeconds;
                    gameFrom = GameClock.TimeAsDouble;
                    // Counts this thread's allocations only, which is the thread that calls Step;
                    // work done on other threads is not in the figure.
                    bytesFrom = GC.GetAllocatedBytesForCurrentThread();
                    frames = 0;
                }
                if (now) frames++;
                if (!now && running)
                {
                    shiftTo = total.Elapsed.TotalSeconds;
                    gameTo = GameClock.TimeAsDouble;
                    bytesTo = GC.GetAllocatedBytesForCurrentThread();
                }
                running = now;
            }
            double all = total.Elapsed.TotalSeconds;
            var bot = SceneDirectory.FindComponent<InspectorBot>();
            // shiftTo stays 0 when the end of the shift was never seen, so the last test also
            // rejects a run that was cut off midway.
            if (bot == null || bot.ShiftsPaid != 1 || shiftTo <= shiftFrom)
            {
                Console.Error.WriteLine("the bot did not complete its shift; no figures.");
                return 1;
            }
            results.Add((started, shiftFrom - started, shiftTo - shiftFrom, gameTo - gameFrom, frames, (double)(bytesTo - bytesFrom) / Math.Max(1, frames)));
            Console.WriteLine($"round {round + 1}: whole run {all:0.00} s wall (scene set-up {started:0.00} s, menus {shiftFrom - started:0.00} s, " +
                              $"shift {shiftTo - shiftFrom:0.00} s for {gameTo - gameFrom:0} game seconds in {frames} frames)");
        }
        var best = results.OrderBy(x => x.Shift).First();
        // Picks a whole round by its shift time, so the frames and bytes printed below belong to
        // that same round. With four rounds it is the third fastest.
        var median = results.OrderBy(x => x.Shift).ElementAt(results.Count / 2);
        Console.WriteLine();
        Console.WriteLine($"shift of {median.ShiftGame:0} game seconds: median {median.Shift:0.00} s wall ({median.ShiftGame / median.Shift:0}x real time), " +
                          $"best {best.Shift:0.00} s ({best.ShiftGame / best.Shift:0}x); " +
                          $"{median.Shift / median.Frames * 1e6:0} µs and {median.Bytes / 1024:0.0} KB allocated per frame");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}
