namespace Ridgeflip.Runtime;

/// <summary>
/// The player's settings in force: read from the data folder at start, changed by the settings screen,
/// saved on every change, and applied to the input and the audio; the window follows <see cref="Changed"/>.
/// </summary>
public sealed class SettingsService
{
    private readonly Log _log;
    private readonly InputService _input;
    private readonly AudioService _audio;

    internal SettingsService(Log log, InputService input, AudioService audio)
    {
        _log = log;
        _input = input;
        _audio = audio;
    }

    /// <summary>The settings as they stand; change them through <see cref="Change"/>.</summary>
    public PlayerSettings Current { get; private set; } = new();

    /// <summary>Where the file lives, or null while the settings stay in memory (tests, before <see cref="Open"/>).</summary>
    public string? Directory { get; private set; }

    /// <summary>
    /// A scripted run (a script or a replay) keeps the default bindings whatever the file says, so the
    /// script's key names mean what they meant when it was written.
    /// </summary>
    public bool KeepDefaultBindings { get; set; }

    /// <summary>After every change, with the new settings.</summary>
    public event Action<PlayerSettings>? Changed;

    /// <summary>Reads the settings file of <paramref name="directory"/> (defaults when missing or broken) and applies it.</summary>
    public void Open(string directory)
    {
        Directory = directory;
        Current = PlayerSettings.Load(directory, _log);
        Apply();
    }

    /// <summary>Changes the settings, applies and saves them, and tells the listeners.</summary>
    public void Change(Action<PlayerSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        var next = Current.Clone();
        change(next);
        Current = next;
        Apply();
        if (Directory is not null)
        {
            Current.Save(Directory, _log);
        }
        Changed?.Invoke(Current);
    }

    private void Apply()
    {
        _input.Bindings = KeepDefaultBindings ? InputBindings.Defaults() : Current.Bindings.Clone();
        _audio.MasterVolume = Current.MasterVolume;
        _audio.MusicVolume = Current.MusicVolume;
        _audio.EffectsVolume = Current.EffectsVolume;
    }
}
