/*
 * Fills the audio controller's clip fields from the resource library, looking each one up under
 * Folder and leaving null where no such resource is registered.
 */
using Kiln;
using Kiln.Audio;
using OxbelInteractive.Tessel;

namespace Tarn.Content.Kit;

/// <summary>Finds the game's synthesized clips for the audio controller by their resource names.</summary>
public static class KitSounds
{
    public const string Folder = "Tarn/Audio/";

    public static void Assign(Tessel_SFXController c)
    {
        // Has to come before the lookups, because Find returns null for a path that is not
        // registered yet.
        Audio.GameSounds.EnsureRegistered();
        c.SplashScreen = Find("Splash");
        c.MenusMusic = Find("MenuMusic");
        c.GamePlayMusic = Find("GameplayMusic");
        c.LevelComplete = Find("LevelComplete");
        c.LevelFailed = Find("LevelFailed");
        c.CountDown = Find("CountDown");
        c.ButtonPress = Find("ButtonClick");
        c.VirtualItemPurchase = Find("Purchase");
    }

    static SoundClip? Find(string name)
    {
        var path = Folder + name;
        return ResourceLibrary.IsRegistered(path) ? ResourceLibrary.Load<SoundClip>(path) : null;
    }
}
