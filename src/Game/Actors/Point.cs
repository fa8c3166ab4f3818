using System.Globalization;
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// A score popup: "+" and its points, drawn with a shadow above its object's position, rising from the middle of the
/// screen at 200 pixels a second and fading out after a fixed time.
/// </summary>
/// <remarks>
/// The fade clock grows at every pass of the immediate-mode interface (two a frame here: layout and draw), so the
/// label is opaque for 25/30 s and fades over 3.5/30 s. Whoever clones the popup removes it.
/// </remarks>
public sealed class Point : Component
{
    /// <summary>Points shown, rounded to a whole number (ties to even) when it starts.</summary>
    public float PointValue;

    public GuiSkin PointSkin = new();
    public GuiSkin PointSkinShadow = new();

    private float GetHitEffect;
    private float targY;
    private Vector3 PointPosition;

    public float FadeClock => GetHitEffect;

    public float TargetY => targY;

    public Vector3 AnchorPosition => PointPosition;

    /// <summary>The text drawn: a plus sign and the points.</summary>
    public string Caption => "+" + PointValue.ToString(CultureInfo.InvariantCulture);

    /// <summary>The tint alpha at a fade clock value: above 1 until 50, 0 at 57, below 0 after.</summary>
    public static float Alpha(float fadeClock) => ((fadeClock - 50f) / -7f) + 1f;

    protected override void OnStart()
    {
        PointValue = MathF.Round(PointValue, MidpointRounding.ToEven);
        var random = Host.Random;
        PointPosition = Transform.Position + new Vector3(random.Range(-1, 1), 0f, random.Range(-1, 1));
        targY = Host.Screen.Height / 2;
    }

    protected override void OnUpdate() => targY -= 200f * Host.Time.DeltaTime;

    protected override void OnGui()
    {
        var gui = ImmediateGui.Current;
        // The camera the scene is seen through: the main camera, or the rig of the current camera mode.
        var camera = Host.Graphics.ViewCamera ?? throw new InvalidOperationException("The scene has no enabled camera.");
        float sx = camera.WorldToGuiPoint(PointPosition).X;
        GetHitEffect += 30f * Host.Time.DeltaTime;
        gui.Color = new Color(1f, 1f, 1f, Alpha(GetHitEffect));
        string text = Caption;
        gui.Skin = PointSkinShadow;
        gui.Label(new Rect(sx + 8f, targY - 2f, 80f, 70f), text);
        gui.Skin = PointSkin;
        gui.Label(new Rect(sx + 10f, targY, 120f, 120f), text);
    }
}
