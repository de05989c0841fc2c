/*
 * Carries the consent flow from two web requests to the decision whether the player is asked.
 * StartRegionAndBrandChecks starts both as separate routines: one stores the privacy and terms
 * addresses, the other finds the region and then calls InitializeConsent, which builds the dialog
 * and shows or hides it. Neither routine waits for the other, so the dialog may appear before the
 * addresses have arrived. Failures are logged and do not stop the flow; a failed region test
 * counts as an unknown region.
 */
using System.Collections;
using System.Text.Json;
using Kiln;
using OxbelInteractive.Shared;
using Tarn.Platform;

namespace OxbelInteractive.Mediation;

public sealed partial class HY_PrivacyConsent
{
    public const string BrandPath = "hy/fetchPrivacyURL.php";
    public const string RegionPath = "/getconfig/pubvendors";
    public const string LandscapeTemplate = "OxbelInteractive/Halyard/Privacy/Prefabs/Consent-Dialogue (Landscape)";
    public const string PortraitTemplate = "OxbelInteractive/Halyard/Privacy/Prefabs/Consent-Dialogue (Portrait)";
    /// <summary>Seconds the region test may take before it counts as failed.</summary>
    public const float RegionTimeout = 5f;
    /// <summary>Seconds the brand-address request may take.</summary>
    public const float BrandTimeout = 10f;

    /// <summary>
    /// Null means no override, in which case the product server is used.
    /// </summary>
    static string? _regionHost;

    /// <summary>
    /// The host that answers the region test at "/getconfig/pubvendors": the product server unless set
    /// (the host's --region-host option). Only http and https addresses are taken.
    /// </summary>
    public static string RegionHost
    {
        get => _regionHost ?? ProductServer.BaseUrl;
        set
        {
            // A blank value removes the override and is not treated as an error.
            if (string.IsNullOrWhiteSpace(value)) { _regionHost = null; return; }
            if (!Browser.IsOpenable(value, out var uri))
            {
                Log.Warning("Sprocket: '" + value + "' is not an http or https address; the region test stays at " + RegionHost + ".");
                return;
            }
            // Keeps the scheme, host and port and drops any path or query, because RegionPath
            // supplies the path.
            _regionHost = uri!.GetLeftPart(UriPartial.Authority) + "/";
        }
    }

    /// <summary>
    /// Built anew on each read, so a changed host counts from the next request. The trim prevents a
    /// double slash, as RegionPath begins with one.
    /// </summary>
    public static string RegionUrl => RegionHost.TrimEnd('/') + RegionPath;

    void StartRegionAndBrandChecks()
    {
        StartRoutine(FetchBrandURLs());
        StartRoutine(DetectRegionViaGoogleService());
    }

    /// <summary>
    /// Sets the two addresses together, after a reply that could be read; every other way out
    /// leaves both at their earlier values.
    /// </summary>
    IEnumerator FetchBrandURLs()
    {
        SharedUtils.ShowMessage_HY("Fetching brand urls for privacy and terms of service.");
        var form = ProductServer.Form().Signature(SharedUtils.Signature).Brand(SharedUtils.Brand);
        var request = WebRequest.PostForm(ProductServer.UrlFor(BrandPath), form.Form);
        request.TimeoutSeconds = BrandTimeout;
        request.Send();
        yield return request;
        // The request is classified before it is disposed; from there on the code works with the
        // reply alone.
        var reply = ProductServer.ClassifyHY(request);
        request.Dispose();
        if (reply.Kind == ProductReplyKind.TransportFailure)
        {
            SharedUtils.ShowError_HY(reply.Error);
            yield break;
        }
        // A refusal ends the routine without a message from here.
        if (reply.Kind == ProductReplyKind.Refusal) yield break;
        if (!TryReadBrandUrls(reply.Body, out var privacy, out var tos, out var why))
        {
            SharedUtils.ShowError_HY("The privacy and terms addresses cannot be read (" + why + ").");
            yield break;
        }
        privacyURL = privacy;
        tosURL = tos;
    }

    /// <summary>Reads {"PrivacyPolicy": ..., "TOS": ...}; missing or non-text members read as empty.</summary>
    internal static bool TryReadBrandUrls(string body, out string privacy, out string tos, out string why)
    {
        // Assigned before parsing, so both results are empty texts even when the body is not valid
        // JSON.
        privacy = tos = "";
        try
        {
            using var doc = JsonDocument.Parse(body);
            // Checked first because looking up a member on anything but a JSON object throws.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return false; }
            privacy = TextMember(doc.RootElement, "PrivacyPolicy");
            tos = TextMember(doc.RootElement, "TOS");
            why = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Checks the kind before reading the text, so a number, a null or a missing member gives empty
    /// text instead of an exception.
    /// </summary>
    static string TextMember(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? (v.GetString() ?? "").Trim() : "";

    IEnumerator DetectRegionViaGoogleService()
    {
        const string failure = "Region Status : Validate EEA region status via Google service error: ";
        var request = WebRequest.Get(RegionUrl);
        request.TimeoutSeconds = RegionTimeout;
        request.Send();
        yield return request;
        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowMessage_HY(failure + (string.IsNullOrEmpty(request.Error) ? request.Result.ToString() : request.Error));
            // A timeout or transport error ends here as well. Unknown leads to no question for the
            // player, so a failed test does not bring up the dialog.
            Region = EEARegionStatus.Unknown;
        }
        else
        {
            Region = ReadRegion(request.Text, out var why);
            if (why != null) SharedUtils.ShowMessage_HY(failure + why);
            else SharedUtils.ShowMessage_HY("Region Status : " + Region);
        }
        // Comes after both branches, since they still read the error or the text from the request.
        request.Dispose();
        // Runs after success and failure alike, so the dialog is prepared and the consent state
        // settled even without an answer about the region.
        InitializeConsent();
    }

    /// <summary>
    /// The region a reply names: a boolean "is_request_in_eea_or_unknown" true is the EEA, false is outside;
    /// anything else is unknown (<paramref name="why"/> says why when the body is not JSON at all).
    /// </summary>
    internal static EEARegionStatus ReadRegion(string? body, out string? why)
    {
        // Stays null when the JSON is valid but lacks the member, so the caller logs the region
        // Unknown and not an error.
        why = null;
        try
        {
            // A null body becomes empty text, which is not valid JSON, so it ends in the catch
            // block with a reason.
            using var doc = JsonDocument.Parse(body ?? "");
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("is_request_in_eea_or_unknown", out var v))
            {
                // Real JSON booleans count here; the text "true" in quotes falls through to
                // Unknown.
                if (v.ValueKind == JsonValueKind.True) return EEARegionStatus.InEEA;
                if (v.ValueKind == JsonValueKind.False) return EEARegionStatus.NotInEEA;
            }
            return EEARegionStatus.Unknown;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            why = e.Message;
            return EEARegionStatus.Unknown;
        }
    }

    /// <summary>Replaces the dialog with the template of <paramref name="orientation"/> (the maker's preview of both).</summary>
    internal void UseTemplate(Orientation orientation)
    {
        ConsentTemplates.EnsureRegistered();
        var path = orientation == Orientation.Portrait ? PortraitTemplate : LandscapeTemplate;
        var template = ResourceLibrary.Exists(path) ? ResourceLibrary.Load<Template>(path) : null;
        // Leaving before the old dialog is destroyed keeps the current one in use when the other
        // template is missing.
        if (template == null) return;
        if (ConsentDialogue != null) SceneObject.Destroy(ConsentDialogue);
        ConsentDialogue = template.Instantiate(Object);
        // Stays inactive after creation; showing it is a separate step.
        ConsentDialogue.SetActive(false);
        _consent = ConsentDialogue.GetComponent<ConsentDialogue>();
        _consent?.SetConsentComponent(this);
    }

    void InitializeConsent()
    {
        ConsentTemplates.EnsureRegistered();
        var path = SharedUtils.GameOrientation == Orientation.Portrait ? PortraitTemplate : LandscapeTemplate;
        var template = ResourceLibrary.Exists(path) ? ResourceLibrary.Load<Template>(path) : null;
        if (template != null)
        {
            // An exception while building the dialog must not stop the flow, because the consent
            // decision below still has to run.
            try
            {
                ConsentDialogue = template.Instantiate(Object);
                ConsentDialogue.SetActive(false);
                _consent = ConsentDialogue.GetComponent<ConsentDialogue>();
                _consent?.SetConsentComponent(this);
            }
            catch (Exception e)
            {
                SharedUtils.ShowError_HY("The consent dialog \"" + path + "\" could not be made: " + e.Message);
                // The object may already exist when a later step throws, so the half-built dialog
                // is removed.
                if (ConsentDialogue != null) SceneObject.Destroy(ConsentDialogue);
                ConsentDialogue = null;
                _consent = null;
                // Makes a failed build count as a missing template, which logs the second message
                // below and rules out ShowConsent.
                template = null;
            }
        }
        if (template == null) SharedUtils.ShowError_HY("The consent dialog \"" + path + "\" is missing; carrying on without it.");
        isConsentRequired();
        // Only a device found in the EEA whose player has not answered is asked; an unknown region asks nobody
        // and leaves the stored answer, so the next start asks again.
        if (template != null && Region == EEARegionStatus.InEEA && SettingsStore.GetInt(ConsentKey, 2) == 2) ShowConsent();
        else HideConsent();
    }

    internal void OpenLink(string? url)
    {
        // An empty address is ignored quietly, as it may simply not have been fetched; an address
        // of another kind is reported below.
        if (string.IsNullOrEmpty(url)) return;
        if (!Browser.IsOpenable(url, out _))
        {
            SharedUtils.ShowError_HY("Not opening '" + url + "': only http and https addresses open.");
            return;
        }
        NativeServices.OpenURL(url);
    }

    /// <summary>True when the address can be opened (http or https).</summary>
    internal static bool IsLink(string? url) => !string.IsNullOrEmpty(url) && Browser.IsOpenable(url, out _);
}
