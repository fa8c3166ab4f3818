/*
 * Writes a settings file with changed keys into a temporary folder, then measures how far the bike
 * travels with a given key held. Each ride builds its own track, so no distance or held key
 * carries over to the next one.
 */
using Ridgeflip.Game.Tests.Flow;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Bike;

/// <summary>
/// BikeTrack resets class-wide bike state, and xUnit does not run tests of one collection in
/// parallel with each other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ReboundKeysTests
{
    private const string Rebound = """{ "keys": { "throttle": ["J"], "lean_back": ["K", "LeftShift"] } }""";

    [Fact]
    public void Keys_rebound_in_the_settings_file_drive_the_bike_and_the_old_default_no_longer_does()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ridgeflip-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, PlayerSettings.FileName), Rebound);
            double Ride(Key key, bool keepDefaults)
            {
                using var track = new BikeTrack();
                // Set before Open, so the choice is already in place when the file is read.
                track.Host.Settings.KeepDefaultBindings = keepDefaults;
                track.Host.Settings.Open(dir);
                track.Frames(1);
                float start = track.BodyPosition.X;
                track.Hold(key);
                track.Frames(200);
                Assert.Null(track.FirstError);
                return track.BodyPosition.X - start;
            }

            Assert.True(Ride(Key.J, keepDefaults: false) > 5, "J is throttle now");
            // Math.Abs allows a little drift in either direction without throttle.
            Assert.True(Math.Abs(Ride(Key.Up, keepDefaults: false)) < 1, "Up throttles no more");
            // A scripted run keeps the default keys, whatever the file says.
            Assert.True(Ride(Key.Up, keepDefaults: true) > 5, "a script's Up still throttles");
        }
        finally
        {
            // Runs even when an assertion throws; by then each track has been disposed on leaving
            // Ride.
            Directory.Delete(dir, recursive: true);
        }
    }
}
