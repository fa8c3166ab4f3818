using System.Globalization;
using System.Text.RegularExpressions;
using Ridgeflip.Game;
using Ridgeflip.Runtime;

namespace Ridgeflip.Session;

/// <summary>
/// The best run of each level as its input, and its replay. Every load of the level scene starts a new
/// recording; a run that the level controller marks as the level's new best time (<see cref="KeepRun"/>)
/// is kept when the level scene is left, in the data folder as <c>replays/levelN.script</c>, the script
/// form with the run's seed in its header.
/// </summary>
/// <remarks>
/// A replay has to start where its run started, so a recording runs from the level scene's load, and each
/// load of that scene sets the random source to a seed of its own (drawn from the run's random source, or
/// the run's own seed when the level is the run's first scene) and starts the physics steps afresh; the
/// replay loads the scene with the kept seed. While it plays, the replay feeds the kept input alone: what
/// the devices or a script set is put back every frame, except that Escape leaves for level selection.
/// (A script's <c>ui:NAME</c> presses act on the scene directly, so a script can still press a control during
/// a replay.) The kept run ends in the frame in which its level scene was left, so the replay ends there too, before
/// the input that left it, and returns to level selection. A session without a data folder keeps its runs
/// in memory only.
/// </remarks>
public sealed partial class LevelTapes : ILevelReplays
{
    public const string FolderName = "replays";

    private readonly Dictionary<int, Tape> _tapes = [];
    private bool _firstLoad = true;

    // The recording of the level scene loaded last, while it is not a replay.
    private InputRecorder? _recorder;
    private int _seed;
    private int _startScore;
    private int _startCoins;
    private int? _keepLevel;

    // The replay asked for, and the one playing.
    private int? _watch;
    private Tape? _playing;
    private ScriptPlayer? _player;
    private long _playStart;
    private bool _leaving;
    private bool _escapeHeld;

    // The input as the kept run left it after its last frame was read.
    private RawInputState? _tapeState;

    /// <summary>A kept run: the level, the seed of its scene load, its length, the score and coins it started with, and its input.</summary>
    public sealed record Tape(int Level, int Seed, long Frames, int Score, int Coins, InputScript Script);

    public bool IsReplaying => _playing is not null;

    /// <summary>True while a level scene is up (recorded or replayed), whose frames must take the fixed frame time.</summary>
    public bool InLevel { get; private set; }

    private Host? _host;

    /// <summary>The folder the runs are kept in, or null when the store has none.</summary>
    public string? Folder => _host?.Store.Directory is { } dir ? Path.Combine(dir, FolderName) : null;

    public static string FileName(int level) => "level" + level.ToString(CultureInfo.InvariantCulture) + ".script";

    public static bool IsLevelScene(string scene) => scene is SceneNames.Scene1 or SceneNames.GamePlay;

    /// <summary>Joins the host's frame; until a run sets its own feeders, the input is fed through here alone.</summary>
    public void Attach(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        host.AddSystem(this);
        host.FeedInput = h => Feed(h, null);
    }

    void IFrameSystem.AfterInput(Host host)
    {
        if (_playing is not null)
        {
            _tapeState = host.Input.CaptureRaw();
        }
    }

    public bool Has(int level) => Find(level) is not null;

    public void Watch(int level)
    {
        if (Find(level) is null)
        {
            throw new InvalidOperationException($"Level {level} has no kept run to watch.");
        }
        _watch = level;
    }

    public void KeepRun(int level)
    {
        if (_recorder is not null)
        {
            _keepLevel = level;
        }
    }

    /// <summary>
    /// This frame's input: from the run's own feeders (<paramref name="external"/>: devices, script), recorded
    /// while a level scene records, or from the kept run while it plays.
    /// </summary>
    public void Feed(Host host, Action<Host>? external)
    {
        if (_playing is null || _player is null)
        {
            external?.Invoke(host);
            _recorder?.Observe(host);
            return;
        }
        var input = host.Input;
        external?.Invoke(host);
        // Escape leaves: pressed on a device, by a script or by a test, while the kept run does not hold it.
        bool escapeHeld = input.RawKey(Key.Escape) && !(_tapeState?.Keys[(int)Key.Escape] ?? false);
        bool escape = escapeHeld && !_escapeHeld;
        _escapeHeld = escapeHeld;
        // Everything else set since the kept run's last frame is dropped.
        if (_tapeState is null)
        {
            input.ReleaseAll();
        }
        else
        {
            input.RestoreRaw(_tapeState);
        }
        if (_leaving)
        {
            return;
        }
        if (escape || host.Time.FrameCount - _playStart >= _playing.Frames)
        {
            _leaving = true;
            host.Scenes.Load(SceneNames.LevelSelection);
            return;
        }
        _player.Feed(host);
    }

    /// <summary>A script's press of a named control, recorded with the rest of the level's input.</summary>
    public void NoteUi(Host host, string name, bool down)
    {
        if (_playing is null)
        {
            _recorder?.NoteUi(host, name, down);
        }
    }

    void IFrameSystem.BeforeSceneLoad(Host host, string sceneName)
    {
        long frame = host.Time.FrameCount;
        if (_playing is not null)
        {
            EndReplay(host);
        }
        else if (_recorder is not null && _keepLevel is { } level)
        {
            // The frame that left the scene is not part of the run.
            Keep(host, level, frame - _recorder.FirstFrame);
        }
        _recorder = null;
        _keepLevel = null;
        bool first = _firstLoad;
        _firstLoad = false;
        InLevel = IsLevelScene(sceneName);
        if (!InLevel)
        {
            _watch = null;
            return;
        }
        if (_watch is { } watch && Find(watch) is { } tape)
        {
            _playing = tape;
            _seed = tape.Seed;
        }
        else
        {
            _seed = first ? host.Options.Seed : host.Random.Range(0, int.MaxValue);
        }
        _watch = null;
        host.Random.Seed(_seed);
        host.Time.ResetFixedStepPhase();
    }

    void IFrameSystem.AfterSceneLoad(Host host, string sceneName)
    {
        if (!IsLevelScene(sceneName))
        {
            return;
        }
        long start = host.Time.FrameCount + 1;
        if (_playing is { } tape)
        {
            host.Input.ReleaseAll();
            _tapeState = host.Input.CaptureRaw();
            _escapeHeld = false;
            Motorcycle_Controller.score = tape.Score;
            Motorcycle_Controller.coinCounter = tape.Coins;
            _player = new ScriptPlayer(tape.Script, ReplayPath(tape.Level), start);
            _playStart = start;
            _leaving = false;
            host.Log.Info($"Replaying the kept run of level {tape.Level} (seed {tape.Seed}, {tape.Frames} frames).");
            return;
        }
        _recorder = new InputRecorder(start);
        _startScore = Motorcycle_Controller.score;
        _startCoins = Motorcycle_Controller.coinCounter;
    }

    void IFrameSystem.Shutdown(Host host)
    {
        if (_playing is null && _recorder is not null && _keepLevel is { } level)
        {
            Keep(host, level, _recorder.Frames);
        }
        _recorder = null;
    }

    private void EndReplay(Host host)
    {
        _playing = null;
        _player = null;
        _tapeState = null;
        // What the kept run held must not stay held for the player.
        host.Input.ReleaseAll();
    }

    private void Keep(Host host, int level, long frames)
    {
        var header = new[]
        {
            $"Ridgeflip: the best run of level {level}. Replays from the level's start: --level {level} --seed {_seed} --script FILE.",
            $"tape level={level} seed={_seed} frames={frames} score={_startScore} coins={_startCoins}",
        };
        string text = _recorder!.ToScript(header, frames);
        var tape = new Tape(level, _seed, frames, _startScore, _startCoins, InputScript.Parse(ReplayPath(level), text.Split('\n')));
        _tapes[level] = tape;
        if (Folder is not { } folder)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
            InputRecorder.WriteAtomically(Path.Combine(folder, FileName(level)), text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            host.Log.Error($"Could not keep the best run of level {level} in '{folder}': {ex.Message}");
        }
    }

    private string ReplayPath(int level) => Folder is { } folder ? Path.Combine(folder, FileName(level)) : FileName(level);

    /// <summary>The kept run of the level: in memory, else read from the data folder; null when there is none or it is unreadable.</summary>
    private Tape? Find(int level)
    {
        if (_tapes.TryGetValue(level, out var tape))
        {
            return tape;
        }
        if (Folder is not { } folder || !File.Exists(Path.Combine(folder, FileName(level))))
        {
            return null;
        }
        string path = Path.Combine(folder, FileName(level));
        try
        {
            var lines = File.ReadAllLines(path);
            var header = lines.Select(l => HeaderPattern().Match(l)).FirstOrDefault(m => m.Success)
                ?? throw new ScriptException(path, 0, "no 'tape level=N seed=S frames=F score=S coins=C' header line");
            int Int(string g) => int.Parse(header.Groups[g].Value, CultureInfo.InvariantCulture);
            if (Int("level") != level)
            {
                throw new ScriptException(path, 0, $"the header names level {Int("level")}");
            }
            tape = new Tape(level, Int("seed"), long.Parse(header.Groups["frames"].Value, CultureInfo.InvariantCulture),
                Int("score"), Int("coins"), InputScript.Parse(path, lines));
        }
        catch (Exception ex) when (ex is ScriptException or IOException or UnauthorizedAccessException or OverflowException)
        {
            // A damaged run is only not offered; the file stays for the player to look at.
            _host?.Log.Warning($"The kept run of level {level} cannot be replayed: {ex.Message}");
            return null;
        }
        _tapes[level] = tape;
        return tape;
    }

    [GeneratedRegex(@"^#\s*tape level=(?<level>\d+) seed=(?<seed>-?\d+) frames=(?<frames>\d+) score=(?<score>-?\d+) coins=(?<coins>-?\d+)\s*$")]
    private static partial Regex HeaderPattern();
}
