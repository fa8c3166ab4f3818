using Ridgeflip.Game;
using Ridgeflip.Runtime;

namespace Ridgeflip.Autopilot;

/// <summary>
/// Keeps the moving parts of the pilot's copy of the track (platforms, seesaws, loose boxes: every body that is not the
/// bike or its rider) where they are in the ridden scene, paired by path; a part gone from the ride is switched off in
/// the copy. Only the ridden scene is read, never written.
/// </summary>
internal sealed class TrackMirror
{
    private readonly List<(Rigidbody Ride, SceneObject Copy)> _pairs = [];

    public TrackMirror(Host ride, Host copy)
    {
        var copies = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var body in copy.FindObjectsOfType<Rigidbody>())
        {
            copies.TryAdd(body.Transform.Path, body.SceneObject);
        }
        var skipped = BikeLayers(ride);
        foreach (var body in ride.FindObjectsOfType<Rigidbody>())
        {
            if (!skipped.Contains(body.SceneObject.Layer) && copies.Remove(body.Transform.Path, out var twin))
            {
                _pairs.Add((body, twin));
            }
        }
    }

    public void Update()
    {
        foreach (var (ride, copy) in _pairs)
        {
            if (!ride.Exists() || !ride.SceneObject.ActiveInHierarchy)
            {
                if (copy.ActiveInHierarchy)
                {
                    copy.SetActive(false);
                }
                continue;
            }
            var from = ride.Transform;
            var to = copy.Transform;
            if (to.Position != from.Position || to.Rotation != from.Rotation)
            {
                to.Position = from.Position;
                to.Rotation = from.Rotation;
            }
        }
    }

    private static HashSet<int> BikeLayers(Host host)
    {
        var layers = host.Physics.Layers;
        return [layers.NameToLayer(BikeScene.MotorcycleLayer), layers.NameToLayer(BikeScene.RagdollLayer)];
    }
}
