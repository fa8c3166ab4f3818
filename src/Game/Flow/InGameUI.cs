using System.Numerics;
using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The level scene's pause panel, failure panel and the interstitials shown on pause; it sits on
/// "mobile buttons", where the rider triggers find it.
/// </summary>
public class InGameUI : Component
{
    /// <summary>Seconds a panel takes to grow in or shrink away.</summary>
    public const float PanelTweenSeconds = 0.5f;

    public SceneObject pauseBtn = null!;

    public SceneObject pausePanel = null!;

    public SceneObject failpanel = null!;

    private Motorcycle_Controller? _motorcyclecontroller;

    private int count;

    private bool _paused;

    // Per-instance tween bookkeeping; a clone starts with none.
    [NotCopied] private Dictionary<SceneObject, PanelState>? _panels;

    /// <summary>Pause actions so far in this scene.</summary>
    internal int Count => count;

    internal Motorcycle_Controller? MotorcycleController => _motorcyclecontroller;

    /// <summary>True from a pause until the resume or restart that ends it.</summary>
    public bool IsPaused => _paused;

    protected override void OnStart()
    {
        var player = Host.FindWithTag("Player")
            ?? throw new InvalidOperationException("InGameUI: no active object is tagged \"Player\".");
        _motorcyclecontroller = player.GetComponent<Motorcycle_Controller>()
            ?? throw new InvalidOperationException($"InGameUI: '{player.Name}', tagged \"Player\", has no Motorcycle_Controller.");
    }

    // The rider triggers open the fail panel by activating it; it grows in like the panels opened here.
    protected override void OnUpdate()
    {
        WatchPanel(pausePanel);
        WatchPanel(failpanel);
    }

    public void OnClickPause()
    {
        var ads = AdNetworks.Of(Host);
        var manager = RequireAdManager();
        ads.Banner.LoadInterstitial();
        ads.Partner.CacheInterstitial(ads.Partner.DefaultPlacement);
        count++;
        if (count % 2 == 0)
        {
            manager.ShowInterstitial();
        }
        else
        {
            manager.ShowPartnerAd();
        }
        pauseBtn.SetActive(false);
        ShowPanel(pausePanel);
        Host.Time.TimeScale = 0f;
        _paused = true;
    }

    public void OnClickResume()
    {
        AdNetworks.Of(Host).Banner.LoadInterstitial();
        Host.Time.TimeScale = 1f;
        HidePanel(pausePanel);
        pauseBtn.SetActive(true);
        _paused = false;
    }

    public void Restart()
    {
        Motorcycle_Controller.score = 0;
        Motorcycle_Controller.coinCounter = 0;
        Host.Scenes.Reload();
        Host.Time.TimeScale = 1f;
        HidePanel(pausePanel);
        pauseBtn.SetActive(true);
        _paused = false;
    }

    public void WatchAdd()
    {
        Host.Time.TimeScale = 1f;
        HidePanel(failpanel);
        pauseBtn.SetActive(true);
    }

    public void OnClickMain() => Host.Scenes.Load("Main");

    public void OnClickExit() => Host.Platform.Quit();

    private static AdManager RequireAdManager()
        => AdManager.instence.OrNull() ?? throw new InvalidOperationException("InGameUI: the pause action needs the ad manager, and none exists.");

    private void WatchPanel(SceneObject? panel)
    {
        if (!panel.Exists())
        {
            return;
        }
        var state = StateOf(panel);
        if (!panel.ActiveSelf)
        {
            state.Phase = PanelPhase.Closed;
        }
        else if (state.Phase == PanelPhase.Closed)
        {
            ShowPanel(panel);
        }
    }

    private void ShowPanel(SceneObject panel)
    {
        var state = StateOf(panel);
        state.Phase = PanelPhase.Open;
        panel.SetActive(true);
        Tween(panel, Vector3.Zero, state.FullScale, deactivateAtEnd: false);
    }

    private void HidePanel(SceneObject panel)
    {
        var state = StateOf(panel);
        state.Phase = PanelPhase.Closing;
        if (!panel.ActiveInHierarchy)
        {
            // Nothing to see shrink.
            Host.Tweens.Cancel(panel);
            panel.SetActive(false);
            return;
        }
        Tween(panel, panel.Transform.LocalScale, Vector3.Zero, deactivateAtEnd: true);
    }

    private PanelState StateOf(SceneObject panel)
    {
        _panels ??= [];
        if (!_panels.TryGetValue(panel, out var state))
        {
            // The authored scale is the panel's full size; a panel authored shrunk opens to unit scale.
            var scale = panel.Transform.LocalScale;
            state = new PanelState(scale.LengthSquared() > 1e-8f ? scale : Vector3.One);
            _panels[panel] = state;
        }
        return state;
    }

    // Pausing stops the scaled clock, so panels tween on unscaled time. A panel shrinking away is inert
    // to pointers and keys while the runtime's tween takes it to 0.
    private void Tween(SceneObject panel, Vector3 from, Vector3 to, bool deactivateAtEnd)
    {
        panel.Transform.LocalScale = from;
        Host.Tweens.ScaleTo(panel, to, PanelTweenSeconds, deactivateAtEnd ? () => panel.SetActive(false) : null, unscaledTime: true);
    }

    private enum PanelPhase
    {
        Closed,
        Open,
        Closing,
    }

    private sealed class PanelState(Vector3 fullScale)
    {
        public Vector3 FullScale { get; } = fullScale;

        public PanelPhase Phase { get; set; }
    }
}
