using System.Globalization;

namespace Ridgeflip.Autopilot;

/// <summary>
/// One set of the pilot's parameters. <see cref="CruiseSpeed"/> caps the speed on the ground (infinity: full throttle);
/// <see cref="TurnRate"/> is the pilot's estimate of how fast a lean in the air changes the bike's spin (degrees a
/// second squared), which says when to stop leaning; <see cref="LandingBias"/> is how many degrees nose-up of the
/// landing slope the bike is brought; <see cref="Flips"/> turns on a back flip when the airtime allows one with
/// <see cref="FlipMargin"/> seconds to spare; <see cref="BrakeBeforeDrops"/> brakes before the track falls away;
/// <see cref="StartDelay"/> frames pass after the OK before the first throttle.
/// </summary>
internal sealed record Strategy(float CruiseSpeed, float TurnRate, float LandingBias, bool Flips, float FlipMargin, bool BrakeBeforeDrops, int StartDelay)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"cruise {(float.IsPositiveInfinity(CruiseSpeed) ? "full" : CruiseSpeed.ToString("0.#", CultureInfo.InvariantCulture))}, turn rate {TurnRate}, bias {LandingBias}, flips {(Flips ? "on" : "off")}, drop brake {(BrakeBeforeDrops ? "on" : "off")}, delay {StartDelay}");

    /// <summary>
    /// The search, in the order it is tried: the plainest ride first (full throttle, the measured turn rate), then
    /// slower cruise speeds and other turn rates, then flips, then all of them again a moment later (the ride is
    /// chaotic: a few frames' difference at the start lands a jump differently).
    /// </summary>
    public static IReadOnlyList<Strategy> Search { get; } = Build();

    private static Strategy[] Build()
    {
        float[] cruises = [float.PositiveInfinity, 12f, 8f, 5f];
        (float Rate, float Bias)[] controls = [(800f, 4f), (550f, 8f), (1100f, 0f)];
        var list = new List<Strategy>();
        foreach (int delay in new[] { 0, 20 })
        {
            foreach (bool flips in new[] { false, true })
            {
                foreach (var c in controls)
                {
                    foreach (float cruise in cruises)
                    {
                        list.Add(new Strategy(cruise, c.Rate, c.Bias, flips, 0.1f, !float.IsPositiveInfinity(cruise), delay));
                    }
                }
            }
        }
        return [.. list];
    }
}
