/*
 * Supplies the components and the temporary content folder that the content loader tests work
 * with. ContentProbe offers settings of many types for JSON to fill, and records what its
 * callbacks and bound methods received. ContentFixture creates the folder and a host in its
 * constructor, Scene, Template and SceneBytes add files, and Load then reads them all into a
 * ContentLibrary. Files must be written before the Load that is to see them, and disposing the
 * fixture removes both host and folder.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Runtime.Tests.Content;

public enum Mood
{
    Calm,
    Angry,
}

[CopiedByValue]
public sealed class Tuning
{
    public float Grip = 1f;
    public int[] Gears = [];
}

/// <summary>A component with a setting of every kind content can write.</summary>
public sealed class ContentProbe : Component
{
    /// <summary>
    /// The JSON in the tests addresses these members by name, so renaming one turns its setting
    /// into a "no public setting" fault.
    /// </summary>
    public int Count;
    public float Speed;
    public bool Flag;
    public string? Label;
    public Mood Mood;
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Vector4 Tint;
    public List<int> Numbers = [];
    public string[] Words = [];
    public Tuning Tuning = new();
    public SceneObject? Other;
    public Transform? OtherTransform;
    public ContentProbe? Peer;
    public SceneObject? Prefab;
    public AudioClip? Clip;
    public UiEvent? OnPoke;

    /// <summary>
    /// These three hold what happened to the probe at run time; the test content does not set them.
    /// </summary>
    public int Received;
    public bool SawSecondRootAtCreate;
    public bool WasCreated;

    public float Scale { get; set; } = 1f;

    /// <summary>A setting whose setter refuses what it cannot take, as engine-facing properties do.</summary>
    public float Positive
    {
        get;
        set
        {
            // Zero and negative values throw before the field is written, which lets tests see how
            // the loader reports a setter's exception. The initial 1 goes straight to the backing
            // field without passing this check.
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            field = value;
        }
    } = 1f;

    /// <summary>
    /// Adds instead of assigning, so a binding that fired twice would show: one call with 3 leaves
    /// 3, two leave 6.
    /// </summary>
    public void Poke(int amount) => Received += amount;

    public void Hello() => Received++;

    public void Touched(PointerEventData data) => Received = data.PointerId;

    protected internal override void OnCreate()
    {
        WasCreated = true;
        // Looks up a root that the scene lists after the probe's own, so true means that all of
        // that scene's roots existed before this callback ran.
        SawSecondRootAtCreate = Host.Find("Second") is not null;
    }
}

/// <summary>
/// Content names this component by the attribute's text instead of the class name.
/// </summary>
[AuthoringName("Tests/Authored ContentProbe")]
public sealed class AuthoredProbe : Component;

/// <summary>A content directory in a temporary folder, loaded into a fresh host.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture(params string[] sceneNames)
    {
        // The GUID gives each fixture its own folder, so tests running in parallel cannot
        // overwrite each other's files.
        Directory = Path.Combine(Path.GetTempPath(), "ridgeflip-content-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Path.Combine(Directory, "scenes"));
        System.IO.Directory.CreateDirectory(Path.Combine(Directory, "templates"));
        // Only the list is written here, in the order given: "A" and "C" become { "scenes": ["A",
        // "C"] }. A listed scene has no file until Scene or SceneBytes writes one.
        File.WriteAllText(Path.Combine(Directory, "scenes.json"), "{ \"scenes\": [" + string.Join(", ", sceneNames.Select(n => $"\"{n}\"")) + "] }");
        Host = new Host(new HostOptions { Seed = 1 });
    }

    public string Directory { get; }

    public Host Host { get; }

    public ContentLibrary? Library { get; private set; }

    public ContentFixture Scene(string name, string json)
    {
        File.WriteAllText(Path.Combine(Directory, "scenes", name + ".scene.json"), json);
        return this;
    }

    public ContentFixture Template(string name, string json)
    {
        File.WriteAllText(Path.Combine(Directory, "templates", name + ".template.json"), json);
        return this;
    }

    /// <summary>A scene file of exactly these bytes, for text that is not UTF-8.</summary>
    public ContentFixture SceneBytes(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Directory, "scenes", name + ".scene.json"), bytes);
        return this;
    }

    /// <summary>Reads the content; <paramref name="withRuntime"/> lets it name the runtime's own components (colliders, bodies).</summary>
    public ContentLibrary Load(bool withRuntime = false, ContentReading reading = ContentReading.AtLoad)
    {
        // A second call replaces Library with a new one that starts without errors, but loads into
        // the same host.
        Library = new ContentLibrary(Directory, withRuntime ? [typeof(ContentProbe).Assembly, typeof(Component).Assembly] : [typeof(ContentProbe).Assembly]);
        Library.Load(Host, reading);
        return Library;
    }

    /// <summary>
    /// Needs a Load first, since Library is null until then.
    /// </summary>
    public string Errors => string.Join("\n", Library!.Errors);

    public void Dispose()
    {
        Host.Dispose();
        System.IO.Directory.Delete(Directory, recursive: true);
    }
}
