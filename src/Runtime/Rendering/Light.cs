namespace Ridgeflip.Runtime;

/// <summary>
/// The scene's sun: light of one colour along the object's forward axis. The first enabled light counts;
/// the rest of the lighting is the scene's ambient colour.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);

    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => Host.Graphics.Add(this);

    protected internal override void OnDisable() => Host.Graphics.Remove(this);
}
