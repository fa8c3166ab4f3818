using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>Clones a score popup (a template with <see cref="Point"/>) over the bike whenever the bike's score grows.</summary>
public sealed class ScorePopups : Component
{
    public SceneObject popup = null!;

    /// <summary>Seconds before a popup is removed; it has faded long before.</summary>
    public float lifetime = 3f;

    /// <summary>Height above the bike's body where the popup is anchored.</summary>
    public float height = 1.5f;

    private int _lastScore;

    protected override void OnStart() => _lastScore = Motorcycle_Controller.score;

    protected override void OnUpdate()
    {
        int score = Motorcycle_Controller.score;
        var bike = Motorcycle_Controller.instance;
        if (score > _lastScore && bike.Exists() && bike.body.Exists())
        {
            var at = bike.body.Position + new Vector3(0f, height, 0f);
            var clone = Instantiate(popup, at, Quaternion.Identity);
            var point = clone.GetComponent<Point>() ?? throw new InvalidOperationException($"The popup '{popup.Name}' has no Point.");
            point.PointValue = score - _lastScore;
            Destroy(clone, lifetime);
        }
        _lastScore = score;
    }
}
