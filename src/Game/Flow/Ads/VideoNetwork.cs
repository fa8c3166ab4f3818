/*
 * Simulates a video network whose placements need no load call: a slot is created when a placement
 * is first asked about, with its load counted from initialisation. Show reports Failed itself when
 * nothing is ready or the owner opens no card; otherwise it hands the callback to the owner.
 */
namespace Ridgeflip.Game.Ads;

/// <summary>The in-process video network: every placement loads when the network is initialised.</summary>
public sealed class VideoNetwork : IVideoNetwork
{
    internal const string Name = "video";

    private readonly AdNetworks _owner;
    private readonly Dictionary<string, AdSlot> _placements = new(StringComparer.Ordinal);
    private double _initializedAt = double.NaN;

    internal VideoNetwork(AdNetworks owner) => _owner = owner;

    public string DefaultPlacement => "video";

    public bool IsSupported => true;

    public bool IsInitialized => !double.IsNaN(_initializedAt);

    public bool TestMode { get; private set; }

    public string GameId { get; private set; } = string.Empty;

    public void Initialize(string gameId, bool testMode = false)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        _owner.Record(Name, "Initialize");
        GameId = gameId;
        TestMode = testMode;
        // A repeated call replaces the game id and test mode but keeps the first time, from which
        // slots created later still count their load.
        if (!IsInitialized)
        {
            _initializedAt = _owner.Now;
        }
    }

    public bool IsReady() => IsReady(DefaultPlacement);

    public bool IsReady(string placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        if (!IsInitialized)
        {
            return false;
        }
        return SlotFor(placement).IsReady(_owner.Now);
    }

    public void Show() => Show(DefaultPlacement, null);

    public void Show(string placement, Action<AdResult>? onResult)
    {
        ArgumentNullException.ThrowIfNull(placement);
        _owner.Record(Name, "Show");
        if (!IsReady(placement))
        {
            onResult?.Invoke(AdResult.Failed);
            return;
        }
        if (_owner.Open(Name, AdCardKind.Video, TestMode, "Rewarded video", onResult) is null)
        {
            onResult?.Invoke(AdResult.Failed);
            return;
        }
        // IsReady has already created this slot, so the lookup returns the one just shown and
        // makes it unready until the next load time.
        SlotFor(placement).Reload(_owner.Now);
    }

    // A placement never asked about before loads from the moment the network was initialised.
    private AdSlot SlotFor(string placement)
    {
        if (!_placements.TryGetValue(placement, out var slot))
        {
            slot = new AdSlot();
            // Callers must check initialisation first, since a NaN start would leave the stored
            // slot unloaded. Initialised at 10 and first asked about at 100, a placement is ready
            // if its load time has passed since 10.
            slot.Load(_initializedAt);
            _placements[placement] = slot;
        }
        return slot;
    }
}
