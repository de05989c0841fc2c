using Kiln;
using OxbelInteractive.Shared;
using Tarn.Platform;

namespace OxbelInteractive.Mediation;

public sealed partial class HY_PrivacyConsent
{
    void StartRegionAndBrandChecks()
    {
        // Until the region test is in place the region stays unknown: no dialog, the stored answer is kept.
        InitializeConsent();
    }

    void InitializeConsent()
    {
        isConsentRequired();
        if (Region == EEARegionStatus.InEEA && SettingsStore.GetInt(ConsentKey, 2) == 2) ShowConsent();
        else HideConsent();
    }

    internal void OpenLink(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        NativeServices.OpenURL(url);
    }
}
