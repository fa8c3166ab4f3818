namespace Ridgeflip.Game.Ads;

/// <summary>How a video ended, as the video network reports it.</summary>
public enum AdResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
