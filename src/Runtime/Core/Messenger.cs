using System.Collections;
using System.Reflection;

namespace Ridgeflip.Runtime;

/// <summary>Calls by method name: messages to every component of an object, and routines started by name.</summary>
internal sealed class Messenger(Log log, RoutineRunner routines)
{
    /// <summary>
    /// Calls the method on every component of the object that has it (with the argument, or without one when
    /// the component's method takes none); a method returning a routine starts it.
    /// </summary>
    public void SendMessage(SceneObject obj, string methodName, object? argument)
    {
        bool found = false;
        foreach (var c in obj.Components.ToArray())
        {
            var description = ComponentDescription.Of(c.GetType());
            var m = description.MessageMethod(methodName, argument is null ? 0 : 1)
                ?? (argument is null ? null : description.MessageMethod(methodName, 0));
            if (m is null || c.IsDestroyed)
            {
                continue;
            }
            found = true;
            try
            {
                object? result = m.Invoke(c, m.GetParameters().Length == 0 ? null : [argument]);
                if (result is IEnumerator routine)
                {
                    routines.Start(c, routine, methodName);
                }
            }
            catch (TargetInvocationException ex)
            {
                log.ReportException(c, methodName, ex.InnerException ?? ex);
            }
        }
        if (!found)
        {
            log.Warning($"Message '{methodName}' sent to '{obj.Name}' has no receiver.");
        }
    }

    public Routine? StartRoutineByName(Component c, string methodName, object? argument)
    {
        var m = ComponentDescription.Of(c.GetType()).MessageMethod(methodName, argument is null ? 0 : 1);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            log.Error($"'{c.GetType().Name}' has no routine method '{methodName}'.");
            return null;
        }
        var body = (IEnumerator)m.Invoke(c, argument is null ? null : [argument])!;
        return routines.Start(c, body, methodName);
    }
}
