namespace Ridgeflip.Game.Ads;

/// <summary>The partner network: interstitials and rewarded videos at named placements.</summary>
public interface IPartnerNetwork
{
    /// <summary>The placement the game always uses.</summary>
    string DefaultPlacement { get; }

    /// <summary>Labels this network's cards as tests (its test mode is an account setting, not a call).</summary>
    bool TestMode { get; set; }

    void CacheInterstitial(string placement);

    void CacheRewardedVideo(string placement);

    bool HasInterstitial(string placement);

    bool HasRewardedVideo(string placement);

    /// <summary>Shows a cached interstitial; with none cached, nothing is shown.</summary>
    void ShowInterstitial(string placement);

    /// <summary>Shows a cached rewarded video; with none cached, nothing is shown.</summary>
    void ShowRewardedVideo(string placement);
}
