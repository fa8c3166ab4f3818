namespace Ridgeflip.Game.Ads;

/// <summary>One loadable advertisement of a network: unloaded, loading, or ready from a moment on.</summary>
internal sealed class AdSlot
{
    private double _readyAt = double.NaN;

    /// <summary>When the loaded advertisement is (or was) ready; NaN before the first load.</summary>
    public double ReadyAt => _readyAt;

    public bool Loaded => !double.IsNaN(_readyAt);

    /// <summary>Starts a load unless one is under way or done; loading twice never delays readiness.</summary>
    public void Load(double now)
    {
        if (!Loaded)
        {
            _readyAt = now + AdNetworks.LoadSeconds;
        }
    }

    public bool IsReady(double now) => Loaded && now >= _readyAt - AdNetworks.Epsilon;

    /// <summary>A show uses the loaded advertisement up; the network fetches the next one by itself.</summary>
    public void Reload(double now) => _readyAt = now + AdNetworks.LoadSeconds;
}
