namespace Ridgeflip.Runtime;

/// <summary>Makes live objects or templates from checked specs, without running any callback.</summary>
internal static class ContentBuilder
{
    /// <summary>
    /// Builds a hierarchy: objects first, then every setting, so references can point anywhere in it.
    /// </summary>
    public static SceneObject BuildObjects(BuildContext context, ObjectSpec spec, Transform? parent, bool asTemplate)
    {
        var host = context.Host;
        var obj = asTemplate ? host.CreateTemplate(spec.Name) : host.Objects.NewObjectForBuild(spec.Name);
        obj.Tag = spec.Tag;
        obj.Layer = spec.Layer;
        obj.SetActiveSilently(spec.Active);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPose: false);
        }
        obj.Transform.LocalPosition = spec.Position;
        obj.Transform.LocalRotation = Euler.ToQuaternion(spec.Rotation);
        obj.Transform.LocalScale = spec.Scale;
        context.Objects[spec] = obj;
        foreach (var c in spec.Components)
        {
            var component = (Component)Activator.CreateInstance(c.Type)!;
            component.Enabled = c.Enabled;
            obj.AttachComponent(component);
            context.Components[c] = component;
        }
        foreach (var child in spec.Children)
        {
            BuildObjects(context, child, obj.Transform, asTemplate);
        }
        return obj;
    }

    /// <summary>
    /// Writes the settings of every component built so far in <paramref name="context"/>; a setting that its
    /// component refuses (a property that checks its value) throws a <see cref="ContentException"/> naming it.
    /// </summary>
    public static void ApplySettings(BuildContext context)
    {
        foreach (var (spec, component) in context.Components)
        {
            foreach (var s in spec.Settings)
            {
                try
                {
                    s.Member.Set(component, s.Value.Make(context));
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.Reflection.TargetInvocationException)
                {
                    var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : ex;
                    throw new ContentException(new ContentError(spec.Owner.File, s.Line, spec.Owner.Path, $"{spec.Type.Name}.{s.Member.Name}", Refusal(inner)));
                }
            }
        }
    }

    /// <summary>The first line of a setter's refusal, without the parameter name the file knows nothing of.</summary>
    private static string Refusal(Exception ex)
    {
        string message = ex.Message.Split('\n')[0].TrimEnd();
        if (ex is ArgumentException { ParamName: { } param })
        {
            string suffix = $" (Parameter '{param}')";
            if (message.EndsWith(suffix, StringComparison.Ordinal))
            {
                message = message[..^suffix.Length];
            }
        }
        return message;
    }

    /// <summary>Makes the built roots live: active flags for all of them first, so creation callbacks can find each other.</summary>
    public static void Activate(Host host, IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            MarkActive(root.Transform, true);
        }
        foreach (var root in roots)
        {
            host.Lifecycle.ActivateNewHierarchy(root);
        }
    }

    private static void MarkActive(Transform t, bool parentActive)
    {
        var o = t.SceneObject;
        bool active = parentActive && o.ActiveSelf;
        o.SetActiveInHierarchySilently(active);
        foreach (var c in t.Children)
        {
            MarkActive(c, active);
        }
    }
}
