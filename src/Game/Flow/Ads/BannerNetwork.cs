/*
 * Simulates a banner network on the owner's clock, with one slot each for banner, interstitial and
 * rewarded video. Initialize has to come first: it starts the banner and interstitial loads, and
 * until then load and banner requests only warn while readiness checks answer false. Shows go
 * through the owner, which opens or places the card; a shown interstitial then starts loading its
 * successor.
 */
namespace Ridgeflip.Game.Ads;

/// <summary>The in-process banner network.</summary>
public sealed class BannerNetwork : IBannerNetwork
{
    internal const string Name = "banner";

    private readonly AdNetworks _owner;
    private readonly AdSlot _banner = new();
    private readonly AdSlot _interstitial = new();
    private readonly AdSlot _rewarded = new();
    private bool _testUnits;

    internal BannerNetwork(AdNetworks owner) => _owner = owner;

    public string TestBannerUnit => "test-banner-unit";

    public string TestInterstitialUnit => "test-interstitial-unit";

    public bool IsInitialized { get; private set; }

    public bool Testing { get; private set; }

    public string BannerUnit { get; private set; } = string.Empty;

    public string InterstitialUnit { get; private set; } = string.Empty;

    public string RewardedVideoUnit { get; private set; } = string.Empty;

    private bool LabelAsTest => Testing || _testUnits;

    public void Initialize(string bannerUnit, string interstitialUnit)
    {
        ArgumentNullException.ThrowIfNull(bannerUnit);
        ArgumentNullException.ThrowIfNull(interstitialUnit);
        _owner.Record(Name, "Initialize");
        BannerUnit = bannerUnit;
        InterstitialUnit = interstitialUnit;
        // Both units must match for the test label: a test banner unit paired with another
        // interstitial unit leaves this false, and only Testing can then label the cards.
        _testUnits = bannerUnit == TestBannerUnit && interstitialUnit == TestInterstitialUnit;
        IsInitialized = true;
        double now = _owner.Now;
        // Load ignores a slot that is already loading or loaded, so a second Initialize changes
        // the units and the label but not when the advertisements become ready.
        _banner.Load(now);
        _interstitial.Load(now);
    }

    public void SetTesting(bool testing) => Testing = testing;

    public void LoadInterstitial()
    {
        _owner.Record(Name, "LoadInterstitial");
        if (RequireInitialized("load an interstitial"))
        {
            _interstitial.Load(_owner.Now);
        }
    }

    public bool IsInterstitialReady() => IsInitialized && _interstitial.IsReady(_owner.Now);

    public void ShowInterstitial()
    {
        _owner.Record(Name, "ShowInterstitial");
        if (!IsInterstitialReady())
        {
            return;
        }
        // Only an opened card uses the interstitial up. When the owner returns null the slot stays
        // ready, and the next call can try again without waiting for a load.
        if (_owner.Open(Name, AdCardKind.Interstitial, LabelAsTest, "Advertisement") is not null)
        {
            _interstitial.Reload(_owner.Now);
        }
    }

    public void LoadRewardedVideo(string unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        _owner.Record(Name, "LoadRewardedVideo");
        if (RequireInitialized("load a rewarded video"))
        {
            RewardedVideoUnit = unit;
            _rewarded.Load(_owner.Now);
        }
    }

    public bool IsRewardedVideoReady() => IsInitialized && _rewarded.IsReady(_owner.Now);

    public void ShowBanner(BannerSize size, BannerPosition position, float verticalMargin, string instanceName)
    {
        ArgumentNullException.ThrowIfNull(instanceName);
        _owner.Record(Name, "ShowBanner");
        if (!RequireInitialized("show a banner"))
        {
            return;
        }
        var existing = _owner.Banners.FirstOrDefault(b => b.InstanceName == instanceName && b.IsOpen);
        // An identical open banner is left alone, so repeated calls do not restart it. Any
        // difference, even in the margin or the test label, puts a new card.
        if (existing is not null && existing.Size == size && existing.Position == position && existing.VerticalMargin == verticalMargin
            && existing.Test == LabelAsTest)
        {
            return;
        }
        // The strip shows once the network has loaded its first banner.
        double from = Math.Max(_owner.Now, _banner.ReadyAt);
        // Past the initialised check ReadyAt is a number, not NaN, which Math.Max would pass on.
        // With the banner ready at 5, a call at 3 starts the card at 5 and a call at 9 starts it
        // at 9.
        _owner.PutBanner(new AdCard(Name, AdCardKind.Banner, LabelAsTest, from, double.PositiveInfinity, "Advertisement")
        {
            InstanceName = instanceName,
            Size = size,
            Position = position,
            VerticalMargin = verticalMargin,
        });
    }

    private bool RequireInitialized(string what)
    {
        if (IsInitialized)
        {
            return true;
        }
        _owner.Warn($"Ad {Name}: cannot {what} before the network is initialised.");
        return false;
    }
}
