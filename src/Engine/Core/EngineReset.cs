namespace Kiln;

/// <summary>
/// The one way static state goes back to a fresh start between engine runs (each test, a second run in one
/// process). A class that keeps mutable state in static members registers how to clear it, once, from its
/// static constructor:
/// <code>
/// static readonly Dictionary&lt;string, Mesh&gt; Cache = new();
/// static CheckpointFactory() => EngineReset.Register(Cache.Clear);
/// </code>
/// <see cref="EngineLoop.Reset"/> first destroys every object (their components end as usual), then runs every
/// registered reset in the order they were registered. A reset puts only its own class's members back to what
/// a fresh process has; a failing one is logged and the rest still run. Because the static constructor runs on
/// the first use of the class, a class nobody used has nothing to clear and is not asked to.
/// What the host hands in before the first frame (data folder, product identity, device backends) is set-up,
/// not run state, and stays; so do caches of values that never change once computed (reflection look-ups,
/// synthesized sounds).
/// </summary>
public static class EngineReset
{
    static readonly object Gate = new();
    static readonly List<Action> Resets = new();

    /// <summary>Adds a reset to run on every engine reset from now on; call it once per class.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (Gate) Resets.Add(reset);
    }

    /// <summary>Runs every registered reset, oldest first; one registered while they run also runs.</summary>
    internal static void RunAll()
    {
        for (int i = 0; ; i++)
        {
            Action reset;
            lock (Gate)
            {
                if (i >= Resets.Count) return;
                reset = Resets[i];
            }
            try { reset(); }
            catch (Exception e) { Log.Error($"Resetting {reset.Method.DeclaringType?.Name} failed: {e}"); }
        }
    }
}
