/*
 * Compares ray casts through the physics world with a plain loop over its colliders. Run fills a
 * yard from a seeded generator, prepares the rays, and passes the same arrays to Measure for three
 * lengths and to MeasureScan for one. Both time whole rounds of rays and leave the sorting and
 * printing to Report.
 */
using System.Diagnostics;
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Benchmarks;

/// <summary>1,000 ray casts against 1,000 colliders: short look rays and long ones, through the spatial hash.</summary>
public sealed class RaycastBenchmark : IBenchmark
{
    public string Name => "raycast";
    public string Description => "1,000 ray casts against 1,000 colliders (boxes, spheres, capsules)";

    public int Run(string[] args)
    {
        // At least 1, because the floor is itself a collider; the loop below adds the others from
        // index 1.
        int colliders = args.Length > 0 && int.TryParse(args[0], out var n) ? Math.Max(1, n) : 1000;
        const int rays = 1000;
        const int rounds = 30;
        _ = new HeadlessHost();
        // The fixed seed gives the same yard and rays on each run. An extra call to rng would
        // shift the values after it and make old figures incomparable.
        var rng = new Random(12345);
        var world = PhysicsWorld.Current;

        // A yard of 100 x 100 units with a floor, crates, barrels and posts, some turned.
        var floor = new SceneObject("Floor") { Position = new Vector3(0, -0.5f, 0) }.AddComponent<BoxShape>();
        floor.Size = new Vector3(100, 1, 100);
        for (int i = 1; i < colliders; i++)
        {
            var o = new SceneObject("c" + i)
            {
                Position = new Vector3(rng.NextSingle() * 100 - 50, rng.NextSingle() * 3, rng.NextSingle() * 100 - 50),
                EulerAngles = new Vector3(0, rng.Next(360), rng.Next(2) == 0 ? 0 : rng.Next(360)),
            };
            // Shapes take turns, so the default 999 objects split into 333 of each kind.
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxShape>().Size = new Vector3(0.3f + rng.NextSingle() * 2, 0.3f + rng.NextSingle() * 2, 0.3f + rng.NextSingle() * 2);
                    break;
                case 1: o.AddComponent<SphereShape>().Radius = 0.2f + rng.NextSingle() * 0.8f; break;
                default: var c = o.AddComponent<CapsuleShape>(); c.Radius = 0.2f + rng.NextSingle() * 0.3f; c.Height = 1f + rng.NextSingle() * 2; break;
            }
            // Every tenth object is a trigger, 99 of the default 1000 colliders. MeasureScan skips
            // these.
            if (i % 10 == 0) o.GetComponent<CollisionShape>()!.IsTrigger = true;
        }

        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            origins[i] = new Vector3(rng.NextSingle() * 100 - 50, 1.6f, rng.NextSingle() * 100 - 50);
            // Scaling Y by 0.6 keeps most rays closer to level, as a look ray would be.
            dirs[i] = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.6f, rng.NextSingle() - 0.5f));
        }

        Console.WriteLine($"raycast: {rays} rays against {world.Colliders.Count} colliders, {rounds} rounds each");
        Measure("look rays, 4 units", world, origins, dirs, 4f, rounds);
        Measure("rays, 30 units", world, origins, dirs, 30f, rounds);
        Measure("endless rays", world, origins, dirs, float.PositiveInfinity, rounds);
        // Only 5 rounds, since each tests some 900,000 pairs of ray and collider.
        MeasureScan("plain scan of every collider, 4 units (for comparison)", world, origins, dirs, 4f, 5);
        return 0;
    }

    static void Measure(string label, PhysicsWorld world, Vector3[] origins, Vector3[] dirs, float max, int rounds)
    {
        int hits = 0;
        // This untimed pass also does the counting, which keeps it out of the timed loop below.
        for (int i = 0; i < origins.Length; i++) if (world.RayCast(origins[i], dirs[i], max, out _)) hits++; // warm-up
        var times = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < origins.Length; i++) world.RayCast(origins[i], dirs[i], max, out _);
            times[r] = sw.Elapsed.TotalMilliseconds;
        }
        Report(label, times, origins.Length, hits);
    }

    static void MeasureScan(string label, PhysicsWorld world, Vector3[] origins, Vector3[] dirs, float max, int rounds)
    {
        // Copied before the clock starts, so the copy is not timed.
        var all = world.Colliders.ToArray();
        int hits = 0;
        var times = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            // Reset per round, so the reported number belongs to one round and not to the sum.
            hits = 0;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < origins.Length; i++)
            {
                bool any = false;
                // The reach shrinks with each hit: after one at 2.5 units, later colliders are
                // tested only up to 2.5 instead of 4. The last accepted hit is thus the nearest.
                float best = max;
                foreach (var c in all)
                {
                    if (c.IsTrigger) continue;
                    if (c.RayCast(origins[i], dirs[i], best, out var h)) { best = h.Distance; any = true; }
                }
                if (any) hits++;
            }
            times[r] = sw.Elapsed.TotalMilliseconds;
        }
        Report(label, times, origins.Length, hits);
    }

    static void Report(string label, double[] times, int rays, int hits)
    {
        // Sorts the caller's array in place. The median is index 15 of 30 rounds, or 2 of 5; 0.5
        // ms for 1000 rays prints as 0.50 us per ray.
        Array.Sort(times);
        double median = times[times.Length / 2];
        Console.WriteLine($"  {label,-58} median {median,8:0.000} ms per {rays} rays " +
            $"({median * 1000 / rays,7:0.00} us/ray), best {times[0]:0.000} ms, {hits} hits");
    }
}
