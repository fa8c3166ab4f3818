/*
 * Exercises InGameUI's pause, resume, restart, fail-panel, menu and exit handlers on a small scene
 * built in code. A test makes an AdTestHost, wraps it in Level, which registers and loads the
 * scene and waits for the ad networks, then calls a handler, steps frames and reads the panels,
 * the time scale and the recorded ad calls. Level looks its objects up on access, so a test can
 * keep using the same Level after a reload. The bike's score and coins and the ad manager live in
 * static fields, which is why the class belongs to the statics collection.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Flow;

[Collection(GameStaticsCollection.Name)]
public class InGameUITests
{
    /// <summary>The level scene's share that the pause panel relies on: a bike tagged "Player", the panels, the ad manager.</summary>
    private sealed class Level
    {
        public const string SceneName = "Level";

        /// <summary>
        /// The order matters: both scenes are registered and the ad manager added before the load,
        /// so the first scene already finds a manager.
        /// </summary>
        public Level(AdTestHost t)
        {
            T = t;
            t.Host.Scenes.Register(SceneName, Build);
            t.Host.Scenes.Register("Main", h => h.CreateObject("menu"));
            t.AddManager();
            t.Host.Scenes.LoadNow(SceneName);
            // Let the networks load so both interstitials are ready at the first pause.
            t.Seconds(1.5);
        }

        public AdTestHost T { get; }

        /// <summary>
        /// Searched anew on each access, so after a restart this is the new scene's component and
        /// not the unloaded one.
        /// </summary>
        public InGameUI Ui => T.Host.Find("mobile buttons")!.GetComponent<InGameUI>()!;

        public SceneObject PauseBtn => Ui.pauseBtn;

        /// <summary>
        /// Read through the component's field, because Host.Find skips inactive objects and the
        /// panel is built inactive.
        /// </summary>
        public SceneObject PausePanel => Ui.pausePanel;

        public SceneObject FailPanel => Ui.failpanel;

        /// <summary>What the static score and coins read when the scene was built (-1 before any build).</summary>
        public List<(int Score, int Coins)> SeenAtBuild { get; } = [];

        private void Build(Host h)
        {
            // Recorded before the bike exists, so the entry shows what the previous scene left in
            // the static fields. The list also grows by one per build, which lets a test count
            // reloads.
            SeenAtBuild.Add((Motorcycle_Controller.score, Motorcycle_Controller.coinCounter));
            var bike = h.CreateObject("Motorcycle(Clone)");
            bike.Tag = "Player";
            // Kept inactive until the end of the build, so the bike comes alive only when the
            // buttons and panels are wired.
            bike.SetActive(false);
            bike.AddComponent<Motorcycle_Controller>();
            var buttons = h.CreateObject("mobile buttons");
            var ui = buttons.AddComponent<InGameUI>();
            ui.pauseBtn = buttons.CreateChild("pause");
            ui.pausePanel = buttons.CreateChild("pause panel");
            // Authored larger than unit scale, so a tween that forgot the authored size shows.
            ui.pausePanel.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            ui.failpanel = buttons.CreateChild("fail panel");
            ui.pausePanel.SetActive(false);
            ui.failpanel.SetActive(false);
            bike.SetActive(true);
        }
    }

    /// <summary>
    /// Needs an open card. The request is followed by one frame so that the close has taken effect
    /// when the caller goes on.
    /// </summary>
    private static void CloseCard(AdTestHost t)
    {
        t.Ads.RequestClose(t.Ads.FullScreenCard!);
        t.Frames(1);
    }

    [Fact]
    public void Start_finds_the_bike_by_its_tag()
    {
        using var t = new AdTestHost();
        var level = new Level(t);
        Assert.Same(t.Host.FindWithTag("Player")!.GetComponent<Motorcycle_Controller>(), level.Ui.MotorcycleController);
    }

    [Fact]
    public void Pauses_alternate_partner_then_banner_interstitials_and_freeze_time()
    {
        using var t = new AdTestHost();
        var level = new Level(t);
        var expected = new[] { "partner", "banner", "partner" };
        for (int i = 0; i < expected.Length; i++)
        {
            // Only the calls made after this index belong to the current pause; the earlier
            // rounds' loads and shows are skipped.
            int before = t.Ads.Calls.Count;
            level.Ui.OnClickPause();
            var calls = t.Ads.Calls.Skip(before).ToArray();
            // A pause asks both networks to load before it shows one. The count picks which: 1
            // gives partner, 2 banner, 3 partner.
            Assert.Equal(["banner.LoadInterstitial", "partner.CacheInterstitial", expected[i] + ".ShowInterstitial"], calls);
            Assert.Equal(expected[i], t.Ads.FullScreenCard!.Network);
            Assert.Equal(i + 1, level.Ui.Count);
            Assert.Equal(0f, t.Host.Time.TimeScale);
            Assert.False(level.PauseBtn.ActiveSelf);
            Assert.True(level.PausePanel.ActiveSelf);

            // The card is closed first, which frees the screen for the next round's interstitial.
            CloseCard(t);
            level.Ui.OnClickResume();
            Assert.Equal("banner.LoadInterstitial", t.Ads.Calls[^1]);
            Assert.Equal(1f, t.Host.Time.TimeScale);
            Assert.True(level.PauseBtn.ActiveSelf);
            // Both networks reload 1 s after a show.
            t.Seconds(1);
            // The button returns at once, but the panel needs half a second to shrink, so it is
            // checked only after this wait.
            Assert.False(level.PausePanel.ActiveSelf);
        }
    }

    [Fact]
    public void The_pause_count_starts_again_when_the_level_reloads()
    {
        using var t = new AdTestHost();
        var level = new Level(t);
        level.Ui.OnClickPause();
        CloseCard(t);
        // One pause has been counted by now. Were the count to survive the reload, the next pause
        // would be the second and show banner instead of partner.
        level.Ui.Restart();
        t.Frames(1);
        t.Seconds(1);
        Assert.Equal(0, level.Ui.Count);
        level.Ui.OnClickPause();
        Assert.Equal("partner", t.Ads.FullScreenCard!.Network);
    }

    [Fact]
    public void Restart_clears_score_and_coins_before_the_scene_reloads()
    {
        using var t = new AdTestHost();
        var level = new Level(t);
        level.Ui.OnClickPause();
        CloseCard(t);
        // Values other than zero, so the zeros seen at the rebuild can only come from the restart.
        Motorcycle_Controller.score = 250;
        Motorcycle_Controller.coinCounter = 7;
        int loads = t.Host.Scenes.LoadCount;

        level.Ui.Restart();
        // Time and the pause button are restored inside the call itself; the scene load follows in
        // the next frame.
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.True(level.PauseBtn.ActiveSelf);
        t.Frames(1);

        Assert.Equal(loads + 1, t.Host.Scenes.LoadCount);
        // The last entry was taken while the new scene was being built, so the clearing must have
        // happened before the load.
        Assert.Equal((0, 0), level.SeenAtBuild[^1]);
        Assert.False(level.PausePanel.ActiveSelf);
    }

    [Fact]
    public void Panels_tween_their_scale_over_half_a_second_of_unscaled_time()
    {
        using var t = new AdTestHost();
        var level = new Level(t);
        var panel = level.PausePanel;

        level.Ui.OnClickPause();
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
        // Fifteen of the thirty frames in half a second: a linear tween from 0 to the authored 2
        // stands at 1. Time is frozen by the pause, so the tween has to run on unscaled time.
        t.Frames(15);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
        t.Frames(15);
        Assert.Equal(new Vector3(2f, 2f, 1f), panel.Transform.LocalScale);

        CloseCard(t);
        level.Ui.OnClickResume();
        // One frame short of the half second the panel is still active; the thirtieth frame hides
        // it.
        t.Frames(29);
        Assert.True(panel.ActiveSelf);
        t.Frames(1);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);

        // Opening again grows back to the authored size, not to the shrunk one.
        level.Ui.OnClickPause();
        t.Seconds(0.5);
        Assert.Equal(new Vector3(2f, 2f, 1f), panel.Transform.LocalScale);
    }

    [Fact]
    public void The_pause_panel_s_buttons_do_nothing_while_it_shrinks_away()
    {
        using var t = new AdTestHost();
        var level = new Level(t);
        var panel = level.PausePanel;
        panel.AddComponent<UiPanel>();
        var restart = panel.CreateChild("restart");
        restart.AddComponent<UiRect>();
        restart.AddComponent<UiImage>();
        // The listener is bound to the InGameUI of the first scene, the one that is live during
        // this test's presses.
        restart.AddComponent<UiButton>().OnClick.AddListener(level.Ui.Restart);

        level.Ui.OnClickPause();
        t.Seconds(0.5);
        CloseCard(t);
        Assert.Equal(["pause panel"], t.Host.Ui.OpenPanels.Select(p => p.Name));
        t.Frames(1);
        Assert.Equal(restart, t.Host.Ui.Focused);

        level.Ui.OnClickResume();
        t.Frames(1);
        // The panel object is still active and shrinking here, yet it has already left the open
        // panels, and its button no longer reacts.
        Assert.Empty(t.Host.Ui.OpenPanels);
        Assert.True(t.Host.Ui.IsInert(restart));
        t.Host.Ui.Press(restart);
        t.Frames(1);
        t.Host.Ui.Release(restart);
        t.Frames(1);
        // A single build means the press did not restart the level.
        Assert.Single(level.SeenAtBuild);

        // Open again, the same button restarts.
        level.Ui.OnClickPause();
        t.Seconds(0.5);
        CloseCard(t);
        t.Host.Ui.Press(restart);
        t.Frames(1);
        t.Host.Ui.Release(restart);
        t.Frames(2);
        Assert.Equal(2, level.SeenAtBuild.Count);
    }

    [Fact]
    public void A_fail_panel_activated_elsewhere_grows_in_and_WatchAdd_shrinks_it_away()
    {
        using var t = new AdTestHost();
        var level = new Level(t);
        var panel = level.FailPanel;
        panel.SetActive(true);
        t.Frames(1);
        // One frame into the growth the scale is about 1/30, or 0.033, so the panel started from
        // nothing although it was activated directly.
        Assert.True(panel.Transform.LocalScale.X < 0.1f);
        t.Seconds(0.5);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        // A further second shows that the finished tween neither runs on nor starts again.
        t.Seconds(1);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);

        level.Ui.WatchAdd();
        t.Frames(15);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0.5f, panel.Transform.LocalScale.X, 3);
        t.Frames(15);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void WatchAdd_resumes_time_hides_the_fail_panel_and_shows_the_pause_button()
    {
        using var t = new AdTestHost();
        var level = new Level(t);
        level.FailPanel.SetActive(true);
        level.PauseBtn.SetActive(false);
        t.Host.Time.TimeScale = 0f;

        level.Ui.WatchAdd();
        Assert.Equal(1f, t.Host.Time.TimeScale);
        Assert.True(level.PauseBtn.ActiveSelf);
        t.Seconds(0.5);
        Assert.False(level.FailPanel.ActiveSelf);
    }

    [Fact]
    public void Main_loads_the_scene_named_Main_and_exit_quits()
    {
        using var t = new AdTestHost();
        var level = new Level(t);
        level.Ui.OnClickMain();
        t.Frames(1);
        Assert.Equal("Main", t.Host.Scenes.ActiveSceneName);
        Assert.False(t.Host.QuitRequested);

        // The level's own InGameUI went away with its scene. Exit needs no panels, so a bare
        // component is enough.
        var ui = t.Host.CreateObject("ui").AddComponent<InGameUI>();
        ui.OnClickExit();
        Assert.True(t.Host.QuitRequested);
    }

    [Fact]
    public void Pausing_without_an_ad_manager_is_a_named_fault()
    {
        using var t = new AdTestHost();
        var level = new Level(t);
        // Cleared only after the setup, which adds a manager of its own.
        AdManager.instence = null;
        var ex = Assert.Throws<InvalidOperationException>(level.Ui.OnClickPause);
        Assert.Contains("ad manager", ex.Message);
    }
}
