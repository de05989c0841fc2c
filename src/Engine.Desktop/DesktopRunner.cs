using System.Diagnostics;
using Kiln.Audio;
using Kiln.Desktop.Audio;
using Kiln.Desktop.Rendering;
using Kiln.Desktop.UI;
using Kiln.Desktop.Video;
using Kiln.Player;
using Kiln.UI;
using Kiln.Video;
using Rl = Raylib_cs;

namespace Kiln.Desktop;

/// <summary>How the desktop window is opened and when the run ends by itself.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Tarn Checkpoint";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>4x multisampling; fixed when the window opens (the renderer follows the quality preset for the rest).</summary>
    public bool Msaa { get; set; }
    /// <summary>Save a PNG of the window here once <see cref="ScreenshotAfter"/> real seconds have passed.</summary>
    public string? ScreenshotPath { get; set; }
    public double ScreenshotAfter { get; set; } = 1.0;
    /// <summary>End the run after this many real seconds (null: run until closed or the game quits).</summary>
    public double? QuitAfter { get; set; }
    /// <summary>Folder that F12 screenshots go to (the data folder).</summary>
    public string? ScreenshotFolder { get; set; }
    /// <summary>Ignore the game's frame cap (the benchmark runs flat out).</summary>
    public bool IgnoreFrameCap { get; set; }
    /// <summary>Called once the window and the renderers exist, before the first frame (the game starts here).</summary>
    public Action<DesktopRunner>? Started { get; set; }
    /// <summary>Called after every frame with its real length in seconds.</summary>
    public Action<DesktopRunner, double>? AfterFrame { get; set; }
}

/// <summary>
/// The desktop window and its loop: opens a resizable window, drives <see cref="EngineLoop.Frame"/> with the
/// real clock, draws each frame (target cameras, shadow map, main camera, UI), maps input, keeps vsync and the
/// frame cap in line with <see cref="GameClock.TargetFrameRate"/>, toggles fullscreen on F11 or Alt+Enter, saves
/// screenshots (F12 into the data folder, or the one asked for on the command line), plays sound on the audio
/// device when there is one, and ends cleanly when the window closes or the game quits.
/// </summary>
public sealed class DesktopRunner : IDisposable
{
    readonly DesktopOptions _options;
    readonly Stopwatch _clock = new();
    SceneRenderer? _scene;
    UiRenderer? _ui;
    FontLibrary? _fonts;
    readonly DesktopInput _input = new();
    int _appliedFps = int.MinValue;
    bool _appliedFullscreen;
    bool _screenshotTaken;
    string? _pendingShot;
    int _renderErrors;
    IAudioBackend? _audio;

    public DesktopRunner(DesktopOptions options) { _options = options; }

    public SceneRenderer Scene => _scene ?? throw new InvalidOperationException("The window is not open.");
    public UiRenderer Ui => _ui ?? throw new InvalidOperationException("The window is not open.");
    public FontLibrary Fonts => _fonts ?? throw new InvalidOperationException("The window is not open.");
    public DesktopInput Input => _input;
    public bool IsOpen { get; private set; }
    public double RealSeconds => _clock.Elapsed.TotalSeconds;
    public int FramesRun { get; private set; }

    /// <summary>Set when a screenshot was asked for and could not be written.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>Opens the window and creates the renderers. False (with a log line) when no window can be made.</summary>
    public bool Open()
    {
        Mark("runtime and command line");
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Error);
        var flags = Rl.ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= Rl.ConfigFlags.VSyncHint;
        if (_options.Msaa) flags |= Rl.ConfigFlags.Msaa4xHint;
        Rl.Raylib.SetConfigFlags(flags);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Log.Error("There is no display to open a window on (DISPLAY is not set); run with --headless or under xvfb-run.");
            return false;
        }
        Rl.Raylib.InitWindow(Math.Max(64, _options.Width), Math.Max(64, _options.Height), _options.Title);
        if (!Rl.Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no OpenGL 3.3 context?).");
            return false;
        }
        IsOpen = true;
        Mark("window and GL context");
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        Rl.Raylib.SetWindowMinSize(320, 180);
        if (_options.Fullscreen) ToggleFullscreen();
        Display.SetSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        _appliedVSync = _options.VSync;
        Display.VSync = _options.VSync;
        ListResolutions();

        _scene = new SceneRenderer();
        _fonts = new FontLibrary();
        TextMeasure.Measurer = _fonts;
        Clipboard.Writer = _clipboard;
        _ui = new UiRenderer(_fonts, _scene.Textures);
        Mark("programs and fonts");
        if (VideoOutput.Decoder is NullVideoDecoder) FfmpegVideoDecoder.Install();
        ApplyFrameCap();
        _audio = DesktopAudio.Open();
        Mark("video and sound devices");
        return true;
    }

    /// <summary>Runs frames until the window closes, the game quits or the time is up. Returns the process exit code.</summary>
    public int Run()
    {
        if (!IsOpen && !Open()) return 1;
        try { _options.Started?.Invoke(this); }
        catch (Exception e) { Log.Error("Starting the game failed: " + e); }
        Mark("game start");
        _clock.Restart();
        double last = 0;
        while (!Rl.Raylib.WindowShouldClose() && !EngineLoop.QuitRequested)
        {
            double now = _clock.Elapsed.TotalSeconds;
            double delta = now - last;
            last = now;
            RunFrame(delta);
            try { _options.AfterFrame?.Invoke(this, delta); }
            catch (Exception e) { Log.Error("After-frame hook failed: " + e.Message); }
            if (_options.QuitAfter is double q && _clock.Elapsed.TotalSeconds >= q) break;
        }
        if (_options.ScreenshotPath != null && !_screenshotTaken)
        {
            Log.Error($"The run ended before the screenshot was due ({_options.ScreenshotAfter:0.##} s); nothing was written.");
            ScreenshotFailed = true;
        }
        return ScreenshotFailed ? 2 : 0;
    }

    /// <summary>One engine frame with drawing.</summary>
    public void RunFrame(double delta) => RunFrame(delta, draw: true);

    /// <summary>One frame; without <paramref name="draw"/> the engine steps but nothing is drawn or swapped.</summary>
    public void RunFrame(double delta, bool draw)
    {
        ApplyDisplayRequests();
        if (Rl.Raylib.IsWindowResized() || Display.Width != Rl.Raylib.GetScreenWidth() || Display.Height != Rl.Raylib.GetScreenHeight())
            Display.SetSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        if (Display.Fullscreen != _appliedFullscreen) ToggleFullscreen();
        ApplyFrameCap();
        // A minimised window pauses the application (timers of the ad network, sound) until it is restored.
        if (Rl.Raylib.IsWindowMinimized()) EngineLoop.HoldApplicationPause(this);
        else EngineLoop.ReleaseApplicationPause(this);
        _input.Poll();
        EngineLoop.Frame(delta, draw ? Render : null);
        HandleWindowKeys();
        FramesRun++;
    }

    /// <summary>Real milliseconds of the last frame spent issuing draw commands, and in the buffer swap (where a software renderer does its work).</summary>
    public double LastDrawMs { get; private set; }
    public double LastSwapMs { get; private set; }
    readonly Stopwatch _phase = new();

    void Render()
    {
        bool drawing = false;
        _phase.Restart();
        try
        {
            // A full-screen overlay (an ad) may ask for the world to be left undrawn under it.
            bool world = !Display.WorldHidden;
            if (world) _scene!.RenderTargetCameras();
            Rl.Raylib.BeginDrawing();
            drawing = true;
            int w = Rl.Raylib.GetRenderWidth(), h = Rl.Raylib.GetRenderHeight();
            if (world) _scene!.RenderMain(w, h);
            else Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
            _ui!.Draw();
            Rl.Rlgl.DrawRenderBatchActive();
            TakeScreenshotsIfDue();
        }
        catch (Exception e)
        {
            if (_renderErrors++ < 5) Log.Error("Drawing the frame failed: " + e);
        }
        finally
        {
            LastDrawMs = _phase.Elapsed.TotalMilliseconds;
            _phase.Restart();
            if (drawing) Rl.Raylib.EndDrawing();
            LastSwapMs = _phase.Elapsed.TotalMilliseconds;
            if (drawing && FirstFrameSeconds == null) NoteFirstFrame();
        }
    }

    /// <summary>Seconds from the start of the process until the first frame was on screen (null before it).</summary>
    public double? FirstFrameSeconds { get; private set; }

    void NoteFirstFrame()
    {
        Mark("first frame");
        FirstFrameSeconds = _startup.Count > 0 ? _startup[^1].At : 0;
        var sb = new System.Text.StringBuilder();
        double last = 0;
        foreach (var (step, at) in _startup)
        {
            sb.Append(sb.Length == 0 ? "" : ", ").Append(step).Append(' ').Append(((at - last) * 1000).ToString("0", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
            last = at;
        }
        Log.Info($"First frame on screen {FirstFrameSeconds * 1000:0} ms after the process started ({sb}).");
    }

    readonly List<(string Step, double At)> _startup = new();

    /// <summary>Notes how long after the process started a step of the start-up ended (until the first frame).</summary>
    void Mark(string step)
    {
        if (FirstFrameSeconds != null) return;
        double at;
        try { at = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { at = _clock.Elapsed.TotalSeconds; }
        _startup.Add((step, at));
    }

    /// <summary>The steps of the start-up and when each ended, in seconds after the process started.</summary>
    public IReadOnlyList<(string Step, double At)> StartupSteps => _startup;

    /// <summary>Draws one frame of only a cleared window (the benchmark's baseline).</summary>
    public void RenderEmptyFrame()
    {
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(new Rl.Color(0, 0, 0, 255));
        Rl.Raylib.EndDrawing();
    }

    // After the frame, on its latched input: the player's fullscreen and screenshot bindings (F11 and F12 unless
    // rebound), and Alt+Enter. A change of fullscreen shows from the next frame.
    void HandleWindowKeys()
    {
        bool alt = InputDevices.IsKeyDown(Key.LeftAlt) || InputDevices.IsKeyDown(Key.RightAlt);
        if (PlayerBindings.WasPressed(PlayerAction.Fullscreen) || (alt && InputDevices.WasKeyPressed(Key.Enter)))
            Display.Fullscreen = !Display.Fullscreen;
        if (PlayerBindings.WasPressed(PlayerAction.Screenshot))
        {
            var folder = _options.ScreenshotFolder ?? AppInfo.PersistentDataPath;
            _pendingShot = Path.Combine(folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        }
    }

    void ToggleFullscreen()
    {
        // A borderless window over the whole monitor: no mode switch, quick to enter and leave.
        Rl.Raylib.ToggleBorderlessWindowed();
        _appliedFullscreen = Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode);
        Display.Fullscreen = _appliedFullscreen;
        Display.SetSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
    }

    // The player's window size, vsync and frame cap (the display settings), applied between frames.
    void ApplyDisplayRequests()
    {
        if (Display.RequestedWindowSize is var (w, h))
        {
            Display.WindowSizeApplied();
            if (!Display.Fullscreen)
            {
                Rl.Raylib.SetWindowSize(w, h);
                Display.SetSize(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
            }
        }
        if (Display.VSync != _appliedVSync)
        {
            _appliedVSync = Display.VSync;
            if (_appliedVSync) Rl.Raylib.SetWindowState(Rl.ConfigFlags.VSyncHint);
            else Rl.Raylib.ClearWindowState(Rl.ConfigFlags.VSyncHint);
        }
    }

    bool _appliedVSync = true;

    // Raylib has no list of the monitor's modes: the usual window sizes that fit on the monitor, and the monitor's own.
    static readonly (int, int)[] CommonSizes =
    {
        (1024, 576), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900), (1680, 1050), (1920, 1080), (1920, 1200),
        (2560, 1440), (2560, 1600), (3840, 2160),
    };

    static void ListResolutions()
    {
        int m = Rl.Raylib.GetCurrentMonitor();
        int mw = Rl.Raylib.GetMonitorWidth(m), mh = Rl.Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) (mw, mh) = (Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
        Display.SetResolutions(CommonSizes.Where(s => s.Item1 <= mw && s.Item2 <= mh).Append((mw, mh)));
    }

    void ApplyFrameCap()
    {
        int fps = _options.IgnoreFrameCap ? -1 : GameClock.TargetFrameRate;
        if (!_options.IgnoreFrameCap && Display.FrameCap > 0) fps = fps > 0 ? Math.Min(fps, Display.FrameCap) : Display.FrameCap;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Rl.Raylib.SetTargetFPS(fps > 0 ? fps : 0);
    }

    void TakeScreenshotsIfDue()
    {
        if (_options.ScreenshotPath != null && !_screenshotTaken && _clock.Elapsed.TotalSeconds >= _options.ScreenshotAfter)
        {
            _screenshotTaken = true;
            if (!SaveScreenshot(_options.ScreenshotPath)) ScreenshotFailed = true;
        }
        if (_pendingShot != null)
        {
            SaveScreenshot(_pendingShot);
            _pendingShot = null;
        }
    }

    /// <summary>Saves a PNG of the next frame drawn to <paramref name="path"/> (as F12 does, to a chosen file).</summary>
    public void RequestScreenshot(string path) => _pendingShot = path;

    /// <summary>Writes the frame drawn so far as a PNG. Returns false (with a log line) when it could not.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rl.Rlgl.DrawRenderBatchActive();
            var img = Rl.Raylib.LoadImageFromScreen();
            bool ok = Rl.Raylib.ExportImage(img, full);
            Rl.Raylib.UnloadImage(img);
            if (ok) Log.Info($"Screenshot saved to {full}");
            else Log.Error($"Could not write the screenshot '{full}'.");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"Could not write the screenshot '{path}': {e.Message}");
            return false;
        }
    }

    readonly Action<string> _clipboard = text => Rl.Raylib.SetClipboardText(text);

    public void Dispose()
    {
        if (!IsOpen) return;
        _input.Dispose();
        DesktopAudio.Close(_audio);
        _audio = null;
        if (ReferenceEquals(TextMeasure.Measurer, _fonts)) TextMeasure.Measurer = null!;
        if (ReferenceEquals(Clipboard.Writer, _clipboard)) Clipboard.Writer = null;
        _ui = null;
        _fonts?.Dispose();
        _scene?.Dispose();
        Rl.Raylib.CloseWindow();
        IsOpen = false;
    }
}
