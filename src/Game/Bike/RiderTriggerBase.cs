using System.Globalization;
using System.Numerics;
using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// Shared body of the rider's contact triggers <see cref="BodyTrigger"/> and <see cref="BodyTrigger2"/>:
/// set-up of the labels and crash sounds, the crash request, and the next-level input after a finish.
/// </summary>
/// <remarks>Each closed type keeps its own class-wide <see cref="finish"/>.</remarks>
public abstract class RiderTriggerBase<TSelf> : Component
    where TSelf : RiderTriggerBase<TSelf>
{
    public static bool finish;

    public AudioClip? bonesCrackSound;
    public AudioClip? hitSound;
    public AudioClip? oohCrowdSound;
    public int lvlCount;
    private AudioSource? bonesCrackSC;
    private AudioSource? hitSC;
    private AudioSource? oohCrowdSC;
    public TextLabel winText = null!;
    public TextLabel crashText = null!;
    public Vector4 winTextColor = Vector4.One;
    public Vector4 crashTextColor = Vector4.One;
    protected bool nextLevel;

    public bool NextLevel => nextLevel;

    protected override void OnStart()
    {
        FindPanels();
        finish = false;
        lvlCount = Host.Store.GetInt("Level");
        winText = BikeScene.RequireComponent<TextLabel>(Host, BikeScene.WinText);
        crashText = BikeScene.RequireComponent<TextLabel>(Host, BikeScene.CrashText);
        winText.Enabled = false;
        crashText.Enabled = false;
        winText.MaterialColor = winTextColor;
        crashText.MaterialColor = crashTextColor;

        var parent = Transform.Parent;
        if (parent is not null && GetComponent<Collider>() is { } own && parent.SceneObject.GetComponent<Collider>() is { } parentCollider)
        {
            Host.Physics.IgnoreCollision(own, parentCollider);
        }

        bonesCrackSC = AddSound(bonesCrackSound);
        hitSC = AddSound(hitSound);
        oohCrowdSC = AddSound(oohCrowdSound);
    }

    /// <summary>Finds the scene's panels before the shared set-up; the reduced trigger has none.</summary>
    protected virtual void FindPanels()
    {
    }

    private AudioSource AddSound(AudioClip? clip)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnActivation = false;
        source.RolloffMode = AudioRolloff.Linear;
        source.Clip = clip;
        return source;
    }

    /// <summary>Steps 3.1 and 3.2 of a crash contact: request the crash switch and play the three sounds.</summary>
    protected void RequestCrash()
    {
        Motorcycle_Controller.crash = true;
        bonesCrackSC?.Play();
        hitSC?.Play();
        oohCrowdSC?.Play();
    }

    protected static bool IsHarmless(Collider other) => other.CompareTag("Checkpoint") || other.CompareTag("Coin");

    protected override void OnUpdate()
    {
        var input = Host.Input;
        if (!finish || AdNetworks.HoldsControls(Host))
        {
            return;
        }
        bool go = input.GetKeyDown(Key.Space)
            || (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began);
        if (!go)
        {
            return;
        }
        if (nextLevel)
        {
            Host.Scenes.Load("Levels");
            if (lvlCount is >= 1 and <= 9)
            {
                Host.Store.SetInt("LevelS", lvlCount + 1);
            }
        }
        Motorcycle_Controller.score = 0;
        Motorcycle_Controller.coinCounter = 0;
    }

    protected static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
