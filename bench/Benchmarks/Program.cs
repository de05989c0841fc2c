/*
 * Entry point that turns the first argument into a benchmark and runs it. Main collects the
 * implementations by reflection, so a new class shows up without being registered, and passes the
 * remaining arguments and the exit code through.
 */
using System.Reflection;

namespace Kiln.Benchmarks;

/// <summary>A named benchmark; every implementation in this assembly is found and listed automatically.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    /// <summary>Runs the measurement and prints its figures; returns the process exit code.</summary>
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Each class found here is instantiated, even just for the list, so it needs a public
        // parameterless constructor and should do its work in Run.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "list" or "--help" or "-h")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Benchmarks -- <name> [args]");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return 0;
        }
        var chosen = all.FirstOrDefault(b => b.Name == args[0]);
        if (chosen == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; try 'list'");
            return 2;
        }
        // Silenced before the run so that log output does not add to the measured times.
        Log.ConsoleEnabled = false;
        return chosen.Run(args.Skip(1).ToArray());
    }
}
