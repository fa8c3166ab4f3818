using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z), with y up and x to the right.
/// </summary>
/// <remarks>
/// Screen points are in pixels from the bottom left with z the distance in front of the camera, the
/// convention of touches and <see cref="InputService.MousePosition"/>; <see cref="WorldToGuiPoint"/>
/// gives the immediate-mode interface's pixels from the top left. The main camera is the enabled camera
/// on the object named "Main Camera" (<see cref="GraphicsState.MainCamera"/>).
/// </remarks>
public sealed class Camera : Component
{
    public const string MainCameraName = "Main Camera";

    private float _fieldOfView = 60f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, 180f);
            _fieldOfView = value;
        }
    }

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }

    /// <summary>Part of the screen drawn into, as fractions (x, y from the bottom left, width, height).</summary>
    public Vector4 Rect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Background colour; the scene's sky colour when not set.</summary>
    public Color? BackgroundColor { get; set; }

    /// <summary>The drawn rectangle in pixels (x, y from the bottom left, width, height).</summary>
    public Vector4 PixelRect
    {
        get
        {
            var s = Host.Screen;
            return new Vector4(Rect.X * s.Width, Rect.Y * s.Height, Rect.Z * s.Width, Rect.W * s.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.W > 0f ? r.Z / r.W : 1f;
        }
    }

    /// <summary>World to view space: the camera at the origin looking along +z (row vectors).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View space to clip space, depth mapped to −w..w, for this camera's aspect.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(_fieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>A perspective projection for a view looking along +z (row vectors, clip depth −w..w).</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Pixels from the bottom left; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var r = PixelRect;
        float x = r.X + ((clip.X / w) + 1f) * 0.5f * r.Z;
        float y = r.Y + ((clip.Y / w) + 1f) * 0.5f * r.W;
        return new Vector3(x, y, view.Z);
    }

    /// <summary>Like <see cref="WorldToScreenPoint"/> with y measured from the top, as the immediate-mode interface does.</summary>
    public Vector3 WorldToGuiPoint(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        return p with { Y = Host.Screen.Height - p.Y };
    }

    /// <summary>Fractions of the camera's rectangle: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((p.X - r.X) / r.Z, (p.Y - r.Y) / r.W, p.Z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom left; z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var r = PixelRect;
        float nx = ((screen.X - r.X) / r.Z * 2f) - 1f;
        float ny = ((screen.Y - r.Y) / r.W * 2f) - 1f;
        float t = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var local = new Vector3(nx * t * Aspect, ny * t, 1f);
        var rot = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(local, rot));
        var origin = Transform.Position + (Vector3.Transform(local, rot) * NearClip);
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    protected internal override void OnEnable() => Host.Graphics.Add(this);

    protected internal override void OnDisable() => Host.Graphics.Remove(this);
}
