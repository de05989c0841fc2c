using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Mediation;

/// <summary>Result of the region test.</summary>
public enum EEARegionStatus
{
    Unknown = 0,
    InEEA = 1,
    NotInEEA = 2,
}

/// <summary>
/// Decides once per run whether the player is asked for consent to personalised ads before the ad network
/// starts, shows the consent dialog where needed, keeps the answer in "ConsentGiven", and starts the
/// mediation core when the dialog is settled.
/// </summary>
public sealed partial class HY_PrivacyConsent : Component
{
    public const string ConsentKey = "ConsentGiven";
    /// <summary>Game time nearly stops while the dialog is up.</summary>
    public const float DialogTimeScale = 0.001f;

    public SceneObject? ConsentDialogue;
    public ConsentDialogue? _consent;
    public EEARegionStatus Region = EEARegionStatus.Unknown;
    public string? privacyURL;
    public string? tosURL;

    // The time scale the dialog replaced, while the dialog holds game time.
    float? _replacedTimeScale;

    public void InitializePrivacy()
    {
        if (!SettingsStore.HasKey(ConsentKey)) SettingsStore.SetInt(ConsentKey, 2);
        StartRegionAndBrandChecks();
    }

    /// <summary>Shows the dialog (when there is one) and nearly stops game time.</summary>
    public void ShowConsent()
    {
        if (ConsentDialogue == null || ConsentDialogue.IsDestroyed)
        {
            SharedUtils.ShowError_HY("The consent dialog is not there; nothing to show.");
            return;
        }
        ConsentDialogue.SetActive(true);
        if (_replacedTimeScale == null) _replacedTimeScale = GameClock.TimeScale;
        GameClock.TimeScale = DialogTimeScale;
    }

    /// <summary>Hides the dialog, gives game time back, starts the mediation core if it has not started, and hands it the consent.</summary>
    public void HideConsent()
    {
        if (ConsentDialogue != null && !ConsentDialogue.IsDestroyed) ConsentDialogue.SetActive(false);
        LiftDialogTimeScale();
        var core = Halyard.Instance;
        if (core == null) return;
        if (!core.IsInitialized) core.StartMediation();
        core.SetGDPRConsent();
    }

    /// <summary>Puts back the time scale the dialog replaced, unless something else has changed it since.</summary>
    internal void LiftDialogTimeScale()
    {
        if (_replacedTimeScale is not float replaced) return;
        _replacedTimeScale = null;
        if (GameClock.TimeScale == DialogTimeScale) GameClock.TimeScale = replaced;
    }

    /// <summary>A device outside the EEA needs no consent and is stored as consenting; an unknown region leaves the stored answer.</summary>
    bool isConsentRequired()
    {
        if (Region == EEARegionStatus.InEEA) return true;
        if (Region == EEARegionStatus.NotInEEA) SettingsStore.SetInt(ConsentKey, 1);
        return false;
    }
}

/// <summary>The consent dialog's view: its buttons report to the consent component; Escape closes it (no key accepts).</summary>
public sealed class ConsentDialogue : Component
{
    public HY_PrivacyConsent? _Privacy;
    internal Kiln.UI.UiButton? AcceptButton, CloseButton, PrivacyButton, TermsButton;

    public void SetConsentComponent(HY_PrivacyConsent privacy) => _Privacy = privacy;

    public void AcceptConsentStatus()
    {
        SettingsStore.SetInt(HY_PrivacyConsent.ConsentKey, 1);
        _Privacy?.HideConsent();
    }

    public void CloseConsentDialogue() => _Privacy?.HideConsent();

    public void OpenPrivacyURL() => _Privacy?.OpenLink(_Privacy.privacyURL);

    public void OpenTermsofServiceURL() => _Privacy?.OpenLink(_Privacy.tosURL);

    protected override void OnEnabled() => RefreshLinks();

    protected override void OnFrame()
    {
        RefreshLinks();
        if (InputDevices.WasKeyPressed(Key.Escape) && Kiln.UI.UiFocusSystem.TryClaimBack()) CloseConsentDialogue();
    }

    // The links stay greyed out until their address has arrived.
    void RefreshLinks()
    {
        if (PrivacyButton != null) PrivacyButton.Interactable = HY_PrivacyConsent.IsLink(_Privacy?.privacyURL);
        if (TermsButton != null) TermsButton.Interactable = HY_PrivacyConsent.IsLink(_Privacy?.tosURL);
    }
}
