namespace Ridgeflip.Game.Ads;

/// <summary>Standard banner sizes of the banner network.</summary>
public enum BannerSize
{
    /// <summary>320 x 50 pixels.</summary>
    Standard,
}

/// <summary>Screen anchors for a banner.</summary>
public enum BannerPosition
{
    TopCenter,
    BottomCenter,
}

/// <summary>The banner network: banners, interstitials and rewarded videos of its own.</summary>
public interface IBannerNetwork
{
    /// <summary>The network's published test banner unit.</summary>
    string TestBannerUnit { get; }

    /// <summary>The network's published test interstitial unit.</summary>
    string TestInterstitialUnit { get; }

    bool IsInitialized { get; }

    /// <summary>When set, every card of this network is labelled as a test.</summary>
    bool Testing { get; }

    void Initialize(string bannerUnit, string interstitialUnit);

    void SetTesting(bool testing);

    void LoadInterstitial();

    bool IsInterstitialReady();

    /// <summary>Shows the loaded interstitial; an unready network shows nothing.</summary>
    void ShowInterstitial();

    void LoadRewardedVideo(string unit);

    bool IsRewardedVideoReady();

    /// <summary>Shows (or keeps showing) the banner of that instance name; it appears once loaded.</summary>
    void ShowBanner(BannerSize size, BannerPosition position, float verticalMargin, string instanceName);
}
