using System.Globalization;
using System.Numerics;
using static System.FormattableString;

namespace Ridgeflip.Runtime;

/// <summary>
/// The numbers the physics engine can take, checked when a file is read, so that a value it would refuse
/// in the middle of a run is a content fault with its file, line, object and field instead.
/// </summary>
/// <remarks>
/// Measured on the engine: a shape whose bounding box is some 4e7 across is refused by its broad phase, a
/// shape near 1e-8 across has an inertia it cannot invert, and a size or mass of zero, below zero or not
/// finite is refused outright. The bounds below keep well inside that range.
/// </remarks>
internal sealed partial class ContentCompiler
{
    /// <summary>The largest position, scale, physics size, mass or speed content may write.</summary>
    internal const double MaxMagnitude = 1e6;

    /// <summary>The smallest extent of a collider once the scales of its object and those above it are applied.</summary>
    internal const double MinColliderExtent = 1e-4;

    private static readonly (Type Owner, string Member, bool Positive)[] PhysicsSettings =
    [
        (typeof(Collider), "Center", false),
        (typeof(Collider), "Size", true),
        (typeof(Collider), "Radius", true),
        (typeof(Collider), "Height", true),
        (typeof(Rigidbody), "Mass", true),
        (typeof(Rigidbody), "Velocity", false),
        (typeof(Rigidbody), "AngularVelocity", false),
        (typeof(Joint), "Anchor", false),
    ];

    private static readonly string[] ColliderSizes = ["Size", "Radius", "Height"];

    private void CheckPhysicsLimits()
    {
        var faultedScales = new HashSet<ObjectSpec>();
        foreach (var root in _roots)
        {
            foreach (var obj in root.SelfAndDescendants())
            {
                foreach (var c in obj.Components)
                {
                    bool settingsOk = true;
                    foreach (var s in c.Settings)
                    {
                        settingsOk &= CheckPhysicsSetting(obj, c, s);
                    }
                    if (typeof(Collider).IsAssignableFrom(c.Type))
                    {
                        // A size already refused would only be reported again as an extent.
                        CheckColliderScale(obj, c, faultedScales, measure: settingsOk);
                    }
                }
            }
        }
    }

    private bool CheckPhysicsSetting(ObjectSpec obj, ComponentSpec c, MemberAssignment s)
    {
        var rule = Array.Find(PhysicsSettings, r => r.Member == s.Member.Name && r.Owner.IsAssignableFrom(c.Type));
        if (rule.Owner is null || s.Value is not ConstantValue constant || Numbers(constant.Value) is not { } numbers)
        {
            return true;
        }
        foreach (double n in numbers)
        {
            if (rule.Positive ? !(n > 0 && n <= MaxMagnitude) : !(Math.Abs(n) <= MaxMagnitude))
            {
                string range = rule.Positive ? Invariant($"more than 0 and at most {MaxMagnitude:0e0}") : Invariant($"from {-MaxMagnitude:0e0} to {MaxMagnitude:0e0}");
                Fault(s.Line, obj.Path, $"{c.Type.Name}.{s.Member.Name}",
                    $"the physics engine needs {range}, found {Show(numbers)}");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The scales of the collider's object and of every object above it must be positive, and the collider
    /// scaled by them must stay inside the engine's range. Rotations mix the axes, so the smallest and
    /// largest part of each scale bound the result.
    /// </summary>
    private void CheckColliderScale(ObjectSpec obj, ComponentSpec c, HashSet<ObjectSpec> faultedScales, bool measure)
    {
        double smallest = 1, largest = 1;
        bool positive = true;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var s = o.Scale;
            if (!(s.X > 0 && s.Y > 0 && s.Z > 0))
            {
                positive = false;
                if (faultedScales.Add(o))
                {
                    Fault(o.ScaleLine, o.Path, "transform.scale",
                        $"the collider on '{obj.Path}' needs every part of the scale above 0, found {Show([s.X, s.Y, s.Z])}");
                }
                continue;
            }
            smallest *= Math.Min(s.X, Math.Min(s.Y, s.Z));
            largest *= Math.Max(s.X, Math.Max(s.Y, s.Z));
        }
        if (!positive || !measure)
        {
            return;
        }
        var sizes = ColliderSizesOf(c);
        double low = smallest * (sizes.Count == 0 ? 1 : sizes.Min());
        double high = largest * (sizes.Count == 0 ? 1 : sizes.Max());
        if (low < MinColliderExtent || high > MaxMagnitude)
        {
            Fault(c.Line, obj.Path, c.Type.Name,
                Invariant($"with the scales of its object and those above it, the collider measures from {low:G3} to {high:G3}; ")
                + Invariant($"the physics engine needs {MinColliderExtent:0e0} to {MaxMagnitude:0e0}"));
        }
    }

    /// <summary>The size, radius and height of a collider, as the file sets them or as the type starts.</summary>
    private static List<double> ColliderSizesOf(ComponentSpec c)
    {
        var sizes = new List<double>();
        object? fresh = null;
        foreach (var name in ColliderSizes)
        {
            var member = ComponentDescription.Of(c.Type).Setting(name);
            if (member is null)
            {
                continue;
            }
            object? value = c.Settings.Find(s => s.Member.Name == name) is { Value: ConstantValue constant }
                ? constant.Value
                : member.Get(fresh ??= Activator.CreateInstance(c.Type)!);
            if (Numbers(value) is { } numbers)
            {
                sizes.AddRange(numbers);
            }
        }
        return sizes;
    }

    private static double[]? Numbers(object? value) => value switch
    {
        float f => [f],
        double d => [d],
        Vector2 v => [v.X, v.Y],
        Vector3 v => [v.X, v.Y, v.Z],
        _ => null,
    };

    private static string Show(IEnumerable<double> numbers)
    {
        var parts = numbers.Select(n => n.ToString("G7", CultureInfo.InvariantCulture)).ToArray();
        return parts.Length == 1 ? parts[0] : "[" + string.Join(", ", parts) + "]";
    }
}
