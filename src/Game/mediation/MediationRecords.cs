namespace OxbelInteractive.Mediation;

/// <summary>
/// The raw identifiers of one platform slot as the product server sent them. <see cref="ISKey"/> is the ad
/// network's app key, <see cref="AdmobAppId"/> the partner network's application id, <see cref="FBAppId"/>
/// the social SDK's, <see cref="GAGameKey"/> and <see cref="GASecretKey"/> the analytics SDK's keys;
/// <see cref="FPGameId"/> and <see cref="FPAPIKey"/> are kept and not read.
/// </summary>
public sealed class AdIds
{
    public string ISKey = "";
    public string AdmobAppId = "";
    public string FBAppId = "";
    public string GAGameKey = "";
    public string GASecretKey = "";
    public string FPGameId = "";
    public string FPAPIKey = "";

    public AdIds() { }

    public AdIds(string isKey, string admobAppId, string fbAppId, string gaGameKey, string gaSecretKey, string fpGameId, string fpApiKey)
    {
        ISKey = isKey ?? "";
        AdmobAppId = admobAppId ?? "";
        FBAppId = fbAppId ?? "";
        GAGameKey = gaGameKey ?? "";
        GASecretKey = gaSecretKey ?? "";
        FPGameId = fpGameId ?? "";
        FPAPIKey = fpApiKey ?? "";
    }

    /// <summary>Stores <paramref name="value"/> in the field named <paramref name="network"/>; false for any other name.</summary>
    internal bool TrySet(string? network, string? value)
    {
        value ??= "";
        switch (network)
        {
            case nameof(ISKey): ISKey = value; return true;
            case nameof(AdmobAppId): AdmobAppId = value; return true;
            case nameof(FBAppId): FBAppId = value; return true;
            case nameof(GAGameKey): GAGameKey = value; return true;
            case nameof(GASecretKey): GASecretKey = value; return true;
            case nameof(FPGameId): FPGameId = value; return true;
            case nameof(FPAPIKey): FPAPIKey = value; return true;
            default: return false;
        }
    }
}

/// <summary>One row of the server's identifier list: platform text, network (an <see cref="AdIds"/> field name) and value.</summary>
public sealed class AdIdData
{
    public string Platform = "";
    public string Network = "";
    public string AdKey = "";
}

/// <summary>One row of the server's banner list: platform text, banner size and position, and the interstitial timer.</summary>
public sealed class BannerData
{
    public string Platform = "";
    public int BannerSize;
    public int BannerPosition;
    public float AdTimer;
}

/// <summary>Banner sizes as the settings and the server rows number them.</summary>
public enum BannerSizes
{
    LARGE = 1,
    RECTANGLE = 2,
    BANNER = 3,
    SMART = 4,
}
