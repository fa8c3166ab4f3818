using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Ads;

/// <summary>
/// The three in-process advertising networks of one host, the cards they show and the record of every
/// call the game made to them.
/// </summary>
/// <remarks>
/// Everything runs on the host's unscaled clock, so a paused game still sees ads load and close, and a
/// headless run (fixed frame time) repeats exactly. Timers, button presses and result reports are
/// settled once per frame right after input is read, before any component runs, and
/// <see cref="PlayInputBlocked"/> follows the open full-screen card. Nothing goes over the network.
/// </remarks>
public sealed class AdNetworks : IFrameSystem
{
    /// <summary>Seconds from a load, cache, initialisation or show until the network is ready.</summary>
    public const double LoadSeconds = 1.0;

    /// <summary>Seconds after which an unclosed interstitial closes by itself.</summary>
    public const double InterstitialSeconds = 5.0;

    /// <summary>Seconds a video runs before it reports finished.</summary>
    public const double VideoSeconds = 3.0;

    // Frame times summed in floating point land a hair either side of a whole second.
    internal const double Epsilon = 1e-6;

    private readonly Host _host;
    private readonly List<string> _calls = [];
    private readonly List<AdCard> _banners = [];
    private readonly BannerNetwork _banner;
    private readonly PartnerNetwork _partner;
    private readonly VideoNetwork _video;

    private AdNetworks(Host host)
    {
        _host = host;
        _banner = new BannerNetwork(this);
        _partner = new PartnerNetwork(this);
        _video = new VideoNetwork(this);
    }

    /// <summary>The networks of that host, set up on first use.</summary>
    public static AdNetworks Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var existing = host.GetSystem<AdNetworks>();
        if (existing is not null)
        {
            return existing;
        }
        var created = new AdNetworks(host);
        host.AddSystem(created);
        return created;
    }

    /// <summary>True while a full-screen card is open: the game may not act on play input.</summary>
    public bool PlayInputBlocked { get; private set; }

    /// <summary>Whether an open card of that host's networks holds the controls (false when it has none).</summary>
    public static bool HoldsControls(Host host) => host.GetSystem<AdNetworks>()?.PlayInputBlocked == true;

    public IBannerNetwork Banner => _banner;

    public IPartnerNetwork Partner => _partner;

    public IVideoNetwork Video => _video;

    /// <summary>Every initialise, load, cache and show call, in order, as "network.Operation".</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>Banners requested so far; each appears once its network has loaded it.</summary>
    public IReadOnlyList<AdCard> Banners => _banners;

    /// <summary>The interstitial or video on screen, if any; only one at a time.</summary>
    public AdCard? FullScreenCard { get; private set; }

    internal double Now => _host.Time.UnscaledNow;

    /// <summary>Closes an interstitial at the start of the next frame (its close button).</summary>
    public void RequestClose(AdCard card)
    {
        if (card.Kind == AdCardKind.Interstitial && card.IsOpen)
        {
            card.CloseRequested = true;
        }
    }

    /// <summary>Ends a video as skipped at the start of the next frame (its skip button).</summary>
    public void RequestSkip(AdCard card)
    {
        if (card.Kind == AdCardKind.Video && card.IsOpen)
        {
            card.CloseRequested = true;
        }
    }

    void IFrameSystem.AfterInput(Host host) => Advance();

    // Before drawing: cards put up during this frame's callbacks show in this frame.
    void IFrameSystem.AfterLateUpdate(Host host) => SyncView();

    /// <summary>The widgets that draw the cards; made when the first card goes up.</summary>
    internal AdCardView? View { get; private set; }

    private void SyncView()
    {
        if (View is null || !View.Exists)
        {
            if (FullScreenCard is null && _banners.Count == 0)
            {
                return;
            }
            View = new AdCardView(_host, this);
        }
        View.Sync(Now);
    }

    /// <summary>Settles presses and timers of the open card.</summary>
    internal void Advance()
    {
        var card = FullScreenCard;
        if (card is not null)
        {
            bool timeUp = Now - card.OpenedAt >= card.Duration - Epsilon;
            if (card.CloseRequested || timeUp)
            {
                FullScreenCard = null;
                card.IsOpen = false;
                if (card.Kind == AdCardKind.Video)
                {
                    // A press in the frame the countdown ran out still counts as a skip: the player saw the button.
                    Report(card, card.CloseRequested ? AdResult.Skipped : AdResult.Finished);
                }
            }
        }
        PlayInputBlocked = FullScreenCard is not null;
        SyncView();
    }

    internal void Record(string network, string operation)
    {
        string call = network + "." + operation;
        _calls.Add(call);
        _host.Log.Info("Ad call: " + call);
    }

    internal void Warn(string message) => _host.Log.Warning(message);

    /// <summary>Puts a full-screen card up unless one is already showing.</summary>
    internal AdCard? Open(string network, AdCardKind kind, bool test, string headline, Action<AdResult>? onResult = null)
    {
        if (FullScreenCard is not null)
        {
            Warn($"Ad {network}: a {FullScreenCard.Kind.ToString().ToLowerInvariant()} is already on screen; nothing shown.");
            return null;
        }
        double duration = kind == AdCardKind.Video ? VideoSeconds : InterstitialSeconds;
        var card = new AdCard(network, kind, test, Now, duration, headline) { OnResult = onResult };
        FullScreenCard = card;
        PlayInputBlocked = true;
        return card;
    }

    internal void PutBanner(AdCard banner)
    {
        int i = _banners.FindIndex(b => b.InstanceName == banner.InstanceName);
        if (i >= 0)
        {
            _banners[i].IsOpen = false;
            _banners[i] = banner;
        }
        else
        {
            _banners.Add(banner);
        }
    }

    internal void Report(AdCard card, AdResult result)
    {
        card.Result = result;
        if (card.OnResult is null)
        {
            return;
        }
        try
        {
            card.OnResult(result);
        }
        catch (Exception ex)
        {
            _host.Log.Error($"Ad {card.Network}: the result report threw {ex.GetType().Name}: {ex.Message}");
        }
    }
}
