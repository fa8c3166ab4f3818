/*
 * Checks that recorded input is written in terms of the default keys, whatever keys the player has
 * bound. Record runs one host frame with the given keys held and returns the script lines, and the
 * tests compare them with the expected lines.
 */
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.Game.Tests.Session;

public class InputRecorderTests
{
    /// <summary>Holds those keys for one frame under the given bindings and returns what the recorder wrote.</summary>
    private static string[] Record(InputBindings bindings, params Key[] held)
    {
        using var host = new Host(new HostOptions { Seed = 1 });
        host.Input.Bindings = bindings;
        var recorder = new InputRecorder(0);
        host.FeedInput = h =>
        {
            foreach (var k in held)
            {
                h.Input.SetKey(k, true);
            }
            // The recorder observes after the keys are set and within the same frame, so they are
            // written at frame 0.
            recorder.Observe(h);
        };
        host.Step();
        return [.. recorder.ToScript([]).Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    /// <summary>
    /// Throttle moves to J alone and Fire takes Up, the throttle's default first key. Holding J is
    /// therefore recorded as Up, holding Up as F, and W, now unbound, as nothing.
    /// </summary>
    private static InputBindings Rebound()
    {
        var b = InputBindings.Defaults();
        b.SetKey(InputBindings.Throttle, 0, Key.J);
        b.SetKey(InputBindings.Throttle, 1, Key.None);
        b.SetKey(InputBindings.Fire, 0, Key.Up);
        return b;
    }

    public static TheoryData<string, Key[], string[]> Cases => new()
    {
        { "a rebound key is written as its action's default key", [Key.J], ["0 down Up"] },
        { "a default key bound to another action is written as that action's", [Key.Up], ["0 down F"] },
        { "a default key no longer bound does nothing, so it is not written", [Key.W], [] },
        { "a key of no action is written as it is", [Key.Enter, Key.Escape], ["0 down Enter", "0 down Escape"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_recording_names_what_the_game_was_given_in_the_default_keys(string why, Key[] held, string[] expected)
    {
        _ = why;
        // Both sides are sorted, so the test does not depend on the order in which keys of one
        // frame are written.
        Assert.Equal(expected.Order(), Record(Rebound(), held).Order());
    }

    [Fact]
    public void Under_the_default_bindings_the_second_key_of_an_action_is_written_as_the_first()
        => Assert.Equal(new[] { "0 down Left", "0 down Up" }.Order(), Record(InputBindings.Defaults(), Key.W, Key.A).Order());
}
