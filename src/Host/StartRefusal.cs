using System.Numerics;
using Kiln;
using Kiln.Desktop;
using Kiln.UI;
using Tarn.Content.Kit;

namespace Tarn.Host;

/// <summary>
/// Tells the player why the game cannot start (the data folder is in use by another copy of the game, or cannot be
/// used): on standard error, and, unless the run is headless, in a window that closes on a click or a key, so that
/// a game started from an icon does not just vanish. The exit code is never 0.
/// </summary>
static class StartRefusal
{
    /// <summary>Exit code when another copy of the game holds the data folder.</summary>
    public const int AlreadyRunning = 3;

    /// <summary>Exit code when the data folder cannot be used.</summary>
    public const int NoDataFolder = 1;

    const string SceneName = "StartRefused";

    public static int Refuse(HostOptions host, string title, string message, int exitCode)
    {
        Console.Error.WriteLine($"{title} {message}");
        if (host.Headless) return exitCode;
        try
        {
            SceneDirectory.Register(SceneName, _ => Build(title, message));
            using var runner = new DesktopRunner(DesktopSetup.Options(host, () => SceneDirectory.Load(SceneName)));
            if (runner.Open()) runner.Run();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Tarn Checkpoint: the window to say so could not be shown: " + e.Message);
        }
        return exitCode;
    }

    static void Build(string title, string message)
    {
        KitShell.MenuCamera();
        var canvas = UiBuild.Canvas("Refusal Canvas").Object;
        KitStyle.AddBackdrop(canvas);
        var box = KitStyle.RoundedPanel(canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1300, 520), KitStyle.Panel, 34);
        KitStyle.Label(box.Object, "Title", title, new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(1200, 80), 56, KitStyle.Amber, bold: true);
        var text = KitStyle.Label(box.Object, "Message", message, new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(1180, 220), 38, KitStyle.Text);
        text.Wrap = true;
        KitStyle.Label(box.Object, "Hint", "Click or press any key to close.", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(1200, 60), 32,
            KitStyle.SoftText);
        canvas.AddComponent<CloseOnAnyInput>();
    }

    sealed class CloseOnAnyInput : Component
    {
        protected override void OnFrame()
        {
            bool any = InputDevices.WasPointerPressed(PointerButton.Primary) || InputDevices.WasPointerPressed(PointerButton.Secondary);
            for (var k = Key.A; !any && k < Key.Count; k++) any = InputDevices.WasKeyPressed(k);
            if (any) EngineLoop.RequestQuit();
        }
    }
}
