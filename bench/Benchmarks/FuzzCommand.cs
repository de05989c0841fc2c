/*
 * Runs the test suite's fuzz targets from the command line with a larger case count. Run sorts the
 * arguments into options and target names, prepares the fuzz host, then either runs the chosen
 * targets one after another or hands over to Show. Show only prints the input that a given seed
 * produces.
 */
using System.Diagnostics;
using CsCheck;
using Tarn.Game.Tests.Fuzz;

namespace Kiln.Benchmarks;

/// <summary>Ten thousand hostile inputs per fuzz target (the suite runs a few hundred); prints cases, failures and time.</summary>
public sealed class FuzzCommand : IBenchmark
{
    public string Name => "fuzz";
    public string Description => "hostile files and server replies through the real readers: fuzz [CASES] [TARGET...] [--seed S] [--show]";

    public int Run(string[] args)
    {
        long cases = 10_000;
        string? seed = null;
        bool show = false;
        var chosen = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // --seed consumes the following word, a bare number sets the case count (the last one
            // wins), and whatever is left is taken as a target name.
            if (args[i] == "--seed" && i + 1 < args.Length) seed = args[++i];
            else if (args[i] == "--show") show = true;
            else if (long.TryParse(args[i], out var n)) cases = n;
            else chosen.Add(args[i]);
        }
        FuzzHost.Prepare();
        if (show) return Show(chosen, seed);
        int failed = 0;
        Console.WriteLine($"{"target",-22} {"cases",8} {"failures",9} {"time",9}");
        foreach (var name in chosen.Count > 0 ? chosen : FuzzCatalogue.Names.ToList())
        {
            var clock = Stopwatch.StartNew();
            string outcome = "0";
            // Caught per target so that the remaining targets still run. The failures column is
            // therefore 0 or 1 for the target, not a count of failing cases.
            try { FuzzCatalogue.Make(name).Run(cases, seed); }
            catch (Exception e)
            {
                failed++;
                outcome = "1";
                Console.Error.WriteLine($"{name}: {e.Message} {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
            }
            Console.WriteLine($"{name,-22} {cases,8} {outcome,9} {clock.Elapsed.TotalSeconds,8:0.0}s");
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Prints the input a seed makes for each target (as JSON-escaped text), without checking it.</summary>
    static int Show(List<string> targets, string? seed)
    {
        if (seed == null || targets.Count == 0)
        {
            Console.Error.WriteLine("fuzz --show needs --seed S and at least one target");
            return 2;
        }
        // One iteration on one thread makes exactly one input from the seed. Bytes that are not
        // valid UTF-8 are printed as replacement characters, so the text may differ from the raw
        // input.
        foreach (var name in targets)
            FuzzCatalogue.Make(name).Inputs.Sample(bytes =>
                Console.WriteLine(name + ": " + System.Text.Json.JsonSerializer.Serialize(System.Text.Encoding.UTF8.GetString(bytes))), seed: seed, iter: 1, threads: 1);
        return 0;
    }
}
