using System.Numerics;
using Ridgeflip.Game;
using Ridgeflip.Runtime;

namespace Ridgeflip.Autopilot;

/// <summary>The four bike controls one frame holds.</summary>
internal readonly record struct Controls(bool Throttle, bool Brake, bool LeanBack, bool LeanForward);

/// <summary>
/// The closed-loop policy: from the bike's state after the last frame and the track under and ahead of it (ray casts
/// that see neither the bike nor the rider), which controls to hold this frame. The track is assumed to run along +x.
/// </summary>
internal sealed class Pilot
{
    private const float RadToDeg = 180f / MathF.PI;

    // Frames to wait at a gap for a platform before taking it as a drop.
    private const int MaxPitWait = 15 * 60;

    private readonly Strategy _strategy;
    private readonly Host _track;
    private TrackMirror? _mirror;
    private float _unwrappedPitch;
    private float? _lastPitch;
    private int _flipTurns;
    private bool _wasInAir;
    private int _pitWait;

    /// <param name="strategy">The parameters.</param>
    /// <param name="track">A host holding the same scene, never stepped, whose physics world answers the ray casts.</param>
    public Pilot(Strategy strategy, Host track)
    {
        _strategy = strategy;
        _track = track;
    }

    public Controls Decide(Motorcycle_Controller bike)
    {
        var host = _track;
        _mirror ??= new TrackMirror(bike.Host, _track);
        _mirror.Update();
        var body = bike.body;
        var p = body.Position;
        var v = body.Velocity;
        float spin = body.AngularVelocity.Z * RadToDeg;
        var nose = body.Transform.Right;
        float pitch = MathF.Atan2(nose.Y, nose.X) * RadToDeg;
        _unwrappedPitch = _lastPitch is { } last ? _unwrappedPitch + Wrap(pitch - last) : pitch;
        _lastPitch = pitch;

        int mask = RayMask(host);
        bool inAir = bike.InAir && !Touching(host, bike.frontWheel.Position, mask);
        if (inAir)
        {
            var controls = InAir(host, mask, p, v, spin);
            _wasInAir = true;
            return controls;
        }
        if (_wasInAir)
        {
            _wasInAir = false;
            _flipTurns = 0;
        }
        return OnGround(host, mask, bike, p, v, pitch);
    }

    private Controls InAir(Host host, int mask, Vector3 p, Vector3 v, float spin)
    {
        var (airtime, slope) = PredictLanding(host, mask, p, v);
        float target = slope + _strategy.LandingBias;
        float rate = _strategy.TurnRate;
        if (!_wasInAir)
        {
            // At take-off: the turn count of the landing, one more for a back flip when the airtime allows it.
            _flipTurns = (int)MathF.Round((_unwrappedPitch - target) / 360f);
            float flip = target + (360f * (_flipTurns + 1)) - _unwrappedPitch;
            if (_strategy.Flips && airtime >= TimeToTurn(flip, spin, rate) + _strategy.FlipMargin)
            {
                _flipTurns++;
            }
        }
        // Lean until the spin, braked at the turn rate from now on, would stop the bike at the target.
        float stopsAt = _unwrappedPitch + (spin * MathF.Abs(spin) / (2f * rate));
        float error = target + (360f * _flipTurns) - stopsAt;
        const float deadBand = 4f;
        return new Controls(Throttle: true, Brake: false, LeanBack: error > deadBand, LeanForward: error < -deadBand);
    }

    /// <summary>
    /// Seconds to turn by <paramref name="degrees"/> (positive: nose up) and stop, from a spin of <paramref name="spin"/>,
    /// leaning one way then the other at <paramref name="rate"/>.
    /// </summary>
    private static float TimeToTurn(float degrees, float spin, float rate)
    {
        if (degrees < 0f)
        {
            return TimeToTurn(-degrees, -spin, rate);
        }
        float t = 0f;
        if (spin < 0f)
        {
            // First stop the spin the wrong way; the ground lost on the way is turned back too.
            t = -spin / rate;
            degrees += spin * spin / (2f * rate);
            spin = 0f;
        }
        float peak = MathF.Sqrt((rate * degrees) + (spin * spin / 2f));
        return t + ((peak - spin) / rate) + (peak / rate);
    }

    private Controls OnGround(Host host, int mask, Motorcycle_Controller bike, Vector3 p, Vector3 v, float pitch)
    {
        float speed = v.X;
        float slope = GroundSlopeUnder(host, mask, bike) ?? pitch;
        float relative = Wrap(pitch - slope);
        bool throttle = speed < _strategy.CruiseSpeed;
        bool brake = speed > _strategy.CruiseSpeed + 3f;
        if (_strategy.BrakeBeforeDrops && speed > _strategy.CruiseSpeed * 0.6f && DropAhead(host, mask, p, MathF.Max(speed, 2f)))
        {
            throttle = false;
            brake = true;
        }
        if (_strategy.BrakeBeforeDrops && PitAhead(host, mask, p))
        {
            // A gap with nothing to ride down to: wait a while for a platform to come (or, riding one, to arrive),
            // then take it as a drop.
            if (++_pitWait < MaxPitWait)
            {
                throttle = false;
                brake = true;
            }
        }
        else
        {
            _pitWait = 0;
        }
        bool forward = false;
        bool back = false;
        if (relative > 30f)
        {
            // A wheelie about to go over: off the throttle and weight forward.
            throttle = false;
            forward = true;
        }
        else if (relative < -25f)
        {
            back = true;
        }
        return new Controls(throttle, brake && !throttle, back, forward);
    }

    /// <summary>The seconds until the ballistic path meets the track and the track's slope there (degrees, rising along +x positive).</summary>
    private static (float Airtime, float Slope) PredictLanding(Host host, int mask, Vector3 p, Vector3 v)
    {
        float g = host.Physics.Gravity.Y;
        const float step = 1f / 30f;
        for (float t = step; t <= 4f; t += step)
        {
            var at = p + (v * t) + (0.5f * g * t * t * Vector3.UnitY);
            if (GroundBelow(host, mask, at.X, p.Z, MathF.Max(p.Y, at.Y) + 5f) is { } ground && at.Y - 0.5f <= ground.Point.Y)
            {
                return (t, SlopeOf(ground.Normal));
            }
        }
        return (4f, 0f);
    }

    private static float? GroundSlopeUnder(Host host, int mask, Motorcycle_Controller bike)
    {
        var rear = GroundBelow(host, mask, bike.rearWheel.Position.X, bike.rearWheel.Position.Z, bike.rearWheel.Position.Y + 0.3f);
        var front = GroundBelow(host, mask, bike.frontWheel.Position.X, bike.frontWheel.Position.Z, bike.frontWheel.Position.Y + 0.3f);
        if (rear is { } r && front is { } f && MathF.Abs(f.Point.X - r.Point.X) > 0.2f)
        {
            return MathF.Atan2(f.Point.Y - r.Point.Y, f.Point.X - r.Point.X) * RadToDeg;
        }
        return rear is { } only ? SlopeOf(only.Normal) : null;
    }

    /// <summary>Whether the track falls away by more than 1.5 within a second's ride ahead.</summary>
    private static bool DropAhead(Host host, int mask, Vector3 p, float reach)
    {
        if (GroundBelow(host, mask, p.X, p.Z, p.Y + 0.5f) is not { } here)
        {
            return false;
        }
        for (float dx = 1.5f; dx <= 1.5f + reach; dx += 0.5f)
        {
            var ahead = GroundBelow(host, mask, p.X + dx, p.Z, p.Y + 3f);
            if (ahead is null || ahead.Value.Point.Y < here.Point.Y - 1.5f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether there is no track, or only a floor far below, just ahead.</summary>
    private static bool PitAhead(Host host, int mask, Vector3 p)
    {
        if (GroundBelow(host, mask, p.X, p.Z, p.Y + 0.5f) is not { } here)
        {
            return false;
        }
        for (float dx = 1.5f; dx <= 3.5f; dx += 0.5f)
        {
            var ahead = GroundBelow(host, mask, p.X + dx, p.Z, p.Y + 3f);
            if (ahead is null || ahead.Value.Point.Y < here.Point.Y - 3f)
            {
                return true;
            }
        }
        return false;
    }

    private static RaycastHit? GroundBelow(Host host, int mask, float x, float z, float fromY)
        => host.Physics.Raycast(new Vector3(x, fromY, z), -Vector3.UnitY, out var hit, 60f, mask) ? hit : null;

    private static bool Touching(Host host, Vector3 wheel, int mask)
        => host.Physics.Raycast(wheel, -Vector3.UnitY, BikeRules.GroundRayLength, mask);

    private static float SlopeOf(Vector3 normal) => MathF.Atan2(-normal.X, normal.Y) * RadToDeg;

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    private static int RayMask(Host host)
    {
        var layers = host.Physics.Layers;
        int mask = layers.DefaultRaycastMask;
        foreach (var name in new[] { BikeScene.MotorcycleLayer, BikeScene.RagdollLayer })
        {
            int layer = layers.NameToLayer(name);
            if (layer >= 0)
            {
                mask &= ~(1 << layer);
            }
        }
        return mask;
    }
}
