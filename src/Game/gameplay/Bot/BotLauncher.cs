using Kiln;

namespace Tarn.Gameplay.Bot;

/// <summary>
/// Starts the inspector bot when the game is launched with <c>--autoplay MODE</c>, with a <see cref="MenuWalker"/>
/// beside it that takes it from the splash screen through the menus when the game does not open on the gameplay scene.
/// </summary>
public static class BotLauncher
{
    public static InspectorBot? Attach(GameLaunchOptions options)
    {
        if (options.Autoplay == null) return null;
        if (!InspectorBot.TryParseMode(options.Autoplay, out var mode))
        {
            Log.Warning($"Inspector bot: unknown mode '{options.Autoplay}'; playing by hand.");
            return null;
        }
        Log.Info($"Inspector bot: {options.Autoplay}, {options.Shifts} shift(s).");
        InputDevices.Scripted = true;
        var bot = InspectorBot.Launch(mode, options.Shifts, options.Seed ?? 12345);
        bot.Object.AddComponent(new MenuWalker { Bot = bot });
        return bot;
    }
}
