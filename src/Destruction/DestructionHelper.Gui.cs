using Ridgeflip.Runtime;

namespace Destruction.Standard;

public static partial class DestructionHelper
{
    /// <summary>
    /// One row of the immediate-mode interface in the "box" style: a label "<paramref name="name"/> : "
    /// and a toggle without caption that shows and edits <paramref name="value"/>. Call it from <c>OnGui</c>.
    /// </summary>
    public static void Toggle(ref bool value, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var gui = ImmediateGui.Current;
        gui.BeginHorizontal("box");
        gui.Label(name + " : ");
        value = gui.Toggle(value, string.Empty);
        gui.EndHorizontal();
    }
}
