using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// Shows how many collisions the robber can still take before a bullet wrecks it: the fill's width shrinks with the
/// shared count, and the bar hides once the robber is wrecked or gone.
/// </summary>
public sealed class RobberHealthBar : Component
{
    public RobberAI? robber;

    /// <summary>The bar's fill, stretched from the left edge of its parent.</summary>
    public UiRect? fill;

    protected override void OnUpdate()
    {
        var body = robber.Exists() ? robber.GetComponent<Rigidbody>() : null;
        bool show = body is not null && body.IsKinematic;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.SetActive(show);
        }
        if (show && fill is not null)
        {
            float left = 1f - ((float)StaticVariables.collisioncount / (RobberAI.CollisionsBeforeWreck + 1));
            fill.AnchorMax = new Vector2(Math.Clamp(left, 0f, 1f), 1f);
        }
    }
}
