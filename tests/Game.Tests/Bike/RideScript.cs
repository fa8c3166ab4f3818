using System.Globalization;
using System.Text;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Bike;

/// <summary>A key held from one frame up to (not including) another, counted from the scene load.</summary>
internal readonly record struct Hold(Key Key, int From, int To);

/// <summary>
/// Rides made of holds: seeded random ones over the four bike controls, and their text in the script form of
/// <c>--script</c>, so an in-process ride and a run of the executable can play the same input.
/// </summary>
/// <remarks>This file is shared with the end-to-end tests.</remarks>
internal static class RideScript
{
    public static readonly Key[] Controls = [Key.Up, Key.Down, Key.Left, Key.Right];

    /// <summary>
    /// Spans of 5 to 90 frames, each holding some of the controls or none; the throttle is held most often so that
    /// the rides get along the track, to the ramp, the bar and the steps.
    /// </summary>
    public static Hold[] Random(int seed, int frames)
    {
        var random = new Random(seed);
        var holds = new List<Hold>();
        for (int from = 0; from < frames;)
        {
            int to = Math.Min(frames, from + random.Next(5, 91));
            foreach (var key in Controls)
            {
                if (random.NextDouble() < Chance(key))
                {
                    holds.Add(new Hold(key, from, to));
                }
            }
            from = to;
        }
        return Joined(holds);
    }

    /// <summary>The holds as script lines; a hold that runs to the end of the ride is never released.</summary>
    public static string Text(IEnumerable<Hold> holds, int frames)
    {
        var events = new List<(int Frame, string Line)>();
        foreach (var h in holds)
        {
            events.Add((h.From, string.Create(CultureInfo.InvariantCulture, $"{h.From} down {h.Key}")));
            if (h.To < frames)
            {
                events.Add((h.To, string.Create(CultureInfo.InvariantCulture, $"{h.To} up {h.Key}")));
            }
        }
        var text = new StringBuilder();
        foreach (var (_, line) in events.OrderBy(e => e.Frame))
        {
            text.Append(line).Append('\n');
        }
        return text.ToString();
    }

    private static double Chance(Key key) => key switch
    {
        Key.Up => 0.6,
        Key.Down => 0.2,
        _ => 0.3,
    };

    // Back-to-back spans of one key become one hold, so no frame both releases and presses it.
    private static Hold[] Joined(List<Hold> holds)
    {
        var joined = new List<Hold>();
        foreach (var group in holds.GroupBy(h => h.Key))
        {
            Hold? open = null;
            foreach (var h in group.OrderBy(h => h.From))
            {
                if (open is { } o && o.To == h.From)
                {
                    open = o with { To = h.To };
                    continue;
                }
                if (open is { } done)
                {
                    joined.Add(done);
                }
                open = h;
            }
            if (open is { } last)
            {
                joined.Add(last);
            }
        }
        return [.. joined.OrderBy(h => h.From).ThenBy(h => h.Key)];
    }
}
