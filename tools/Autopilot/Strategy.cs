using System.Globalization;

namespace Ridgeflip.Autopilot;

/// <summary>
/// One set of the pilot's parameters. <see cref="CruiseSpeed"/> caps the speed on the ground (float.PositiveInfinity: full
/// throttle); <see cref="Kp"/> and <see cref="Kd"/> are the in-air pitch gains (per degree and per degree a second);
/// <see cref="LandingBias"/> is how many degrees nose-up of the landing slope the bike is brought; <see cref="Flips"/>
/// turns a back flip on when the predicted airtime is at least <see cref="FlipAirtime"/> seconds.
/// </summary>
internal sealed record Strategy(float CruiseSpeed, float Kp, float Kd, float LandingBias, bool Flips, float FlipAirtime, bool BrakeBeforeDrops)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"cruise {(float.IsPositiveInfinity(CruiseSpeed) ? "full" : CruiseSpeed.ToString("0.#", CultureInfo.InvariantCulture))}, gains {Kp}/{Kd}, bias {LandingBias}, flips {(Flips ? "on" : "off")}, drop brake {(BrakeBeforeDrops ? "on" : "off")}");

    /// <summary>
    /// The search, in the order it is tried: the plainest ride first (full throttle, firm pitch control), then slower
    /// cruise speeds, softer or harder gains, flips.
    /// </summary>
    public static IReadOnlyList<Strategy> Search { get; } = Build();

    private static Strategy[] Build()
    {
        float[] cruises = [float.PositiveInfinity, 12f, 8f, 5f];
        (float Kp, float Kd, float Bias)[] gains = [(3f, 0.35f, 4f), (6f, 0.7f, 8f), (1.5f, 0.15f, 0f)];
        var list = new List<Strategy>();
        foreach (bool flips in new[] { false, true })
        {
            foreach (var g in gains)
            {
                foreach (float cruise in cruises)
                {
                    list.Add(new Strategy(cruise, g.Kp, g.Kd, g.Bias, flips, 1.1f, !float.IsPositiveInfinity(cruise)));
                }
            }
        }
        return [.. list];
    }
}
