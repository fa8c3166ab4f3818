/*
 * Simulates a network without an initialise step: caching a placement creates its slot and starts
 * the load, and the slot turns ready once the owner's clock reaches its time. Interstitials and
 * rewarded videos have separate slots, so caching one kind at a placement does not make the other
 * available. Both kinds share one show path, which reloads the slot after a card opens.
 */
namespace Ridgeflip.Game.Ads;

/// <summary>The in-process partner network: interstitials and rewarded videos at named placements.</summary>
public sealed class PartnerNetwork : IPartnerNetwork
{
    internal const string Name = "partner";

    private readonly AdNetworks _owner;
    private readonly Dictionary<string, AdSlot> _interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdSlot> _rewarded = new(StringComparer.Ordinal);

    internal PartnerNetwork(AdNetworks owner) => _owner = owner;

    public string DefaultPlacement => "Default";

    public bool TestMode { get; set; }

    public void CacheInterstitial(string placement)
    {
        _owner.Record(Name, "CacheInterstitial");
        SlotFor(_interstitials, placement).Load(_owner.Now);
    }

    public void CacheRewardedVideo(string placement)
    {
        _owner.Record(Name, "CacheRewardedVideo");
        SlotFor(_rewarded, placement).Load(_owner.Now);
    }

    public bool HasInterstitial(string placement) => IsReady(_interstitials, placement);

    public bool HasRewardedVideo(string placement) => IsReady(_rewarded, placement);

    public void ShowInterstitial(string placement)
    {
        _owner.Record(Name, "ShowInterstitial");
        Show(_interstitials, placement, AdCardKind.Interstitial, "Advertisement");
    }

    public void ShowRewardedVideo(string placement)
    {
        _owner.Record(Name, "ShowRewardedVideo");
        Show(_rewarded, placement, AdCardKind.Video, "Rewarded video");
    }

    private void Show(Dictionary<string, AdSlot> slots, string placement, AdCardKind kind, string headline)
    {
        if (!IsReady(slots, placement))
        {
            return;
        }
        if (_owner.Open(Name, kind, TestMode, headline) is not null)
        {
            // The readiness check found this key, so the indexer cannot throw. Reloading makes the
            // placement unready until the next load time, with no new cache call needed; a refused
            // open skips this and keeps the advertisement.
            slots[placement].Reload(_owner.Now);
        }
    }

    private bool IsReady(Dictionary<string, AdSlot> slots, string placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        // Asking about a placement never cached answers false and creates no slot; only the cache
        // methods add one.
        return slots.TryGetValue(placement, out var slot) && slot.IsReady(_owner.Now);
    }

    private static AdSlot SlotFor(Dictionary<string, AdSlot> slots, string placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        if (!slots.TryGetValue(placement, out var slot))
        {
            slot = new AdSlot();
            slots[placement] = slot;
        }
        return slot;
    }
}
