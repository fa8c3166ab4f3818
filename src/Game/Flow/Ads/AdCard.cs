namespace Ridgeflip.Game.Ads;

public enum AdCardKind
{
    /// <summary>A strip that stays up and never blocks play.</summary>
    Banner,

    /// <summary>Full screen; closes on its button or by itself after a while.</summary>
    Interstitial,

    /// <summary>Full screen; runs a countdown, can be skipped, then reports how it ended.</summary>
    Video,
}

/// <summary>
/// One advertisement on screen, as the networks simulate it. The view draws it; its buttons call
/// <see cref="AdNetworks.RequestClose"/> and <see cref="AdNetworks.RequestSkip"/>.
/// </summary>
public sealed class AdCard
{
    public const string CloseCaption = "Close";
    public const string SkipCaption = "Skip";
    public const string TestLabel = "TEST";

    internal AdCard(string network, AdCardKind kind, bool test, double openedAt, double duration, string headline)
    {
        Network = network;
        Kind = kind;
        Test = test;
        OpenedAt = openedAt;
        Duration = duration;
        Headline = headline;
    }

    /// <summary>"banner", "partner" or "video".</summary>
    public string Network { get; }

    public AdCardKind Kind { get; }

    /// <summary>Shown by a network in test mode: the card carries the <see cref="TestLabel"/>.</summary>
    public bool Test { get; }

    /// <summary>Unscaled time at which the card appears.</summary>
    public double OpenedAt { get; }

    /// <summary>Seconds until the card ends by itself (infinite for a banner).</summary>
    public double Duration { get; }

    public string Headline { get; }

    /// <summary>Instance name of a banner; empty for other cards.</summary>
    public string InstanceName { get; internal init; } = string.Empty;

    public BannerSize Size { get; internal init; } = BannerSize.Standard;

    public BannerPosition Position { get; internal init; } = BannerPosition.TopCenter;

    public float VerticalMargin { get; internal init; }

    public bool IsOpen { get; internal set; } = true;

    /// <summary>How a video card ended; null while it runs and for other cards.</summary>
    public AdResult? Result { get; internal set; }

    /// <summary>Full-screen cards stop the game from acting on play input while open.</summary>
    public bool BlocksPlay => Kind != AdCardKind.Banner;

    /// <summary>The caption of the card's one button, or null for a banner.</summary>
    public string? ButtonCaption => Kind switch
    {
        AdCardKind.Interstitial => CloseCaption,
        AdCardKind.Video => SkipCaption,
        _ => null,
    };

    internal Action<AdResult>? OnResult { get; init; }

    internal bool CloseRequested { get; set; }

    /// <summary>Whole seconds left on the countdown, at least 0.</summary>
    public int SecondsLeft(double now)
    {
        if (double.IsInfinity(Duration))
        {
            return int.MaxValue;
        }
        double left = Duration - (now - OpenedAt);
        return left <= AdNetworks.Epsilon ? 0 : (int)Math.Ceiling(left - AdNetworks.Epsilon);
    }

    public bool IsVisible(double now) => IsOpen && now >= OpenedAt - AdNetworks.Epsilon;
}
