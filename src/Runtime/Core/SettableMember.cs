/*
 * Wraps a reflected field or property so that callers read and write either kind the same way,
 * with Get and Set choosing the accessor from the member's runtime type.
 */
using System.Reflection;

namespace Ridgeflip.Runtime;

/// <summary>A public field or settable property of a component or settings class (see <see cref="ComponentDescription.Setting"/>).</summary>
internal sealed class SettableMember
{
    internal SettableMember(MemberInfo member, Type type)
    {
        Member = member;
        Type = type;
    }

    public MemberInfo Member { get; }

    public Type Type { get; }

    public string Name => Member.Name;

    public object? Get(object target) => Member switch
    {
        FieldInfo f => f.GetValue(target),
        PropertyInfo p => p.GetValue(target),
        _ => null,
    };

    public void Set(object target, object? value)
    {
        // A member of another kind matches no case and is ignored without an error, just as Get
        // returns null for it.
        switch (Member)
        {
            case FieldInfo f:
                f.SetValue(target, value);
                break;
            case PropertyInfo p:
                p.SetValue(target, value);
                break;
        }
    }
}
