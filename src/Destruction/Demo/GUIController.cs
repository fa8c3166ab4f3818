using System.Collections;
using System.Globalization;
using System.Numerics;
using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>
/// The demonstration scene's controls: a fade from black, a frame-rate window, a control window (hints,
/// the shards in use, buttons that break the foundations, break everything or reload the scene), and the
/// keys F1 (show or hide the controls) and Escape (quit).
/// </summary>
/// <remarks>
/// The break buttons walk the scene's triggers as collected at start, two existing ones per frame from the
/// frame of the press; broken objects are skipped. A foundation is an object whose local y is below −7.
/// </remarks>
public sealed class GUIController : Component
{
    /// <summary>Fallback for the frame-rate window's tint before the first reading.</summary>
    private static readonly Color NoReading = new(0f, 0f, 0f, 0f);

    public int controlWindowWidth = 250;

    /// <summary>Seconds of the fade from black.</summary>
    public float sceneFadeLength = 0.5f;

    private bool showControls = true;
    private float fpsTimer;
    private int fpsCounter;
    private string fpsLabelText = string.Empty;
    private Color fpsColour = NoReading;
    [NotCopied] private Trigger[] fractureObjects = [];

    internal string FpsLabelText => fpsLabelText;

    internal Color FpsColour => fpsColour;

    internal bool ShowControls => showControls;

    protected override void OnStart()
    {
        StartRoutine(FadeIn());
        fractureObjects = Host.FindObjectsOfType<Trigger>();
        StartRoutine(FPS());
    }

    protected override void OnUpdate()
    {
        var time = Host.Time;
        fpsCounter++;
        if (time.FrameDeltaTime > 0f)
        {
            fpsTimer += time.TimeScale / time.FrameDeltaTime;
        }
        var input = Host.Input;
        if (input.GetKeyDown(Key.F1))
        {
            showControls = !showControls;
        }
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            Host.MainCamera?.SceneObject.SendMessage("FireCannon");
        }
        if (input.GetKeyDown(Key.Escape))
        {
            Host.Quit();
        }
    }

    private IEnumerator FadeIn()
    {
        var fader = Host.CreateObject("Fader");
        fader.AddComponent<UiCanvas>().SortOrder = short.MaxValue;
        var rect = fader.AddComponent<UiRect>();
        rect.Stretch();
        var image = fader.AddComponent<UiImage>();
        image.RaycastTarget = false;
        image.Color = new Vector4(0f, 0f, 0f, 1f);
        float t = sceneFadeLength;
        while (t > 0f)
        {
            float alpha = t / sceneFadeLength;
            image.Color = new Vector4(0f, 0f, 0f, alpha);
            Host.Gui.Color = Color.White.WithAlpha(alpha);
            t -= Host.Time.FrameDeltaTime;
            yield return null;
        }
        Destroy(fader);
    }

    /// <summary>The mean of the per-frame rates every half second, coloured red below 10, yellow below 25.</summary>
    private IEnumerator FPS()
    {
        while (Enabled)
        {
            // The reading at start has no frame to average; the label stays empty until the next one.
            if (fpsCounter > 0)
            {
                float fps = fpsTimer / fpsCounter;
                fpsLabelText = fps.ToString("f2", CultureInfo.InvariantCulture);
                fpsColour = FpsColourOf(fps);
            }
            fpsTimer = 0f;
            fpsCounter = 0;
            yield return new WaitSeconds(0.5f);
        }
    }

    internal static Color FpsColourOf(float fps) => fps < 10f ? Color.Red : fps < 25f ? Color.Yellow : Color.Green;

    protected override void OnGui()
    {
        var gui = Host.Gui;
        gui.Color = new Color(fpsColour.R, fpsColour.G, fpsColour.B, gui.Color.A);
        gui.Window(1, new Rect(10f, 10f, 75f, 50f), FrameCounterWindow, "FPS");
        gui.Color = new Color(1f, 1f, 1f, gui.Color.A);
        float left = Host.Screen.Width - 10f - controlWindowWidth;
        gui.LayoutWindow(2, new Rect(left, 10f, controlWindowWidth, 10f), SceneControls, "Controls", controlWindowWidth);
    }

    /// <summary>One "label : toggle" row; the same row as <see cref="DestructionHelper.Toggle"/>.</summary>
    public static void Toggle(ref bool value, string name) => DestructionHelper.Toggle(ref value, name);

    private void FrameCounterWindow(int windowID)
    {
        var gui = Host.Gui;
        gui.BeginHorizontal();
        gui.FlexibleSpace();
        gui.Label(fpsLabelText);
        gui.FlexibleSpace();
        gui.EndHorizontal();
    }

    private void SceneControls(int id)
    {
        var gui = Host.Gui;
        Toggle(ref showControls, "Show");
        if (!showControls)
        {
            return;
        }
        gui.Space(15f);
        gui.BeginVertical("box");
        float textWidth = controlWindowWidth - 2f * (gui.Skin.Window.Padding + gui.Skin.Box.Padding + gui.Skin.Label.Padding);
        gui.Label(WrapToWidth(gui, "Hold RMB to orbit scene.", textWidth));
        gui.Label(WrapToWidth(gui, "Press LMB over environment for destruction.", textWidth));
        gui.EndVertical();
        gui.Space(15f);
        gui.BeginVertical("box");
        gui.Label("Shards : " + ShardPool.ShardsUsed(Host).ToString(CultureInfo.InvariantCulture));
        gui.EndVertical();
        gui.Space(15f);
        float width = controlWindowWidth - 20f;
        float alpha = gui.Color.A;
        gui.BackgroundColor = Color.White.WithAlpha(alpha);
        if (gui.Button("Destroy Foundations", width))
        {
            StartRoutine(DestroyFoundations());
        }
        gui.BackgroundColor = Color.Red.WithAlpha(alpha);
        if (gui.Button("Flatten", width))
        {
            StartRoutine(DestroyAll());
        }
        gui.Space(15f);
        gui.BackgroundColor = Color.Green.WithAlpha(alpha);
        if (gui.Button("Reset Scene", width))
        {
            Host.Scenes.Load(Host.Scenes.ActiveSceneIndex);
        }
        gui.BackgroundColor = Color.White.WithAlpha(alpha);
    }

    /// <summary>Breaks a label's text into lines at spaces so that each line fits the width.</summary>
    internal static string WrapToWidth(ImmediateGui gui, string text, float width)
    {
        int size = gui.Skin.Label.FontSize;
        var lines = new List<string>();
        string line = string.Empty;
        foreach (var word in text.Split(' '))
        {
            string longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && gui.TextMeasure.Measure(longer, size).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = longer;
            }
        }
        lines.Add(line);
        return string.Join('\n', lines);
    }

    private IEnumerator DestroyFoundations() => BreakInBatches(foundationsOnly: true);

    private IEnumerator DestroyAll() => BreakInBatches(foundationsOnly: false);

    // Two existing entries per frame; the first batch runs inside the call that starts the routine.
    private IEnumerator BreakInBatches(bool foundationsOnly)
    {
        var entries = fractureObjects;
        int k = 0;
        foreach (var trigger in entries)
        {
            if (!trigger.Exists() || !trigger.SceneObject.Exists())
            {
                continue;
            }
            if (!foundationsOnly || trigger.Transform.LocalPosition.Y < -7f)
            {
                if (foundationsOnly)
                {
                    trigger.GetComponent<Rigidbody>()?.AddForce(new Vector3(0f, 10_000_000f, 0f), ForceMode.Force);
                }
                trigger.TriggerDestruction(trigger.Transform.Position, Host.Random.Value);
            }
            k++;
            if (k % 2 == 0)
            {
                yield return null;
            }
        }
    }
}
