using Kiln;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Crosspromo;

/// <summary>Addresses of the house-ad service.</summary>
public static class OxbelURLs
{
    /// <summary>The path of the ad file store under the product server (and under the address the server names).</summary>
    public const string AdsPath = "oxbelads/ads/";

    /// <summary>Base address of the ad file store, ending in a slash.</summary>
    public static string AD_BASE = ProductServer.BaseUrl + AdsPath;

    static OxbelURLs()
    {
        EngineReset.Register(ResetToDefaults);
    }

    /// <summary>The file store under the product server in use now.</summary>
    public static void ResetToDefaults() => AD_BASE = ProductServer.BaseUrl + AdsPath;
}
