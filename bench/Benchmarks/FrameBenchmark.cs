/*
 * Measures the steady cost of one engine frame over a flat crowd of simple components. Run spreads
 * the objects over 20 group parents, gives the groups a repeating call and a routine, optionally
 * starts the mediation setup, and warms up for 300 frames. It then times rounds of 100 frames and
 * reads the thread's allocation counter around each round. Spinner, Bobber, Counter and Pulse
 * exist only to give the engine's callbacks something small to do.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;

namespace Kiln.Benchmarks;

/// <summary>
/// One engine frame with many objects: each carries three components that do a little work every frame
/// (one also every physics step and late frame), plus a few routines and repeating calls. Reports the time
/// per frame and the bytes allocated per frame in the steady state.
/// </summary>
public sealed class FrameBenchmark : IBenchmark
{
    public string Name => "frame";
    public string Description => "one engine frame, 2,000 objects x 3 components [objects] [frames] [mediation]";

    sealed class Spinner : Component
    {
        public float Speed = 30f;
        protected override void OnFrame()
        {
            // Speed is in degrees per second: 30 at a 1/60 s step turns the object by 0.5 degrees,
            // about 0.0087 radians, on top of its present rotation.
            Object.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Speed * GameClock.DeltaTime * (MathF.PI / 180f));
        }
    }

    sealed class Bobber : Component
    {
        float _phase;
        protected override void OnFrame()
        {
            _phase += GameClock.DeltaTime;
            // Vector3 is a value type, so p is a copy and has to be written back. Y is replaced,
            // not added to, which keeps the bob within 0.1 of zero.
            var p = Object.LocalPosition;
            p.Y = MathF.Sin(_phase) * 0.1f;
            Object.LocalPosition = p;
        }
        protected override void OnPhysicsStep() => _phase += 0.0001f;
    }

    sealed class Counter : Component
    {
        public int Frames;
        public float Sum;
        protected override void OnFrame()
        {
            Frames++;
            Sum += Object.Position.X * 0.001f;
        }
        protected override void OnLateFrame() => Sum *= 0.999f;
    }

    sealed class Pulse : Component
    {
        public int Ticks;
        public void Tick() => Ticks++;
        public IEnumerator Blink()
        {
            // Made once, outside the loop, so the routine does not allocate a new wait on each
            // turn.
            var wait = Wait.Seconds(0.5f);
            while (true)
            {
                yield return null;
                yield return wait;
            }
        }
    }

    public int Run(string[] args)
    {
        int objects = args.Length > 0 && int.TryParse(args[0], out var o) ? o : 2000;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 3000;
        var host = new HeadlessHost(1.0 / 60);
        var rootOf = new SceneObject[20];
        for (int i = 0; i < rootOf.Length; i++) rootOf[i] = new SceneObject("Group " + i);
        for (int i = 0; i < objects; i++)
        {
            // Integer division lays the objects out in rows of 50: number 123 goes to x 23, z -2,
            // under group 3.
            var obj = new SceneObject("Thing " + i, rootOf[i % rootOf.Length]) { LocalPosition = new Vector3(i % 50, 0, -(i / 50)) };
            obj.AddComponent<Spinner>().Speed = 10 + i % 7;
            obj.AddComponent<Bobber>();
            obj.AddComponent<Counter>();
        }
        for (int i = 0; i < 20; i++)
        {
            var p = rootOf[i].AddComponent<Pulse>();
            p.CallRepeating(nameof(Pulse.Tick), 0f, 0.25f);
            p.StartRoutine(p.Blink());
        }

        bool mediation = args.Length > 2 && args[2] == "mediation";
        // Started before the warm-up so that its start-up work stays out of the measured rounds.
        if (mediation) MediationFrameSetup.Start(host);
        host.Step(300); // warm up: JIT, first-frame moments, list growth
        var samples = new List<double>();
        long allocated = 0;
        int measured = 0;
        var watch = new Stopwatch();
        const int round = 100;
        // Whole rounds only, so the frame count is rounded up: asking for 250 measures 300. The
        // printed figure uses measured for that reason.
        for (int done = 0; done < frames; done += round)
        {
            // Counts this thread's allocations only. The sample is stored after the second
            // reading, so growth of the list is not charged to the engine.
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Step(round);
            watch.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            measured += round;
            samples.Add(watch.Elapsed.TotalMilliseconds / round);
        }
        // Each sample is the mean of 100 frames, so one slow frame is diluted. The default 3000
        // frames give 30 samples, with the median at index 15 and the 90th percentile at index 27.
        samples.Sort();
        double median = samples[samples.Count / 2];
        double best = samples[0];
        double p90 = samples[(int)(samples.Count * 0.9)];
        Console.WriteLine($"frame: {objects} objects x 3 components{(mediation ? ", with the mediation object and idle analytics" : "")}, {measured} frames measured in rounds of {round}");
        Console.WriteLine($"  time per frame: median {median:F3} ms, best {best:F3} ms, 90th percentile {p90:F3} ms");
        Console.WriteLine($"  allocated per frame: {(double)allocated / measured:F1} bytes");
        return 0;
    }
}
