using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The facade through which the screens ask for ads by placement name. Every call first makes sure the
/// mediation object exists ("available") and has started ("initialised", asking it to start when it has
/// not); the placement's type in the project settings then picks a network interstitial, a house
/// interstitial, or an alternation of both counted in the save file. Banners and the house icon, video and
/// native ad are switched through it too. Ads asked for while the library is not ready are dropped.
/// </summary>
public static class AdsManager
{
    public static bool IsHYAvailable()
    {
        if (Halyard.Instance != null) return true;
        SharedUtils.ShowWarning_Tessel("Halyard Instance Not Available !");
        return false;
    }

    /// <summary>Call only after <see cref="IsHYAvailable"/>: a library that has not started is asked to.</summary>
    public static bool IsHYInitialized()
    {
        var hy = Halyard.Instance;
        if (hy != null && hy.IsInitialized) return true;
        SharedUtils.ShowWarning_Tessel("Halyard Instance Not Initialized !");
        hy?.Initialize();
        return false;
    }

    static bool Ready() => IsHYAvailable() && IsHYInitialized();

    /// <summary>Shows the ads of a placement; false only when the placement is not defined in the settings.</summary>
    public static bool ShowAds(PlacementNames placementName)
    {
        var placement = TesselSettings.GetPlacementByName(placementName);
        if (placement == null)
        {
            SharedUtils.ShowWarning_Tessel("Placement not defined for " + placementName + " in TesselSettings !");
            return false;
        }
        if (!TesselSettings.IsAdvertisementsEnabled()) SharedUtils.ShowWarning_Tessel("Ads are turned off for this Project !");
        else if (!placement.Use) SharedUtils.ShowMessage_Tessel("Ads are turned off for this Placement !");
        else
        {
            switch (placement.PlacementType)
            {
                case PlacementTypes.Both: ShowHouseAdvertisementConditional(placement.PlacementName); break;
                case PlacementTypes.CrossPromo: ShowHouseAdvertisement(placement.PlacementName); break;
                default: ShowAdvertisement(placement.PlacementName); break;
            }
        }
        return true;
    }

    /// <summary>A network interstitial, held back by the interstitial timer.</summary>
    public static void ShowAdvertisement(PlacementNames placementName)
    {
        if (!Ready()) return;
        SharedUtils.ShowMessage_Tessel("Show Advertisement Called ----------> Placement Name : " + placementName);
        Halyard.Instance!.ShowInterstitial(false);
    }

    /// <summary>A house interstitial (video first); without one ready, the network interstitial.</summary>
    public static void ShowHouseAdvertisement(PlacementNames placementName)
    {
        if (!TesselSettings.IsCrossPromoEnabled() || !Ready()) return;
        var hy = Halyard.Instance!;
        bool video = hy.ShowCrosspromoInterstitialVideo();
        bool image = !video && hy.ShowCrosspromoInterstitial();
        if (!video && !image)
        {
            ShowAdvertisement(placementName);
            return;
        }
        HideBanner();
        SharedUtils.ShowMessage_Tessel((video ? "Show CrossPromo Interstitial Video Called ----------> Placement Name : "
            : "Show CrossPromo Interstitial Called ----------> Placement Name : ") + placementName);
    }

    /// <summary>One house attempt, then network ads: house at counts 0, 5 (0 and every multiple of 5), the counter kept in the save.</summary>
    public static void ShowHouseAdvertisementConditional(PlacementNames placementName)
    {
        if (!TesselSettings.IsCrossPromoEnabled())
        {
            ShowAdvertisement(placementName);
            return;
        }
        if (!Ready()) return;
        var save = SaveData.Instance;
        if (save == null)
        {
            ShowAdvertisement(placementName);
            return;
        }
        int c = save.OxbelAdsConditionalCounter;
        if (c % 5 == 0) ShowHouseAdvertisement(placementName);
        else ShowAdvertisement(placementName);
        save.OxbelAdsConditionalCounter = c >= 6 ? 1 : c + 1;
        Tessel_SaveSystem.SaveProgress();
    }

    /// <summary>Shows the banner (the placement settings are not consulted for banners).</summary>
    public static void ShowBanner(PlacementNames placementName)
    {
        if (!Ready()) return;
        SharedUtils.ShowMessage_Tessel("Show Banner Called ----------> Placement Name : " + placementName);
        Halyard.Instance!.ShowBanner();
    }

    public static void HideBanner()
    {
        if (!Ready()) return;
        SharedUtils.ShowMessage_Tessel("Hide Banner Called ---------->");
        Halyard.Instance!.HideBanner();
    }

    static bool CrossPromoReady() => Ready() && TesselSettings.IsCrossPromoEnabled();

    public static void ShowCrosspromoIcon()
    {
        if (!CrossPromoReady()) return;
        SharedUtils.ShowMessage_Tessel("Show Crosspromo Icon Called ---------->");
        Halyard.Instance!.ShowCrosspromoIcon();
    }

    public static void HideCrosspromoIcon()
    {
        if (!CrossPromoReady()) return;
        SharedUtils.ShowMessage_Tessel("Hide Crosspromo Icon Called ---------->");
        Halyard.Instance!.HideCrosspromoIcon();
    }

    public static void ShowCrosspromoVideo()
    {
        if (!CrossPromoReady()) return;
        SharedUtils.ShowMessage_Tessel("Show Crosspromo Video Called ---------->");
        Halyard.Instance!.ShowCrosspromoVideo();
    }

    public static void HideCrosspromoVideo()
    {
        if (!CrossPromoReady()) return;
        SharedUtils.ShowMessage_Tessel("Hide Crosspromo Video Called ---------->");
        Halyard.Instance!.HideCrosspromoVideo();
    }

    /// <summary>The house native ad: the video form first, else the still one.</summary>
    public static void ShowCrosspromoNativeAd()
    {
        if (!TesselSettings.IsCrossPromoEnabled() || !Ready()) return;
        SharedUtils.ShowMessage_Tessel("Show Crosspromo NativeAd Called ---------->");
        var hy = Halyard.Instance!;
        if (!hy.ShowCrosspromoNativeVideoAd()) hy.ShowCrosspromoNativeAd();
    }

    /// <summary>Has no effect: the native ad goes with its screen.</summary>
    public static void HideCrosspromoNativeAd() { }

    /// <summary>Reports the scene to the mediation library's analytics.</summary>
    public static void SceneLoadEvent(string sceneName)
    {
        if (!Ready()) return;
        Halyard.Instance!.SceneLoadEvent(sceneName);
    }
}
