using System.Numerics;
using Ridgeflip.Game.Ads;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>
/// Shared body of <see cref="Motorcycle_Controller"/> and its twin <see cref="Motorcycle_Controller1"/>.
/// </summary>
/// <remarks>
/// The type parameter is the concrete controller: every closed generic type owns its own static fields, so
/// each controller class keeps a class-wide state of its own while the algorithms are written once.
/// Settings and state keep the names the scenes and the other components use.
/// </remarks>
public abstract partial class MotorcycleControllerBase<TSelf> : Component
    where TSelf : MotorcycleControllerBase<TSelf>
{
    /// <summary>The controller that became active last; coins credit it.</summary>
    public static TSelf? instance;

    public bool forMobile;
    public bool is2D;
    public bool usingAccelerometer;

    public Transform? mobileButtons;
    public UiButton? throttleTexture;
    public UiButton? brakeTexture;
    public UiButton? leftTexture;
    public UiButton? rightTexture;

    public static bool crash;
    public static bool crashed;
    public static bool isControllable = true;
    public static int score;

    public Rigidbody body = null!;
    public Rigidbody frontFork = null!;
    public Rigidbody rearFork = null!;
    public Rigidbody frontWheel = null!;
    public Rigidbody rearWheel = null!;

    public float speed = 60f;
    public float groundedWeightFactor = 20f;
    public float inAirRotationSpeed = 10f;
    public float wheelieStrength = 15f;

    public HingeJoint leftHand = null!;
    public HingeJoint rightHand = null!;
    public HingeJoint leftFoot = null!;
    public HingeJoint rightFoot = null!;
    public ConfigurableJoint hips = null!;
    public Vector3 leanBackwardTargetPosition;
    public Vector3 leanForwardTargetPosition;
    public float leanSpeed = 2f;

    public ParticleEmitter dirt = null!;
    public ParticleEmitter? backflipParticle;
    public ParticleEmitter? frontflipParticle;

    public TextLabel? scoreText;
    public TextLabel? coinText;
    public TextLabel? levelText;
    public Vector4 scoreTextColor = Vector4.One;

    public static int coinCounter;
    public static int levelCounter;

    private RaycastHit hit;
    private bool onGround;
    private bool inAir;
    private AudioSource? audioSource;
    public AudioSource coinHit = null!;
    private float pitch1;
    private bool flip;
    private bool accelerate;
    private bool brake;
    private bool left;
    private bool right;
    private bool leftORright;
    // The controls were released for an open advertisement card in an earlier frame.
    [NotCopied] private bool heldByCard;

    // Read-only views of the private state for the state dump and the tests.
    public bool OnGround => onGround;
    public bool InAir => inAir;
    public RaycastHit Hit => hit;
    public float Pitch => pitch1;
    public bool Flip => flip;
    public bool Accelerate => accelerate;
    public bool Brake => brake;
    public bool Left => left;
    public bool Right => right;
    public bool LeftOrRight => leftORright;

    /// <summary>The number the level label shows.</summary>
    protected abstract int LevelLabelNumber { get; }

    /// <summary>Cuts the rider loose when a crash was requested; the twin has none.</summary>
    protected virtual void CrashSwitch()
    {
    }

    public void RunDown()
    {
        Host.Log.Frequent(LogLevel.Info, "race");
        accelerate = true;
    }

    public void RunUp() => accelerate = false;

    public void BrakeDown()
    {
        Host.Log.Frequent(LogLevel.Info, "creak");
        brake = true;
    }

    public void BrakeUp()
    {
        Host.Log.Frequent(LogLevel.Info, "breakup");
        brake = false;
    }

    public void LeftDown() => left = true;

    public void LeftUp() => left = false;

    public void RightDown() => right = true;

    public void RightUp() => right = false;

    public void CoinPoints(int index)
    {
        coinCounter += index;
        if (coinText.Exists())
        {
            coinText.Text = "COINS : " + coinCounter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void OnStart()
    {
        Host.Input.MouseActsAsTouch |= forMobile;
        levelCounter = Host.Store.GetInt("Level");
        instance = (TSelf)this;
        // Every touch reaches the input service already; there is no single-touch mode to switch off.
        crash = false;
        crashed = false;
        isControllable = true;

        mobileButtons = BikeScene.Require(Host, BikeScene.MobileButtons).Transform;
        throttleTexture = BikeScene.ChildComponent<UiButton>(mobileButtons, "throttle");
        brakeTexture = BikeScene.ChildComponent<UiButton>(mobileButtons, "brake");
        leftTexture = BikeScene.ChildComponent<UiButton>(mobileButtons, "left");
        rightTexture = BikeScene.ChildComponent<UiButton>(mobileButtons, "right");

        backflipParticle = BikeScene.RequireComponent<ParticleEmitter>(Host, BikeScene.BackflipParticle);
        frontflipParticle = BikeScene.RequireComponent<ParticleEmitter>(Host, BikeScene.FrontflipParticle);

        scoreText = BikeScene.RequireComponent<TextLabel>(Host, BikeScene.ScoreText);
        scoreText.Text = "SCORE : " + Decimal(score);
        coinText = BikeScene.RequireComponent<TextLabel>(Host, BikeScene.CoinText);
        coinText.Text = "COINS : " + Decimal(coinCounter);
        levelText = BikeScene.RequireComponent<TextLabel>(Host, BikeScene.LevelText);
        levelText.Text = "LEVEL : " + Decimal(LevelLabelNumber);

        scoreText.MaterialColor = scoreTextColor;
        coinText.MaterialColor = scoreTextColor;
        levelText.MaterialColor = scoreTextColor;

        SetCameraTarget(body.Transform);

        var physics = Host.Physics;
        BikeScene.EnsureLayers(physics);
        physics.IgnoreCollision(Collider(frontWheel), Collider(body));
        physics.IgnoreCollision(Collider(rearWheel), Collider(body));
        physics.IgnoreLayerCollision(BikeScene.MotorcycleLayer, BikeScene.RagdollLayer, true);
        physics.IgnoreLayerCollision(BikeScene.MotorcycleLayer, BikeScene.MotorcycleLayer, true);

        audioSource = body.GetComponent<AudioSource>();

        rearWheel.MaxAngularVelocity = speed;
        frontWheel.MaxAngularVelocity = speed;
    }

    protected override void OnUpdate()
    {
        if (isControllable)
        {
            ReadInput();
            DetectFlips();
            LeanRider();
        }
        float dt = Host.Time.DeltaTime;
        if (isControllable)
        {
            float spin = rearWheel.AngularVelocity.LengthSquared();
            pitch1 = BikeRules.ControlledPitch(pitch1, accelerate, dt, spin, speed);
        }
        CrashSwitch();
        pitch1 = BikeRules.DecayPitch(pitch1, dt);
        if (audioSource.Exists())
        {
            audioSource.Pitch = pitch1;
        }
    }

    private void ReadInput()
    {
        var input = Host.Input;
        if (AdNetworks.HoldsControls(Host))
        {
            // An open advertisement card owns the input: the bike sees every control released.
            BikeRules.ReadDesktop(0f, 0f, false, false, ref leftORright, ref right, ref left, ref accelerate, ref brake);
            heldByCard = true;
            return;
        }
        if (heldByCard)
        {
            heldByCard = false;
            if (forMobile)
            {
                ResumeHeldButtons();
            }
        }
        if (forMobile)
        {
            if (usingAccelerometer)
            {
                BikeRules.ReadTilt(input.Orientation, input.Acceleration.X, ref left, ref right, ref leftORright);
            }
            return;
        }
        BikeRules.ReadDesktop(input.GetAxisRaw("Horizontal"), input.GetAxisRaw("Vertical"),
            input.GetPadButton(2), input.GetPadButton(1),
            ref leftORright, ref right, ref left, ref accelerate, ref brake);
    }

    /// <summary>
    /// In phone mode the flags follow the buttons' down and up events only, so releasing them for a card
    /// forgot the buttons still held (their press lives on in the UI): they drive again from here. A button
    /// let go while the card was up sent its up event then, and stays released.
    /// </summary>
    private void ResumeHeldButtons()
    {
        var ui = Host.Ui;
        bool Held(UiButton? b) => b.Exists() && ui.IsPressed(b.SceneObject);
        accelerate = Held(throttleTexture);
        brake = Held(brakeTexture);
        left = Held(leftTexture);
        right = Held(rightTexture);
    }

    // Made once: a closure made every frame would allocate every frame.
    [NotCopied] private Func<float>? _bodyZ;

    private void DetectFlips()
    {
        var scored = BikeRules.StepFlip(_bodyZ ??= () => body.Transform.EulerAngles.Z, ref flip);
        if (scored == FlipScore.None)
        {
            return;
        }
        (scored == FlipScore.Back ? backflipParticle : frontflipParticle)?.Emit(1);
        score += BikeRules.Points(scored);
        if (scoreText.Exists())
        {
            scoreText.Text = "SCORE : " + Decimal(score);
        }
    }

    private void LeanRider()
    {
        if (!leftORright)
        {
            return;
        }
        hips.TargetPosition = BikeRules.LeanTarget(hips.TargetPosition, left, right,
            leanBackwardTargetPosition, leanForwardTargetPosition, leanSpeed, Host.Time.DeltaTime);
    }

    /// <summary>Points the main camera's follower at a new target.</summary>
    protected void SetCameraTarget(Transform target)
    {
        var camera = BikeScene.Require(Host, Camera.MainCameraName);
        if (is2D)
        {
            BikeScene.Component<Follow2D>(camera).Target = target;
        }
        else
        {
            BikeScene.Component<SmoothFollow>(camera).Target = target;
        }
    }

    protected static Collider Collider(Rigidbody rigidbody)
        => rigidbody.GetComponent<Collider>() ?? throw new InvalidOperationException($"'{rigidbody.Name}' has no collider.");

    protected static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
