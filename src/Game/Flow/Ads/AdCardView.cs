using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Ads;

/// <summary>
/// Draws the networks' cards as widgets on a canvas above every other, on an object that survives scene
/// loads: the banner strip, and the full-screen card with its "Close" or "Skip" button.
/// </summary>
/// <remarks>
/// The buttons are ordinary widgets named after their captions, so the mouse, a touch and a script's
/// <c>ui:Close</c> / <c>ui:Skip</c> all press them. The full-screen card takes every pointer, so nothing of
/// the game under it can be pressed while it is up, and it is a modal panel, so the keyboard's Enter
/// presses its button and Escape leaves the screen under it alone.
/// </remarks>
internal sealed class AdCardView
{
    public const string RootName = "Ad Cards";
    public const int CanvasSortOrder = 1000;

    private static readonly Vector2 BannerPixels = new(320f, 50f);
    private static readonly Vector2 ButtonPixels = new(180f, 60f);
    private static readonly Vector4 Backdrop = new(0.08f, 0.09f, 0.12f, 1f);
    private static readonly Vector4 StripColor = new(0.15f, 0.17f, 0.22f, 1f);
    private static readonly Vector4 White = Vector4.One;
    private static readonly Vector4 TestRed = new(0.95f, 0.25f, 0.2f, 1f);

    private readonly AdNetworks _networks;
    private readonly SceneObject _root;
    private readonly SceneObject _banner;
    private readonly UiRect _bannerRect;
    private readonly SceneObject _bannerTest;
    private readonly SceneObject _card;
    private readonly UiText _headline;
    private readonly SceneObject _countdown;
    private readonly UiText _countdownText;
    private readonly SceneObject _cardTest;
    private readonly SceneObject _close;
    private readonly SceneObject _skip;
    private AdCard? _shown;

    public AdCardView(Host host, AdNetworks networks)
    {
        _networks = networks;
        _root = host.CreateObject(RootName);
        host.KeepOnSceneLoad(_root);
        _root.AddComponent<UiCanvas>().SortOrder = CanvasSortOrder;

        _banner = _root.CreateChild("Ad Banner");
        _bannerRect = _banner.AddComponent<UiRect>();
        _bannerRect.AnchorMin = _bannerRect.AnchorMax = new Vector2(0.5f, 0f);
        _bannerRect.Pivot = new Vector2(0.5f, 0f);
        _bannerRect.SizeDelta = BannerPixels;
        var strip = _banner.AddComponent<UiImage>();
        strip.Color = StripColor;
        // A strip at the top must not swallow presses meant for the game's own buttons.
        strip.RaycastTarget = false;
        Text(_banner, "Ad Banner Text", "Advertisement", 20, White, Stretch);
        _bannerTest = Text(_banner, "Ad Banner Test", AdCard.TestLabel, 18, TestRed, r => Corner(r, new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(56f, 40f))).SceneObject;

        _card = _root.CreateChild("Ad Card");
        Stretch(_card.AddComponent<UiRect>());
        _card.AddComponent<UiImage>().Color = Backdrop;
        // A dialog over everything: while it is up, Enter presses its Close or Skip and the screen under it keeps still.
        _card.AddComponent<UiPanel>();
        _headline = Text(_card, "Ad Card Headline", string.Empty, 48, White, Stretch);
        _countdownText = Text(_card, "Ad Card Countdown", string.Empty, 40, White, r => Corner(r, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(200f, 60f)));
        _countdown = _countdownText.SceneObject;
        _cardTest = Text(_card, "Ad Card Test", AdCard.TestLabel, 36, TestRed, r => Corner(r, Vector2.Zero, new Vector2(80f, 40f), new Vector2(120f, 50f))).SceneObject;
        _close = Button(_card, AdCard.CloseCaption, new Vector2(1f, 0f), new Vector2(-110f, 50f), () => Press(_networks.RequestClose));
        _skip = Button(_card, AdCard.SkipCaption, new Vector2(1f, 1f), new Vector2(-110f, -50f), () => Press(_networks.RequestSkip));

        _banner.SetActive(false);
        _card.SetActive(false);
    }

    public bool Exists => _root.Exists();

    /// <summary>The full-screen card the buttons act on.</summary>
    public AdCard? Shown => _shown;

    public void Sync(double now)
    {
        // Every frame: a loop, where a query would allocate its closure each time.
        AdCard? banner = null;
        var banners = _networks.Banners;
        for (int i = banners.Count - 1; i >= 0 && banner is null; i--)
        {
            if (banners[i].IsVisible(now))
            {
                banner = banners[i];
            }
        }
        _banner.SetActive(banner is not null);
        if (banner is not null)
        {
            _bannerRect.AnchorMin = _bannerRect.AnchorMax = banner.Position == BannerPosition.TopCenter ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f);
            _bannerRect.Pivot = _bannerRect.AnchorMin;
            _bannerRect.AnchoredPosition = new Vector2(0f, banner.Position == BannerPosition.TopCenter ? banner.VerticalMargin : -banner.VerticalMargin);
            _bannerTest.SetActive(banner.Test);
        }

        var card = _networks.FullScreenCard;
        _shown = card;
        _card.SetActive(card is not null);
        if (card is null)
        {
            return;
        }
        _headline.Text = card.Headline;
        _cardTest.SetActive(card.Test);
        bool video = card.Kind == AdCardKind.Video;
        _close.SetActive(!video);
        _skip.SetActive(video);
        _countdown.SetActive(video);
        if (video)
        {
            _countdownText.Text = card.SecondsLeft(now).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void Press(Action<AdCard> request)
    {
        if (_shown is { IsOpen: true } card)
        {
            request(card);
        }
    }

    private static SceneObject Button(SceneObject parent, string caption, Vector2 anchor, Vector2 offset, Action onClick)
    {
        var obj = parent.CreateChild(caption);
        Corner(obj.AddComponent<UiRect>(), anchor, offset, ButtonPixels);
        obj.AddComponent<UiImage>().Color = new Vector4(0.85f, 0.85f, 0.88f, 1f);
        obj.AddComponent<UiButton>().OnClick.AddListener(onClick);
        Text(obj, caption + " Text", caption, 28, new Vector4(0.1f, 0.1f, 0.12f, 1f), Stretch);
        return obj;
    }

    private static UiText Text(SceneObject parent, string name, string text, int size, Vector4 color, Action<UiRect> place)
    {
        var obj = parent.CreateChild(name);
        place(obj.AddComponent<UiRect>());
        var label = obj.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlignment.MiddleCenter;
        return label;
    }

    private static void Stretch(UiRect r) => r.Stretch();

    private static void Corner(UiRect r, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = offset;
        r.SizeDelta = size;
    }
}
