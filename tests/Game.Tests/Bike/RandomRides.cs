using System.Globalization;

namespace Ridgeflip.Game.Tests.Bike;

/// <summary>Why one seeded ride went wrong.</summary>
internal sealed record RideFault(int Seed, string Reason)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"seed {Seed}: {Reason}");
}

/// <summary>
/// Seeded random rides of the test track, each checked as it goes and at its end. To look into a fault, call
/// <see cref="Faults"/> with the seeds of interest and read the reasons; <see cref="RideScript.Random"/> with the
/// same seed gives the input, and <see cref="RideScript.Text"/> turns it into a script for the executable.
/// </summary>
internal static class RandomRides
{
    public const int Frames = 20 * 60;

    /// <summary>The rides among <paramref name="seeds"/> that went wrong, each with the first fault seen.</summary>
    public static List<RideFault> Faults(IEnumerable<int> seeds, int frames = Frames)
    {
        var faults = new List<RideFault>();
        foreach (int seed in seeds)
        {
            if (Ride(seed, RideScript.Random(seed, frames), frames) is { } reason)
            {
                faults.Add(new RideFault(seed, reason));
            }
        }
        return faults;
    }

    /// <summary>
    /// Rides the holds on a track made with <paramref name="seed"/> and returns the first fault: an exception out of a
    /// frame, an error logged, a body gone non-finite (every frame), then at the end anything non-finite in the state
    /// or a body of the bike or the rider under the ground. Null when the ride was sound.
    /// </summary>
    public static string? Ride(int seed, IReadOnlyList<Hold> holds, int frames)
    {
        BikeTrack? track = null;
        try
        {
            using var t = track = new BikeTrack(seed: seed);
            string? fault = null;
            t.Ride(holds, frames, () => (fault = FrameFault(t)) is not null);
            return fault ?? EndFault(t);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Any exception out of the frame loop ends a real run, so it is the fault to report, whatever its type.
            return string.Create(CultureInfo.InvariantCulture, $"frame {track?.Frame}: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>What the per-frame checks of a ride see: an error logged or a body gone non-finite.</summary>
    public static string? FrameFault(BikeTrack t)
    {
        if (t.FirstError is { } error)
        {
            return "error logged at " + error;
        }
        if (t.Frame > 0 && RideChecks.NonFiniteBody(t.Bike) is { } nonFinite)
        {
            return string.Create(CultureInfo.InvariantCulture, $"frame {t.Frame}: {nonFinite}");
        }
        return null;
    }

    /// <summary>What a ride must not end in: anything non-finite or a body under the ground.</summary>
    public static string? EndFault(BikeTrack t)
    {
        var where = string.Create(CultureInfo.InvariantCulture, $"at the end (frame {t.Frame}, crash {Motorcycle_Controller.crash}): ");
        return (RideChecks.NonFiniteAnywhere(t.Host) ?? RideChecks.BelowGround(t.Host, t.Bike) ?? FrameFault(t)) is { } fault ? where + fault : null;
    }
}
