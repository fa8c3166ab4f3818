/*
 * Sets up the host, canvas and widgets that the UI tests share, and turns mouse actions into input
 * followed by host steps. Box is the base of Button, and Click is built from MouseAt and Mouse.
 * Input takes effect only when the host steps, so a test that sets input directly must step by
 * itself. Recorder is the target for bindings and keeps the calls as text in the order they
 * arrive.
 */
using System.Numerics;

namespace Ridgeflip.Runtime.Tests.Ui;

/// <summary>A host with a canvas and helpers to place widgets and drive the mouse.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1280, int height = 720)
    {
        Host = new Host(new HostOptions { Seed = 1, ScreenWidth = width, ScreenHeight = height });
        Canvas = Host.CreateObject("Canvas");
        Canvas.AddComponent<UiCanvas>();
    }

    public Host Host { get; }

    public SceneObject Canvas { get; }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/> in reference pixels from the top left.</summary>
    public SceneObject Box(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        // The centre counts from the parent's top left corner, so a child at (25, 25) in a box
        // starting at (50, 50) is centred at (75, 75).
        var obj = (parent ?? Canvas).CreateChild(name);
        obj.AddComponent<UiRect>().SetTopLeftBox(center, size);
        obj.AddComponent<UiImage>();
        return obj;
    }

    public UiButton Button(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
        => Box(name, center, size, parent).AddComponent<UiButton>();

    public void MouseAt(float x, float y) => Host.Input.SetPointer(new Vector2(x, y));

    public void Mouse(bool down)
    {
        Host.Input.SetMouseButton(MouseButton.Left, down);
        Host.Step();
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the release.
    /// </summary>
    public void Click(float x, float y)
    {
        MouseAt(x, y);
        Mouse(true);
        Mouse(false);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts calls made through bindings and listeners.</summary>
public sealed class Recorder : Component
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Bindings find these methods by name among the public ones, so they must stay public and keep
    /// their parameter types.
    /// </summary>
    public void Hit() => Calls.Add("hit");

    public void Level(int n) => Calls.Add($"level {n}");

    public void Volume(float v) => Calls.Add($"volume {v}");

    public void Say(string s) => Calls.Add($"say {s}");

    public void Flag(bool b) => Calls.Add($"flag {b}");

    public void Show(SceneObject o) => Calls.Add($"show {o.Name}");

    public void Data(PointerEventData d) => Calls.Add($"data {d.PointerId}");

    public void Fail() => throw new InvalidOperationException("boom");
}
