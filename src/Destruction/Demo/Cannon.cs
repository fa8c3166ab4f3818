using System.Collections;
using System.Numerics;
using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>
/// On the main camera: orbits the camera around <see cref="target"/> while the right mouse button is
/// held, and on a click pushes the object under the pointer and, a moment later, breaks it.
/// </summary>
/// <remarks>
/// Fires when the left button is released; together with the press that <see cref="GUIController"/>
/// forwards as the message "FireCannon", one click fires twice. The yaw is free, the pitch stays within
/// [<see cref="yMinLimit"/>, <see cref="yMaxLimit"/>].
/// </remarks>
public sealed class Cannon : Component
{
    /// <summary>Point the camera orbits and looks at.</summary>
    public Transform? target;

    public float distance = 10f;

    /// <summary>Degrees of yaw per unit of horizontal pointer movement, times 0.02.</summary>
    public float xSpeed = 250f;

    /// <summary>Degrees of pitch per unit of vertical pointer movement, times 0.02.</summary>
    public float ySpeed = 120f;

    public float yMinLimit = -20f;

    public float yMaxLimit = 80f;

    /// <summary>Push given to the body under the pointer (continuous force over one step).</summary>
    public float force = 10000f;

    private float x;
    private float y;

    private bool HasTarget => target is not null && target.SceneObject.Exists();

    /// <summary>Current yaw and pitch in degrees.</summary>
    internal Vector2 Angles => new(x, y);

    protected override void OnStart()
    {
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
        if (HasTarget)
        {
            UpdatePosition();
        }
    }

    protected override void OnUpdate()
    {
        var input = Host.Input;
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            StartRoutine(FireCannon());
        }
        if (HasTarget && input.GetMouseButton(MouseButton.Right))
        {
            UpdatePosition();
        }
    }

    private void UpdatePosition()
    {
        var input = Host.Input;
        x += input.GetAxis("PointerX") * xSpeed * 0.02f;
        y -= input.GetAxis("PointerY") * ySpeed * 0.02f;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = Euler.ToQuaternion(y, x, 0f);
        var position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + target!.Position;
        Transform.Rotation = rotation;
        Transform.Position = position;
    }

    /// <summary>
    /// Wraps once by 360 towards [-360, 360], then holds the angle to [min, max]: below min gives min,
    /// otherwise above max gives max, so limits set the wrong way round give an answer, not an error.
    /// </summary>
    internal static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }
        if (angle > 360f)
        {
            angle -= 360f;
        }
        return angle < min ? min : angle > max ? max : angle;
    }

    private IEnumerator FireCannon()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            yield break;
        }
        var ray = camera.ScreenPointToRay(Host.Input.MousePosition);
        if (!Host.Physics.Raycast(ray.Origin, ray.Direction, out var hit, 100f))
        {
            yield break;
        }
        var struck = hit.Collider;
        var point = hit.Point;
        hit.Rigidbody?.AddForceAtPosition(ray.Direction * force, point, ForceMode.Force);
        yield return new WaitSeconds(0.1f);
        if (!struck.Exists())
        {
            yield break;
        }
        struck.SceneObject.GetComponent<IDestructable>()?.Destroy(point, 1f);
    }
}
