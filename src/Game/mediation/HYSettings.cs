/*
 * Keeps one settings object in memory and gives the rest of the game static methods to read and
 * change it. The first access loads the object through Instance, repairs it and caches it; static
 * getters and setters then work on that same object. Server data enters through
 * SetMediationDataFromServer, which stores rows by platform and then calls SetMediationIDs, which
 * copies out the keys, fills the analytics settings and ends with the banner values. Timer and
 * banner values are picked by the current Platform, so the platform has to be set before the
 * server data is applied.
 */
using Kiln;
using OxbelInteractive.Shared;
using Tarn.Platform.AdNetwork;
using Tarn.Platform.Analytics;

namespace OxbelInteractive.Mediation;

/// <summary>
/// The mediation library's per-project settings, shipped as the JSON resource
/// "OxbelInteractive/Halyard/HYSettings". One instance serves the run; the product server's mediation data
/// and the kit's shared values change it in memory only.
/// </summary>
public sealed class HYSettings
{
    public const string AssetName = "HYSettings";
    public const string EditorFolder = "Resources/OxbelInteractive/Halyard";
    public const string FileExtension = ".asset";
    /// <summary>Resource path of the shipped asset.</summary>
    public const string ResourcePath = "OxbelInteractive/Halyard/HYSettings";

    /// <summary>
    /// Null means not loaded yet; Instance fills it on the next access.
    /// </summary>
    static HYSettings? instance;

    /// <summary>
    /// A static constructor runs before the first use of a static member, so the reset hook is in
    /// place before an object can be cached. After an engine reset the in-memory changes are gone
    /// and the asset is read again.
    /// </summary>
    static HYSettings()
    {
        EngineReset.Register(() => instance = null);
    }

    public bool EnablePlugin;
    public string UserSignature = "";
    public string BundleIdentifier = "";
    public Brands Brand = Brands.Alderane;
    public Platforms Platform = Platforms.Google;
    public bool EnableTimer = true;
    /// <summary>
    /// Normalise and SetAdTimer accept finite lengths from 0 upwards, so 0 is a legal value here.
    /// </summary>
    public float TimerValue = 20f;
    public string MEDKEY_Google = "";
    public string MEDKEY_Amazon = "";
    public string MEDKEY_Apple = "";
    /// <summary>
    /// These three may stay null when the asset lacks them; GetAdmobAppID reads a null record as an
    /// empty id. SetMediationIDs replaces all three with new records.
    /// </summary>
    public AdMobIDs? AdmobIDs_Google;
    public AdMobIDs? AdmobIDs_Amazon;
    public AdMobIDs? AdmobIDs_Apple;
    public string SocialSdk_AppID = "";
    /// <summary>
    /// Null is allowed here too; ConfigureAnalyticsSettings turns a missing record or key into
    /// empty text.
    /// </summary>
    public EventAnalyticsIDs? EventAnalyticsIDs_Google;
    public EventAnalyticsIDs? EventAnalyticsIDs_Amazon;
    public EventAnalyticsIDs? EventAnalyticsIDs_Apple;
    /// <summary>
    /// Raw identifiers as the server rows gave them, before trimming. They are the source that
    /// SetMediationIDs copies into the key fields above, so a change here has no effect on those
    /// fields until that method runs.
    /// </summary>
    public AdIds? Google_IDs;
    public AdIds? Amazon_IDs;
    public AdIds? Apple_IDs;
    /// <summary>
    /// Normalise replaces a null row with a new one, and each server update swaps in whole rows
    /// instead of editing these.
    /// </summary>
    public BannerData banner_Google = new();
    public BannerData banner_Apple = new();
    public BannerData banner_Amazon = new();
    public string error = "";
    public List<string> SKAdNetworkIDs = new();
    public BannerSizes BannerSize = BannerSizes.SMART;
    public AdBannerPosition BannerPosition = AdBannerPosition.BOTTOM;
    /// <summary>
    /// Switches per ad format. When no asset can be read these initial values hold, which leaves
    /// video and native video on and the other formats off.
    /// </summary>
    public bool enableIconAd;
    public bool enableBannerAd;
    public bool enableInterstitialAd;
    public bool enableIntersitialVideoAd;
    public bool enableVideoAd = true;
    public bool enableNativeAd;
    public bool enableNativeVideoAd = true;
    public bool Logs;
    public bool Validation;

    /// <summary>The partner network's application id.</summary>
    public sealed class AdMobIDs
    {
        public string AppID = "";
        public AdMobIDs() { }
        /// <summary>
        /// Null turns into empty text here, but a record read from JSON can bypass this
        /// constructor, which is why readers of AppID still guard against null.
        /// </summary>
        public AdMobIDs(string appId) { AppID = appId ?? ""; }
    }

    /// <summary>The analytics SDK's game key and secret key.</summary>
    public sealed class EventAnalyticsIDs
    {
        public string GameKey = "";
        public string SecretKey = "";
        public EventAnalyticsIDs() { }
        public EventAnalyticsIDs(string gameKey, string secretKey) { GameKey = gameKey ?? ""; SecretKey = secretKey ?? ""; }
    }

    /// <summary>The loaded settings: the shipped asset, or one with the defaults when the asset is missing or broken.</summary>
    public static HYSettings Instance
    {
        get
        {
            if (instance != null) return instance;
            // A missing asset becomes null without a load attempt, so it takes the same default
            // branch as a load that yields nothing.
            var loaded = ResourceLibrary.Exists(ResourcePath) ? ResourceLibrary.Load<HYSettings>(ResourcePath) : null;
            if (loaded == null)
            {
                Log.Warning("Sprocket: no readable mediation settings at \"" + ResourcePath + "\"; using the defaults.");
                loaded = new HYSettings();
            }
            // Repairs come before the object is cached, so callers of Instance get texts, lists
            // and banner rows that are not null.
            loaded.Normalise();
            instance = loaded;
            return instance;
        }
    }

    /// <summary>Replaces the loaded settings (tests, tools); null makes the next access load the asset again.</summary>
    internal static void SetInstance(HYSettings? settings)
    {
        // The caller's object is repaired in place and kept, not copied, so later changes to it
        // show up in the getters.
        settings?.Normalise();
        instance = settings;
    }

    // A JSON asset may hold nulls where the code expects texts and records.
    void Normalise()
    {
        // The nullable identifier records are not touched here, because their readers handle null
        // themselves.
        UserSignature ??= "";
        BundleIdentifier ??= "";
        MEDKEY_Google ??= "";
        MEDKEY_Amazon ??= "";
        MEDKEY_Apple ??= "";
        SocialSdk_AppID ??= "";
        error ??= "";
        SKAdNetworkIDs ??= new List<string>();
        banner_Google ??= new BannerData();
        banner_Apple ??= new BannerData();
        banner_Amazon ??= new BannerData();
        // The comparison with 0 is false for NaN, hence the separate test. A stored -1 or NaN
        // becomes 20, while 0 stays 0.
        if (float.IsNaN(TimerValue) || float.IsInfinity(TimerValue) || TimerValue < 0f) TimerValue = 20f;
    }

    // ---------------------------------------------------------------- getters

    public static string GetSignature() => Instance.UserSignature;
    public static Brands GetBrand() => Instance.Brand;
    public static Platforms GetPlatform() => Instance.Platform;
    public static bool IsAdTimerEnabled() => Instance.EnableTimer;
    public static float GetAdTimer() => Instance.TimerValue;
    public static string GetMediationKey_Google() => Instance.MEDKEY_Google;
    public static string GetMediationKey_Apple() => Instance.MEDKEY_Apple;
    public static string GetSocialSdkKey() => Instance.SocialSdk_AppID;
    public static bool GetLogs() => Instance.Logs;
    public static bool GetValidation() => Instance.Validation;
    public static bool EnableIconAd() => Instance.enableIconAd;
    public static bool EnableBannerAd() => Instance.enableBannerAd;
    public static bool EnableInterstitialAd() => Instance.enableInterstitialAd;
    public static bool EnableIntersitialVideoAd() => Instance.enableIntersitialVideoAd;
    public static bool EnableVideoAd() => Instance.enableVideoAd;
    public static bool EnableNativeAd() => Instance.enableNativeAd;
    public static bool EnableNativeVideoAd() => Instance.enableNativeVideoAd;

    /// <summary>The ad network's app key for the build's platform: Apple's for Apple, Google's for every other.</summary>
    public static string GetMediationKey() =>
        Instance.Platform == Platforms.Apple ? Instance.MEDKEY_Apple : Instance.MEDKEY_Google;

    /// <summary>
    /// Amazon takes the last arm and so gets Google's id, and UDP gets an empty text. A missing
    /// record or id also comes back as empty text, not null.
    /// </summary>
    public static string GetAdmobAppID()
    {
        var s = Instance;
        return s.Platform switch
        {
            Platforms.Apple => s.AdmobIDs_Apple?.AppID ?? "",
            Platforms.UDP => "",
            _ => s.AdmobIDs_Google?.AppID ?? "",
        };
    }

    /// <summary>The network's banner size for <see cref="BannerSize"/>; any value outside the four gives SMART.</summary>
    public static AdBannerSize GetBannerSize() => Instance.BannerSize switch
    {
        BannerSizes.LARGE => AdBannerSize.LARGE,
        BannerSizes.RECTANGLE => AdBannerSize.RECTANGLE,
        BannerSizes.BANNER => AdBannerSize.BANNER,
        _ => AdBannerSize.SMART,
    };

    /// <summary>The banner position; anything but TOP (a missing server row gives 0) is BOTTOM.</summary>
    public static AdBannerPosition GetBannerPosition() =>
        Instance.BannerPosition == AdBannerPosition.TOP ? AdBannerPosition.TOP : AdBannerPosition.BOTTOM;

    // ---------------------------------------------------------------- setters

    public static void SetPlatform(Platforms platform) => Instance.Platform = platform;
    public static void SetLogs(bool logs) => Instance.Logs = logs;
    public static void SetBrand(Brands brand) => Instance.Brand = brand;

    /// <summary>Turns the timer on; the length changes only when <paramref name="platform"/> is the build's. Negative lengths are ignored.</summary>
    public static void SetAdTimer(float timer, Platforms platform)
    {
        var s = Instance;
        // Set ahead of both checks, so a row for another platform or a rejected length still turns
        // the timer on. With Platform at Google, a call with 30 for Apple sets EnableTimer and
        // leaves TimerValue as it was.
        s.EnableTimer = true;
        if (platform != s.Platform) return;
        // NaN would slip past the test for negative numbers, as each comparison with it is false.
        // A rejected value keeps the earlier length.
        if (float.IsNaN(timer) || float.IsInfinity(timer) || timer < 0f)
        {
            // The invariant culture writes the number with a point in every locale, which keeps
            // log lines comparable.
            SharedUtils.ShowError_HY("Ignoring the ad timer " + timer.ToString(System.Globalization.CultureInfo.InvariantCulture) + " from the server.");
            return;
        }
        s.TimerValue = timer;
    }

    /// <summary>Applies the server's banner and identifier rows, then the identifiers and banner values they give.</summary>
    public static void SetMediationDataFromServer(BannerData[] bannerData, AdIdData[] adIdData)
    {
        var s = Instance;
        // Starting from new rows means a platform that the server leaves out loses its earlier
        // banner data instead of keeping stale values.
        s.banner_Google = new BannerData();
        s.banner_Apple = new BannerData();
        s.banner_Amazon = new BannerData();
        // A null array counts as empty, and null entries are skipped one by one.
        foreach (var row in bannerData ?? Array.Empty<BannerData>())
        {
            if (row == null) continue;
            switch (row.Platform)
            {
                // Names must match exactly, case included, and other names are ignored. If a
                // platform comes twice, the later row replaces the earlier one. SetAdTimer is
                // called for each matched row but takes the length from the row whose platform is
                // the current one.
                case "Google": s.banner_Google = row; SetAdTimer(row.AdTimer, Platforms.Google); break;
                case "Apple": s.banner_Apple = row; SetAdTimer(row.AdTimer, Platforms.Apple); break;
                case "Amazon": s.banner_Amazon = row; SetAdTimer(row.AdTimer, Platforms.Amazon); break;
            }
        }

        // The identifier slots are emptied as well, so an update without identifier rows wipes the
        // earlier ones.
        s.Google_IDs = new AdIds();
        s.Amazon_IDs = new AdIds();
        s.Apple_IDs = new AdIds();
        foreach (var row in adIdData ?? Array.Empty<AdIdData>())
        {
            if (row == null) continue;
            // Amazon and UDP rows write into the same slot. An unknown platform name gives null,
            // and the conditional call below then does nothing.
            var slot = row.Platform switch
            {
                "Google" => s.Google_IDs,
                "Apple" => s.Apple_IDs,
                "Amazon" or "UDP" => s.Amazon_IDs,
                _ => null,
            };
            slot?.TrySet(row.Network, row.AdKey);
        }
        // Has to follow both loops, since it copies from the slots and banner rows they fill.
        SetMediationIDs();
    }

    /// <summary>Copies the trimmed server identifiers into the key fields and the analytics SDK's settings.</summary>
    public static void SetMediationIDs()
    {
        var s = Instance;
        // A null slot is read as a new AdIds, and the key fields below are overwritten whatever it
        // holds. Keys that came with the asset therefore do not survive this call.
        var google = s.Google_IDs ?? new AdIds();
        var amazon = s.Amazon_IDs ?? new AdIds();
        var apple = s.Apple_IDs ?? new AdIds();
        s.MEDKEY_Google = Trim(google.ISKey);
        s.MEDKEY_Amazon = Trim(amazon.ISKey);
        s.MEDKEY_Apple = Trim(apple.ISKey);
        s.AdmobIDs_Google = new AdMobIDs(Trim(google.AdmobAppId));
        s.AdmobIDs_Amazon = new AdMobIDs(Trim(amazon.AdmobAppId));
        s.AdmobIDs_Apple = new AdMobIDs(Trim(apple.AdmobAppId));
        // One social app id serves all platforms, so the last filled slot wins in the order
        // Google, Amazon, Apple. With "1" for Google and "3" for Apple the result is "3"; if all
        // three are empty, the earlier id stays.
        foreach (var slot in new[] { google, amazon, apple })
            if (!string.IsNullOrEmpty(slot.FBAppId)) s.SocialSdk_AppID = Trim(slot.FBAppId);
        s.EventAnalyticsIDs_Google = new EventAnalyticsIDs(Trim(google.GAGameKey), Trim(google.GASecretKey));
        s.EventAnalyticsIDs_Amazon = new EventAnalyticsIDs(Trim(amazon.GAGameKey), Trim(amazon.GASecretKey));
        s.EventAnalyticsIDs_Apple = new EventAnalyticsIDs(Trim(apple.GAGameKey), Trim(apple.GASecretKey));
        // Reads the analytics records built just above, so it must not move ahead of them.
        ConfigureAnalyticsSettings();
        SetBannerValues();
    }

    /// <summary>
    /// Fills the analytics SDK's settings object from the analytics keys: Android first (Google's keys),
    /// iOS second (Apple's), build number from the application.
    /// </summary>
    public static void ConfigureAnalyticsSettings()
    {
        var s = Instance;
        var settings = AnalyticsSettings.Instance;
        // Clearing the list first keeps repeated calls from adding the platforms twice and makes
        // the positions below predictable: Android lands at 0 and iOS at 1. Changing the order of
        // the two AddPlatform calls would hand each platform the other's keys.
        settings.RemoveAllPlatforms();
        settings.AddPlatform(AnalyticsPlatform.Android);
        settings.AddPlatform(AnalyticsPlatform.iOS);
        settings.UseManualBuildNumber = false;
        settings.UpdateGameKey(0, s.EventAnalyticsIDs_Google?.GameKey ?? "");
        settings.UpdateGameKey(1, s.EventAnalyticsIDs_Apple?.GameKey ?? "");
        settings.UpdateSecretKey(0, s.EventAnalyticsIDs_Google?.SecretKey ?? "");
        settings.UpdateSecretKey(1, s.EventAnalyticsIDs_Apple?.SecretKey ?? "");
    }

    /// <summary>Copies banner size and position from the build platform's row (UDP keeps its own).</summary>
    public static void SetBannerValues()
    {
        var s = Instance;
        var row = s.Platform switch
        {
            Platforms.Google => s.banner_Google,
            Platforms.Apple => s.banner_Apple,
            Platforms.Amazon => s.banner_Amazon,
            _ => null,
        };
        // Platforms without a row of their own, such as UDP, leave the current size and position
        // alone.
        if (row == null) return;
        // The casts do not check that the number names an enum member. GetBannerSize and
        // GetBannerPosition cope with that by falling back to SMART and BOTTOM.
        s.BannerSize = (BannerSizes)row.BannerSize;
        s.BannerPosition = (AdBannerPosition)row.BannerPosition;
    }

    /// <summary>Takes mediation keys by platform name; other names are skipped.</summary>
    public static void OverrideMediationKeys(MediationData[] data)
    {
        // Names must match exactly, and the last entry for a platform wins. A null key clears the
        // stored one, and the text is kept untrimmed, unlike in SetMediationIDs. A later
        // SetMediationIDs call overwrites what is set here.
        var s = Instance;
        foreach (var d in data ?? Array.Empty<MediationData>())
        {
            if (d == null) continue;
            if (d.Platform == nameof(Platforms.Google)) s.MEDKEY_Google = d.MediationKey ?? "";
            else if (d.Platform == nameof(Platforms.Amazon)) s.MEDKEY_Amazon = d.MediationKey ?? "";
            else if (d.Platform == nameof(Platforms.Apple)) s.MEDKEY_Apple = d.MediationKey ?? "";
        }
    }

    /// <summary>Build step: signature, brand, platform, and the stage's logs and validation switches.</summary>
    public static void SetBuildTimeParameters(string signature, Brands brand, Platforms platform, string buildStage)
    {
        var s = Instance;
        s.UserSignature = signature ?? "";
        s.Brand = brand;
        s.Platform = platform;
        // Stage names are compared exactly; any stage other than these two leaves both switches as
        // they were.
        if (buildStage == "testing") { s.Logs = true; s.Validation = true; }
        else if (buildStage == "production") { s.Logs = false; s.Validation = false; }
    }

    static string Trim(string? text) => (text ?? "").Trim();

    // ---------------------------------------------------------------- validation (tooling)

    public bool ValidateSignature(string? signature, out string errorMessage)
    {
        if (signature == null)
        {
            errorMessage = "Please provide your user signature !";
            return false;
        }
        // Both bounds are inclusive: 35 and 55 characters pass, 34 and 56 fail. Spaces count,
        // because the text is not trimmed.
        if (signature.Length < 35 || signature.Length > 55)
        {
            errorMessage = "Please provide a valid user signature !";
            return false;
        }
        errorMessage = "";
        return true;
    }

    public bool ValidateBrand(Brands brand, out string errorMessage)
    {
        errorMessage = "";
        // A stored number that names no brand fails with an empty message, so callers should go by
        // the return value and not by the text.
        if (!Enum.IsDefined(Brand)) return false;
        const string message = "Please choose corret Brand for this project !";
        if (string.IsNullOrEmpty(BundleIdentifier))
        {
            errorMessage = message;
            return false;
        }
        var id = BundleIdentifier;
        // The bundle identifier must contain the brand's name in lower case, and the search is
        // case-sensitive: for Alderane, "com.alderane.game" passes and "com.Alderane.game" does
        // not.
        if (id.Contains(Brand.ToString().ToLowerInvariant(), StringComparison.Ordinal)) return true;
        // These two brands are also accepted under a second name in the identifier.
        if (Brand == Brands.Alderane && id.Contains("pebblecourt", StringComparison.Ordinal)) return true;
        if (Brand == Brands.Birchwell && id.Contains("frostlanterns", StringComparison.Ordinal)) return true;
        errorMessage = message;
        return false;
    }

    public bool CanGetIDs
    {
        get
        {
            // Uses the same length limits as ValidateSignature; change them in both places
            // together.
            if (string.IsNullOrEmpty(UserSignature) || UserSignature.Length < 35 || UserSignature.Length > 55) return false;
            var ok = ValidateBrand(Brand, out var message);
            // Reading this property has a side effect: it stores the brand check's message in the
            // error field, which becomes empty when the check succeeds.
            error = message;
            return ok;
        }
    }

    /// <summary>
    /// One filled key on any of the three platforms is enough.
    /// </summary>
    public bool CanSyncMediationKey =>
        !string.IsNullOrEmpty(MEDKEY_Google) || !string.IsNullOrEmpty(MEDKEY_Amazon) || !string.IsNullOrEmpty(MEDKEY_Apple);

    // ---------------------------------------------------------------- editor group (nothing to do while the game runs)

    public void TogglePluginState() { }
    public static void DisablePlugin() => Instance.EnablePlugin = false;
    public static void SetScriptDefineSymbols(string symbol, bool isActive) { }
    public void FetchMediationDataFromServer() { }
}
