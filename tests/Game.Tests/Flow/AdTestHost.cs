/*
 * Gives each ad test a fresh host and its networks, with time that moves only through Frames and
 * Seconds. It clears the static AdManager.instence on creation and on disposal, so no manager
 * leaks from one test into the next.
 */
using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>A headless host at 60 frames a second with the ad networks, stepped by hand.</summary>
internal sealed class AdTestHost : IDisposable
{
    public const int Fps = 60;

    public AdTestHost()
    {
        AdManager.instence = null;
        Host = new Host(new HostOptions { Seed = 1, FrameTime = 1f / Fps });
        Ads = AdNetworks.Of(Host);
    }

    public Host Host { get; }

    public AdNetworks Ads { get; }

    public AdManager AddManager(bool testMode = false, string name = "AdManager")
    {
        var obj = Host.CreateObject(name);
        var manager = obj.AddComponent<AdManager>();
        // Set after the component is added but before the first step, when the manager's start
        // reads it.
        manager.isTestMod = testMode;
        return manager;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
        }
    }

    /// <summary>
    /// Rounds to whole frames: 1.5 s gives 90.
    /// </summary>
    public void Seconds(double s) => Frames((int)Math.Round(s * Fps));

    public void Dispose()
    {
        AdManager.instence = null;
        Host.Dispose();
    }
}
