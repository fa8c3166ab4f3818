namespace Ridgeflip.Runtime;

public sealed partial class Host
{
    /// <summary>The persistent key-value store; in memory until <see cref="PersistentStore.Open"/> gives it a data directory.</summary>
    public PersistentStore Store { get; private set; } = null!;

    /// <summary>Sound clips, voices and the audio backend.</summary>
    public AudioService Audio { get; private set; } = null!;

    /// <summary>The retained widgets: layout, drawing order and pointer events.</summary>
    public UiSystem Ui { get; private set; } = null!;

    /// <summary>Scale tweens.</summary>
    public TweenService Tweens { get; private set; } = null!;

    /// <summary>Quitting and opening addresses outside the game.</summary>
    public PlatformService Platform { get; private set; } = null!;

    /// <summary>The player's settings: window, pacing, volumes and bindings.</summary>
    public SettingsService Settings { get; private set; } = null!;

    partial void InitServices()
    {
        Store = new PersistentStore(Log, () => Time.UnscaledNow);
        Audio = new AudioService(Time);
        Tweens = new TweenService(Log, Time);
        Ui = new UiSystem(Log, Screen, Input, Tweens);
        Platform = new PlatformService(Log, Store, Quit);
        Settings = new SettingsService(Log, Input, Audio);
        // Order matters within a hook: pointer events first, tweens before audio picks up the frame's poses,
        // and the store last so a flush at the end of a frame sees every write of it.
        AddSystem(Ui);
        AddSystem(Tweens);
        AddSystem(Audio);
        AddSystem(Store);
    }
}
