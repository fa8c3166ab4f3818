/*
 * Builds sessions in-process from the shipped content and compares what their modules registered:
 * dump fields, required scenes, component assemblies and sounds. A SessionModules set is filled
 * first and then handed to GameSession.Create; without one the session gets the standard
 * registrations.
 */
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>What a session is built from: the registrations of the game and the library, owned by that session alone.</summary>
public class SessionModulesTests
{
    [Fact]
    public void A_registration_on_one_session_leaves_a_session_built_beside_it_unchanged()
    {
        var extended = SessionModules.Standard();
        extended.AddDumpField("extra", _ => 7);
        // Reuses an existing field name: the new reader replaces the old one in its place, while
        // "extra" goes to the end of the list.
        extended.AddDumpField("scene", _ => "replaced");
        extended.RequireScene("Nowhere");
        using var withExtra = GameSession.Create(new HostOptions { Seed = 1 }, RidgeflipProcess.ShippedContent, null, extended);
        // Created after the extended session, so any registration kept in shared state would show
        // up here.
        using var standard = GameSession.Create(new HostOptions { Seed = 1 }, RidgeflipProcess.ShippedContent, null);

        Assert.Equal([.. standard.Dump.FieldNames, "extra"], withExtra.Dump.FieldNames);
        Assert.Equal("replaced", withExtra.Dump.Capture(withExtra.Host)["scene"]!.GetValue<string>());
        Assert.Empty(standard.Modules.Required.Check(standard.Content));
        Assert.Equal(["the scene 'Nowhere' is missing or has faults"], withExtra.Modules.Required.Check(withExtra.Content));
    }

    [Fact]
    public void The_standard_session_names_the_components_and_sounds_of_the_game_and_the_library()
    {
        using var session = GameSession.Create(new HostOptions { Seed = 1 }, RidgeflipProcess.ShippedContent, null);
        Assert.Equal(
            [typeof(Component).Assembly, typeof(Game.GameModule).Assembly, typeof(Destruction.Standard.DestructionModule).Assembly],
            session.Modules.ComponentAssemblies);
        // The clips are registered by hand here, before the names are looked up.
        session.Modules.RegisterSounds(session.Host.Audio.Clips);
        Assert.All(Game.SynthSounds.Names, name => Assert.True(session.Host.Audio.Clips.Contains(name), name));
        Assert.Equal("breakables", session.Dump.FieldNames.Last());
    }
}
