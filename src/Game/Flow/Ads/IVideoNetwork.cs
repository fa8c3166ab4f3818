namespace Ridgeflip.Game.Ads;

/// <summary>The video network: video advertisements at placements, with a result report.</summary>
public interface IVideoNetwork
{
    /// <summary>The placement used when none is named.</summary>
    string DefaultPlacement { get; }

    bool IsSupported { get; }

    bool IsInitialized { get; }

    bool TestMode { get; }

    void Initialize(string gameId, bool testMode = false);

    bool IsReady();

    bool IsReady(string placement);

    /// <summary>Shows a video at the default placement, without a report.</summary>
    void Show();

    /// <summary>
    /// Shows a video at <paramref name="placement"/>. The report arrives on the main thread: at once with
    /// <see cref="AdResult.Failed"/> when nothing can be shown, otherwise when the video ends.
    /// </summary>
    void Show(string placement, Action<AdResult>? onResult);
}
