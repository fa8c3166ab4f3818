using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>One simulated particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Progress => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Throws small particles from its object in a cone around the forward axis. Particles are simulated in
/// every frame's update (scaled time), so an emitter behaves the same with and without a window.
/// </summary>
/// <remarks>
/// <see cref="Play"/> starts continuous emission at <see cref="Rate"/> per second (for <see cref="Duration"/>
/// seconds unless <see cref="Looping"/>); <see cref="Emit"/> throws a burst at once, playing or not;
/// <see cref="Stop"/> ends emission and lets the living particles finish. With
/// <see cref="PlayOnActivation"/> an emitter starts playing whenever its object becomes active, which is
/// how a cloned pickup effect plays by itself.
/// </remarks>
public sealed class ParticleEmitter : Component
{
    [NotCopied] private List<Particle> _particles = [];
    [NotCopied] private Random? _random;
    [NotCopied] private float _emitDebt;
    [NotCopied] private float _playedFor;
    [NotCopied] private bool _playing;

    public bool PlayOnActivation { get; set; } = true;

    public bool Looping { get; set; } = true;

    /// <summary>Seconds of emission of one play when not looping.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 10f;

    public int MaxParticles { get; set; } = 300;

    public float Lifetime { get; set; } = 1f;

    public float Speed { get; set; } = 3f;

    public float Size { get; set; } = 0.2f;

    /// <summary>Half-angle of the emission cone, in degrees.</summary>
    public float Spread { get; set; } = 25f;

    /// <summary>Multiple of the standard gravity (9.81 downward) acting on the particles.</summary>
    public float Gravity { get; set; }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the end of a particle's life; the alpha fades towards it too.</summary>
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    public bool IsPlaying => _playing;

    public int ParticleCount => _particles.Count;

    public IReadOnlyList<Particle> Particles => _particles;

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, Math.Clamp(p.Progress, 0f, 1f));

    public void Play()
    {
        if (!_playing)
        {
            _playing = true;
            _playedFor = 0f;
            _emitDebt = 0f;
        }
    }

    public void Stop() => _playing = false;

    public void Clear() => _particles.Clear();

    /// <summary>Throws <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _random ??= new Random(HashCode.Combine(Host.Options.Seed, Order));
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        float spread = Spread * MathF.PI / 180f;
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            // A direction inside the cone: uniform angle around the axis, tilt up to the spread.
            float around = (float)_random.NextDouble() * MathF.Tau;
            float tilt = (float)_random.NextDouble() * spread;
            var local = new Vector3(MathF.Cos(around) * MathF.Sin(tilt), MathF.Sin(around) * MathF.Sin(tilt), MathF.Cos(tilt));
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rot) * Speed,
                Lifetime = Lifetime * (0.8f + (0.4f * (float)_random.NextDouble())),
                Size = Size,
            });
        }
    }

    protected internal override void OnEnable()
    {
        Host.Graphics.Add(this);
        if (PlayOnActivation)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Host.Graphics.Remove(this);
        _playing = false;
    }

    protected internal override void OnUpdate() => Simulate(Host.Time.FrameDeltaTime);

    /// <summary>Advances emission and the particles by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        var g = new Vector3(0f, -9.81f * Gravity, 0f);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
        if (_playing)
        {
            _playedFor += dt;
            _emitDebt += Rate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
            if (!Looping && _playedFor >= Duration)
            {
                _playing = false;
            }
        }
    }

    protected internal override void OnCloned(Component original) => _particles = [];
}
