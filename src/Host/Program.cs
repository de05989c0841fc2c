using System.Diagnostics;
using Kiln;
using Kiln.Desktop;
using Kiln.Desktop.Video;

namespace Tarn.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        try { return Run(args); }
        catch (Exception e)
        {
            Log.Error("Tarn Checkpoint stopped on an unexpected error: " + e);
            return 1;
        }
    }

    static int Run(string[] args)
    {
        AppInfo.Identify(GameEntry.Identity);
        var line = LaunchCommandLine.Parse(args);
        if (line.ExitCode is int answered) return answered;
        var (host, game) = (line.Host, line.Game);
        if (host.DataFolder != null) AppInfo.UseDataFolder(host.DataFolder);

        // Neither tool touches the data folder: the prechecks read the shipped settings only, and the export takes
        // the lock of any data folder it would write into.
        if (host.Prechecks) return OxbelInteractive.Tessel.Settings.SettingsPrechecks.Run(Console.Out);
        if (host.ExportSounds != null) return SoundExport.Run(host.ExportSounds);

        using var folderLock = TakeDataFolder(host, out int refused);
        if (folderLock == null) return refused;
        if (host.Bench)
        {
            OxbelInteractive.Shared.ProductServer.UseOffline();
            return host.BenchAdapt ? QualityBench.Run(host, game) : Bench.Run(host, game);
        }
        // Off the path to the first frame: the game's own preparations and the product server start in the background
        // while the window opens and the splash shows (see EmbeddedServer).
        GameEntry.Prepare();
        var server = EmbeddedServer.Begin(host);
        try
        {
            if (host.Headless) return RunHeadless(host, game, server);
            return RunWindow(host, game, server);
        }
        finally
        {
            server.Stop();
        }
    }

    static int RunWindow(HostOptions host, GameLaunchOptions game, EmbeddedServer server)
    {
        // A picture of a moment of play keeps the preset asked for instead of adapting it to the frame rate.
        if (ShotDirector.FromEnvironment() != null) Content.GamePlay.RuntimeSupportContent.AdaptQuality = false;
        DesktopRunner? window = null;
        using var runner = new DesktopRunner(DesktopSetup.Options(host, () =>
        {
            server.Finish();
            StartContent(host, game);
            if (host.TourFolder != null) ShellTour.Attach(host.TourFolder, path => window?.RequestScreenshot(path));
        }));
        window = runner;
        if (!runner.Open()) return 1;
        return runner.Run();
    }

    /// <summary>
    /// Makes the data folder ready and takes it for this run: private to the user, locked against a second copy
    /// of the game, with the log file in it and what interrupted writes left behind removed. Null (and the exit
    /// code to end with) when the folder cannot be had; nothing in it has been touched then.
    /// </summary>
    static DataFolderLock? TakeDataFolder(HostOptions host, out int exitCode)
    {
        exitCode = 0;
        if (!AppInfo.TryPrepareDataFolder(out var folder, out var problem))
        {
            exitCode = StartRefusal.Refuse(host, "The data folder cannot be used.", problem, StartRefusal.NoDataFolder);
            return null;
        }
        var held = DataFolderLock.TryAcquire(folder, AppInfo.ProductName, out bool elsewhere, out var error);
        if (held == null)
        {
            exitCode = elsewhere
                ? StartRefusal.Refuse(host, "Tarn Checkpoint is already running.",
                    $"Another copy of the game is running with the data folder '{folder}'. Close it first, or start this one with another --data-dir.",
                    StartRefusal.AlreadyRunning)
                : StartRefusal.Refuse(host, "The data folder cannot be used.", $"The data folder '{folder}' cannot be locked ({error}).",
                    StartRefusal.NoDataFolder);
            return null;
        }
        var log = FileLogSink.Start();
        int leftovers = AtomicFile.RemoveLeftovers(folder);
        Log.Info($"Data folder: {folder} (log: {log.FilePath}).");
        if (leftovers > 0) Log.Info($"Removed {leftovers} temporary file(s) left by an interrupted run.");
        return held;
    }

    /// <summary>Opens the built-in test scene or hands over to the game.</summary>
    internal static void StartContent(HostOptions host, GameLaunchOptions game)
    {
        if (host.TestScene)
        {
            TestScene.Register();
            SceneDirectory.Load(TestScene.Name);
        }
        else
        {
            if (ShotDirector.FromEnvironment() is string shot) ShotDirector.Attach(shot);
            GameEntry.Start(game);
        }
    }

    /// <summary>The game without a window: null backends, the real clock (or a virtual one with --fast).</summary>
    static int RunHeadless(HostOptions host, GameLaunchOptions game, EmbeddedServer server)
    {
        Log.Info("Running headless: no window, no sound.");
        server.Finish();
        // Decoding needs no window: video players still fill their textures and raise their events.
        FfmpegVideoDecoder.Install();
        StartContent(host, game);
        const double step = 1.0 / 60.0;
        if (host.Fast)
        {
            var virtualHost = new HeadlessHost(step, resetEngine: false);
            double limit = host.QuitAfter ?? double.PositiveInfinity;
            var wall = Stopwatch.StartNew();
            while (!EngineLoop.QuitRequested && GameClock.RealTimeAsDouble < limit - 1e-9) virtualHost.Step();
            double seconds = GameClock.RealTimeAsDouble, taken = Math.Max(1e-6, wall.Elapsed.TotalSeconds);
            Log.Info($"Headless run: {seconds:0.0} virtual seconds in {taken:0.00} s of wall time " +
                     $"({seconds / taken:0}x real time), {virtualHost.FramesRun} frames.");
            return 0;
        }
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!EngineLoop.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            EngineLoop.Frame(now - last);
            last = now;
            if (host.QuitAfter is double q && now >= q) break;
            int fps = GameClock.TargetFrameRate > 0 ? GameClock.TargetFrameRate : 60;
            double next = now + 1.0 / fps;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        return 0;
    }
}
