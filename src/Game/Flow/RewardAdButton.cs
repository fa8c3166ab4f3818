using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// The watch-video dialog's button: it offers a rewarded video of the video network, reached directly,
/// and is pressable only while one is ready. A finished video revives the bike at the last checkpoint;
/// a failed one closes the dialog.
/// </summary>
public sealed class RewardAdButton : Component
{
    public UiButton? m_Button;

    /// <summary>The game's identifier at the video network.</summary>
    public string gameId = "video-game-id";

    public string placementId = "rewardedVideo";

    /// <summary>The level controller whose watch-video dialog a failed video hides.</summary>
    public MainScript _mainscript = null!;

    // Carried for the dialog's authoring; nothing reads them.
    public UiText? Earning;
    public int holdingreward;
    public UiImage? playerhealth;

    private IVideoNetwork Video => AdNetworks.Of(Host).Video;

    protected override void OnStart()
    {
        m_Button = GetComponent<UiButton>();
        m_Button?.OnClick.AddListener(ShowAd);
        if (Video.IsSupported)
        {
            Video.Initialize(gameId);
        }
    }

    protected override void OnUpdate()
    {
        if (m_Button.Exists())
        {
            m_Button.Interactable = Video.IsReady(placementId);
        }
    }

    public void ShowAd()
    {
        if (Video.IsReady(placementId))
        {
            Video.Show(placementId, HandleShowResult);
        }
    }

    public void HandleShowResult(AdResult result)
    {
        switch (result)
        {
            case AdResult.Failed:
                var mainscript = _mainscript.OrNull()
                    ?? throw new InvalidOperationException($"RewardAdButton on '{Transform.Path}' has no level controller set.");
                mainscript.watchaddialogue?.SetActive(false);
                // Without the video the crashed player still needs a way on: restart or home.
                Host.Find(BikeScene.MobileButtons)?.GetComponent<InGameUI>()?.failpanel.OrNull()?.SetActive(true);
                Host.Log.Error("Video failed to show");
                break;
            case AdResult.Finished:
                Checkpoint.Reset(Host);
                // The search finds the older bike first, so the crashed one goes and the new one stays.
                var crashed = Host.FindWithTag(BikeScene.PlayerTag);
                // It lasts until the end of the frame, and the new bike's set-up makes the class-wide state
                // controllable again: left running, the tumbling wreck would score a flip of its own.
                if (crashed?.GetComponent<Motorcycle_Controller>() is { } wreck)
                {
                    wreck.Enabled = false;
                }
                Destroy(crashed);
                Host.Time.TimeScale = 1f;
                // The dialog stays up under the video's card; once the bike is back it has nothing left to offer.
                _mainscript.OrNull()?.watchaddialogue?.SetActive(false);
                Host.Log.Info("Video completed - Offer a reward to the player");
                break;
            case AdResult.Skipped:
                break;
        }
    }
}
