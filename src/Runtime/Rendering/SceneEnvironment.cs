namespace Ridgeflip.Runtime;

/// <summary>
/// A scene's sky, ambient light and fog. The first enabled one in the scene applies; without one the
/// defaults of <see cref="EnvironmentSettings"/> hold.
/// </summary>
public sealed class SceneEnvironment : Component
{
    public Color SkyColor { get; set; } = EnvironmentSettings.Default.SkyColor;

    public Color AmbientColor { get; set; } = EnvironmentSettings.Default.AmbientColor;

    public bool Fog { get; set; } = EnvironmentSettings.Default.Fog;

    public Color FogColor { get; set; } = EnvironmentSettings.Default.FogColor;

    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStart { get; set; } = EnvironmentSettings.Default.FogStart;

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public float FogEnd { get; set; } = EnvironmentSettings.Default.FogEnd;

    public EnvironmentSettings Settings => new(SkyColor, AmbientColor, Fog, FogColor, FogStart, FogEnd);

    protected internal override void OnEnable() => Host.Graphics.Add(this);

    protected internal override void OnDisable() => Host.Graphics.Remove(this);
}

/// <summary>Sky, ambient light and fog in effect.</summary>
public readonly record struct EnvironmentSettings(Color SkyColor, Color AmbientColor, bool Fog, Color FogColor, float FogStart, float FogEnd)
{
    public static EnvironmentSettings Default { get; } = new(
        new Color(0.53f, 0.74f, 0.92f), new Color(0.38f, 0.40f, 0.46f), false, new Color(0.70f, 0.80f, 0.90f), 40f, 400f);
}
