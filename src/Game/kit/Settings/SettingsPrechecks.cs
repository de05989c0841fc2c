using OxbelInteractive.Shared;

namespace OxbelInteractive.Tessel.Settings;

/// <summary>
/// The project-setup checks run on a settings asset before a build: the user signature and the build
/// prechecks of the asset's stage. The host runs them on the shipped asset (<c>--prechecks</c>).
/// </summary>
public static class SettingsPrechecks
{
    /// <summary>Exit code when every check passes.</summary>
    public const int Passed = 0;
    /// <summary>Exit code when a check fails.</summary>
    public const int Failed = 1;
    /// <summary>Exit code when there is no readable settings asset to check.</summary>
    public const int NoAsset = 2;

    /// <summary>
    /// Checks <paramref name="settings"/>, or the shipped asset read afresh from the game's resources when none
    /// is given, and writes one line per check to <paramref name="output"/>. Returns one of the exit codes above.
    /// </summary>
    public static int Run(TextWriter output, TesselSettings? settings = null)
    {
        if (settings == null)
        {
            Kiln.ResourceLibrary.ForgetLoaded();
            settings = KitResources.LoadJson<TesselSettings>(TesselSettings.ResourcePath);
            if (settings == null)
            {
                output.WriteLine("FAILED: no readable settings asset at \"" + TesselSettings.ResourcePath + "\".");
                return NoAsset;
            }
        }

        var info = settings.PlatformInfo();
        output.WriteLine($"Settings of {info?.ProjectName ?? "(no name)"}: platform {settings.Platform}, stage {settings.ProjectStage}, " +
                         $"project id {settings.ProjectID}, version {info?.Version ?? "(none)"}_{info?.BuildCode ?? 0}.");

        bool ok = true;
        if (settings.ValidateSignature(settings.UserSignature, out var signatureError))
            output.WriteLine("ok      user signature");
        else
        {
            output.WriteLine("FAILED  user signature: " + signatureError);
            ok = false;
        }

        var (passed, message) = settings.BuildPrechecks();
        if (passed) output.WriteLine("ok      build prechecks (" + settings.ProjectStage + ")");
        else
        {
            output.WriteLine("FAILED  build prechecks (" + settings.ProjectStage + "): " + message);
            ok = false;
        }

        output.WriteLine(ok ? "All prechecks passed." : "Prechecks failed.");
        return ok ? Passed : Failed;
    }
}
