/*
 * Drives the menu screens as a player would and checks where each action leads. Each test opens
 * one scene through ScreenFlow, clicks objects by name or taps keys, lets time pass, then checks
 * the active scene, the stored keys, the recorded ad calls or the state of a dialog. Scene changes
 * take effect after a frame or a delay, so tests step time before they read the scene. The chosen
 * level is passed on in the static LevelCounter, and the number of unlocked levels in the store.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

/// <summary>The splash, main menu and level selection of the shipped content, driven by clicks and keys.</summary>
[Collection(GameStaticsCollection.Name)]
public class MenuScreenTests
{
    /// <summary>
    /// The settings dialog is shown and hidden by its scale: this value when open, zero when
    /// closed.
    /// </summary>
    private static readonly Vector3 DialogOpen = new(0.6f, 0.6f, 1f);

    [Fact]
    public void The_splash_keeps_its_ad_manager_and_gives_way_to_the_main_menu_after_two_seconds()
    {
        using var flow = new ScreenFlow().Open(SceneNames.Splash);
        // The two waits stand on either side of the two-second mark, at 1.9 s and 2.1 s, so a
        // change that comes too early fails as well as one that comes too late.
        flow.Seconds(1.9);
        Assert.Equal(SceneNames.Splash, flow.Scene);
        flow.Seconds(0.2);
        Assert.Equal(SceneNames.MainMenu, flow.Scene);
        flow.Frames(1);
        // The static instance and the object found in the main menu must be the same component,
        // which shows that the manager outlived the splash scene.
        Assert.Same(AdManager.instence, flow.Get("ad manager").GetComponent<AdManager>());
        Assert.Equal(2, Ads(flow).Calls.Count(c => c == "banner.ShowBanner"));
        Assert.Null(flow.FirstError);
    }

    [Fact]
    public void Play_shows_the_loading_image_and_leads_to_level_selection_where_a_fresh_store_opens_level_1_only()
    {
        using var flow = new ScreenFlow().Open(SceneNames.Splash);
        Assert.True(flow.WaitFor(() => flow.Scene == SceneNames.MainMenu));
        flow.Seconds(1);
        // Counting the calls before the click lets Skip leave out what the splash and menu already
        // asked for. Take(2) fixes the order of the first two calls and allows more after them.
        int calls = Ads(flow).Calls.Count;

        flow.Click("PlayButton");
        Assert.True(flow.Get("LoadingImg").ActiveSelf);
        Assert.Equal(["banner.ShowInterstitial", "banner.ShowBanner"], Ads(flow).Calls.Skip(calls).Take(2));
        Assert.True(flow.WaitFor(() => flow.Scene == SceneNames.LevelSelection, 1));
        flow.Frames(1);

        // The store began without this key; level selection itself raises the missing count to 1
        // and writes it back.
        Assert.Equal(1, flow.Stored(StoredKeys.UnlockedLevels));
        Assert.Equal([1], OpenLevels(flow));
        Assert.Null(flow.FirstError);
    }

    /// <summary>
    /// The columns are the stored count, the levels open and the count stored afterwards. Zero is
    /// raised to 1 and saved, while 11 opens only ten levels but stays 11 in the store.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(4, 4, 4)]
    [InlineData(10, 10, 10)]
    [InlineData(11, 10, 11)]
    public void Level_selection_opens_the_stored_number_of_levels_and_never_more_than_ten(int stored, int open, int storedAfter)
    {
        using var flow = new ScreenFlow(new Dictionary<string, int> { [StoredKeys.UnlockedLevels] = stored }).Open(SceneNames.LevelSelection);
        Assert.Equal(Enumerable.Range(1, open), OpenLevels(flow));
        Assert.Equal(storedAfter, flow.Stored(StoredKeys.UnlockedLevels));
        for (int n = 1; n <= 10; n++)
        {
            // The lock shows exactly on the buttons that cannot be pressed.
            Assert.Equal(n > open, flow.Get($"Level{n}").Transform.GetChild(0).SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_locked_level_button_does_nothing()
    {
        using var flow = new ScreenFlow().Open(SceneNames.LevelSelection);
        flow.Click("Level2");
        // The wait is longer than the one-second delay of a level load, so a load started by
        // mistake would show. A working Level2 button would also have set LevelCounter to 2 at
        // once.
        flow.Seconds(1.5);
        Assert.Equal(1, StaticVariables.LevelCounter);
        Assert.Equal(SceneNames.LevelSelection, flow.Scene);
    }

    [Fact]
    public void Choosing_level_7_sets_the_level_at_once_and_loads_scene1_a_second_later()
    {
        using var flow = new ScreenFlow(new Dictionary<string, int> { [StoredKeys.UnlockedLevels] = 10 }).Open(SceneNames.LevelSelection);
        int calls = Ads(flow).Calls.Count;

        flow.Click("Level7");
        Assert.Equal(7, StaticVariables.LevelCounter);
        Assert.True(flow.Get("LoadingImg").ActiveSelf);
        Assert.Equal("partner.ShowInterstitial", Ads(flow).Calls.Skip(calls).First());
        // The load is due one second after the click: 0.9 s is still before it, and 1.05 s is past
        // it.
        flow.Seconds(0.9);
        Assert.Equal(SceneNames.LevelSelection, flow.Scene);
        flow.Seconds(0.15);
        Assert.Equal(SceneNames.Scene1, flow.Scene);
        Assert.Equal(7, StaticVariables.LevelCounter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_or_Escape_on_level_selection_returns_to_the_main_menu(bool escape)
    {
        using var flow = new ScreenFlow().Open(SceneNames.LevelSelection);
        if (escape)
        {
            flow.Tap(Key.Escape);
        }
        else
        {
            flow.Click("BackButton");
        }
        // The scene change is completed at the end of a frame, so one more is run before the name
        // is read.
        flow.Frames(1);
        Assert.Equal(SceneNames.MainMenu, flow.Scene);
    }

    [Fact]
    public void Settings_pressed_twice_stays_at_its_open_scale_and_Close_tweens_it_to_nothing()
    {
        using var flow = new ScreenFlow().Open(SceneNames.MainMenu);
        var dialog = flow.Get("SettingDialogue");
        Assert.Equal(Vector3.Zero, dialog.Transform.LocalScale);

        flow.Get("SettingsButton").GetComponent<UiButton>()!.Click();
        flow.Seconds(0.25);
        // The second press comes a quarter of a second after the first. The scale must still end
        // at exactly the open value, neither growing further nor closing again.
        flow.Get("SettingsButton").GetComponent<UiButton>()!.Click();
        flow.Seconds(1);
        Assert.Equal(DialogOpen, dialog.Transform.LocalScale);

        flow.Click("CloseSettingsButton");
        flow.Seconds(0.2);
        // After 0.2 s the scale must lie strictly between open and closed, which proves a gradual
        // change; by 0.5 s it must be exactly zero.
        Assert.InRange(dialog.Transform.LocalScale.X, 0.05f, 0.55f);
        flow.Seconds(0.3);
        Assert.Equal(Vector3.Zero, dialog.Transform.LocalScale);
    }

    [Fact]
    public void Escape_closes_the_settings_dialog_and_then_leaves_the_main_menu_where_it_is()
    {
        using var flow = new ScreenFlow().Open(SceneNames.MainMenu);
        var dialog = flow.Get("SettingDialogue");
        flow.Click("SettingsButton");
        flow.Seconds(0.6);

        flow.Tap(Key.Escape);
        flow.Seconds(0.6);
        Assert.Equal(Vector3.Zero, dialog.Transform.LocalScale);

        // With the dialog already closed, the second Escape has nothing to close and must neither
        // change the scene nor ask the host to quit.
        flow.Tap(Key.Escape);
        flow.Seconds(0.5);
        Assert.Equal(SceneNames.MainMenu, flow.Scene);
        Assert.False(flow.Host.QuitRequested);
    }

    [Fact]
    public void Enter_on_the_main_menu_presses_Play()
    {
        using var flow = new ScreenFlow().Open(SceneNames.MainMenu);
        flow.Tap(Key.Enter);
        Assert.True(flow.WaitFor(() => flow.Scene == SceneNames.LevelSelection, 1));
    }

    [Fact]
    public void The_sound_toggle_switches_the_menu_cameras_listener_and_swaps_its_faces()
    {
        using var flow = new ScreenFlow().Open(SceneNames.MainMenu);
        var listener = flow.Get(Camera.MainCameraName).GetComponent<AudioListener>()!;
        flow.Click("SettingsButton");
        // The dialog gets time to reach its open scale before the toggle is clicked.
        flow.Seconds(0.6);
        Assert.Same(listener, flow.Host.Audio.ActiveListener);

        flow.Click("MusicOnButton");
        Assert.False(listener.Enabled);
        Assert.Null(flow.Host.Audio.ActiveListener);
        // Find gives null for the face that is hidden, so each click must hide the button pressed;
        // the first face is found again after the second click.
        Assert.Null(flow.Host.Find("MusicOnButton"));

        flow.Click("MusicOffButton");
        Assert.True(listener.Enabled);
        Assert.Same(listener, flow.Host.Audio.ActiveListener);
        Assert.Null(flow.Host.Find("MusicOffButton"));
        Assert.NotNull(flow.Host.Find("MusicOnButton"));
        Assert.True(StaticVariables.soundsEnabled, "the menu's mute is not stored in the shared state");
    }

    [Theory]
    [InlineData("SponsorAppsButton", "https://store.example/developer/ridgeflip")]
    [InlineData("PrivacyButton", "https://ridgeflip.example/privacy")]
    [InlineData("LighthouseButton", "https://store.example/apps/lighthouse")]
    [InlineData("OrchardButton", "https://store.example/apps/orchard")]
    public void A_menu_link_hands_its_address_to_the_opener(string button, string url)
    {
        using var flow = new ScreenFlow().Open(SceneNames.MainMenu);
        flow.Click(button);
        // The cast relies on ScreenFlow having installed a recording opener. Comparing the whole
        // list also fails a button that opens its address twice.
        Assert.Equal([url], ((RecordingUrlOpener)flow.Host.Platform.Opener).Opened);
    }

    /// <summary>
    /// The body spells out Game.Ads because a plain Ads in an expression would mean this method; in
    /// the return type it can only mean the namespace.
    /// </summary>
    private static Ads.AdNetworks Ads(ScreenFlow flow) => Game.Ads.AdNetworks.Of(flow.Host);

    /// <summary>
    /// Gives the numbers of the pressable level buttons in rising order. All ten buttons must exist
    /// in the scene, locked or not.
    /// </summary>
    private static int[] OpenLevels(ScreenFlow flow)
        => [.. Enumerable.Range(1, 10).Where(n => flow.Get($"Level{n}").GetComponent<UiButton>()!.Interactable)];
}
