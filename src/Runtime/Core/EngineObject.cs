namespace Ridgeflip.Runtime;

/// <summary>
/// Base of everything the runtime can destroy: scene objects and components.
/// </summary>
/// <remarks>
/// A destroyed object stays a valid .NET reference; code asks <see cref="EngineObjectExtensions.Exists"/>
/// instead of comparing with null, so a reference to something destroyed reads as missing everywhere.
/// </remarks>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (immediately, or at the end of the frame it was marked in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a deferred destroy request and the end of the frame that carries it out.</summary>
    public bool IsMarkedForDestroy { get; internal set; }

    /// <summary>The name shown in logs.</summary>
    public abstract string Name { get; set; }

    public override string ToString() => Name;
}

/// <summary>The one existence check used everywhere.</summary>
public static class EngineObjectExtensions
{
    /// <summary>False for null and for a destroyed object or component.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj)
        => obj is not null && !obj.IsDestroyed;

    /// <summary>The object itself when it exists, otherwise null; handy with <c>?.</c>.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject
        => obj is not null && !obj.IsDestroyed ? obj : null;
}
