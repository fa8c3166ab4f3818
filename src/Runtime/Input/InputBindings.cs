namespace Ridgeflip.Runtime;

/// <summary>
/// Which keys and gamepad buttons drive the bike's axes and the game's actions. The game asks for an
/// action by name (<see cref="InputService.GetAction"/>); the player changes the keys in the settings.
/// </summary>
/// <remarks>
/// Space (the next level, the orbit camera), Escape (pause, back) and the camera digits are fixed, as are
/// pad buttons 2 and 1 for throttle and brake and the stick for the axes; none of them can be bound to an
/// action. Scripts and replays run on <see cref="Defaults"/>, so a script names the default keys whatever
/// the player's settings say.
/// </remarks>
public sealed class InputBindings
{
    public const string Throttle = "throttle";
    public const string Brake = "brake";
    public const string LeanBack = "lean_back";
    public const string LeanForward = "lean_forward";
    public const string Pause = "pause";
    public const string Restart = "restart";
    public const string Fire = "fire";
    public const string Camera = "camera";

    /// <summary>Keys an action can hold at once.</summary>
    public const int KeySlots = 2;

    /// <summary>Gamepad buttons the input knows: 0 bottom face, 1 right face, 2 left face, 3 top face, 4 left and 5 right shoulder, 6 back, 7 start, 8 left and 9 right stick press.</summary>
    public const int PadButtonCount = 10;

    /// <summary>Every bindable action, in the order the settings list them.</summary>
    public static IReadOnlyList<string> Actions { get; } = [Throttle, Brake, LeanBack, LeanForward, Pause, Restart, Fire, Camera];

    /// <summary>Actions a gamepad button can be bound to (throttle and brake have their fixed pad buttons and the triggers).</summary>
    public static IReadOnlyList<string> PadActions { get; } = [Pause, Restart, Fire, Camera];

    private static readonly Dictionary<string, (Key[] Keys, int Pad)> DefaultTable = new(StringComparer.Ordinal)
    {
        [Throttle] = ([Key.Up, Key.W], -1),
        [Brake] = ([Key.Down, Key.S], -1),
        [LeanBack] = ([Key.Left, Key.A], -1),
        [LeanForward] = ([Key.Right, Key.D], -1),
        [Pause] = ([Key.P], 7),
        [Restart] = ([Key.R], 6),
        [Fire] = ([Key.F], 3),
        [Camera] = ([Key.C], 5),
    };

    private readonly Dictionary<string, Key[]> _keys = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _pad = new(StringComparer.Ordinal);

    private InputBindings()
    {
        foreach (var (action, (keys, pad)) in DefaultTable)
        {
            _keys[action] = [.. keys, .. Enumerable.Repeat(Key.None, KeySlots - keys.Length)];
            _pad[action] = pad;
        }
    }

    /// <summary>The shipped bindings; a new object each call, so changing one changes no other.</summary>
    public static InputBindings Defaults() => new();

    public static bool IsAction(string action) => DefaultTable.ContainsKey(action);

    /// <summary>Keys no action may take: they keep their fixed meaning.</summary>
    public static bool IsFixed(Key key) => key is Key.None or Key.Space or Key.Escape or Key.Enter or Key.Tab
        or (>= Key.Digit0 and <= Key.Digit9) or (>= Key.F1 and <= Key.F12);

    /// <summary>The action's keys by slot; <see cref="Key.None"/> for an empty slot.</summary>
    public IReadOnlyList<Key> KeysOf(string action) => _keys[Known(action)];

    /// <summary>The action's pad button, or -1 for none.</summary>
    public int PadButtonOf(string action) => _pad[Known(action)];

    /// <summary>Binds <paramref name="key"/> (or clears the slot with <see cref="Key.None"/>); a fixed key is refused.</summary>
    public void SetKey(string action, int slot, Key key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, KeySlots);
        if (key != Key.None && IsFixed(key))
        {
            throw new ArgumentException($"{key} is a fixed key and cannot be bound.", nameof(key));
        }
        _keys[Known(action)][slot] = key;
    }

    public void SetPadButton(string action, int button)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(button, -1);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(button, PadButtonCount);
        if (!PadActions.Contains(Known(action)))
        {
            throw new ArgumentException($"'{action}' has fixed pad controls.", nameof(action));
        }
        _pad[action] = button;
    }

    /// <summary>The other actions that share a key or pad button with this one (shown as a conflict; both still work).</summary>
    public IReadOnlyList<string> ConflictsOf(string action)
    {
        var mine = KeysOf(action);
        int pad = PadButtonOf(action);
        return [.. Actions.Where(other => other != action
            && (_keys[other].Any(k => k != Key.None && mine.Contains(k)) || (pad >= 0 && _pad[other] == pad)))];
    }

    public bool SameAs(InputBindings other)
        => Actions.All(a => _keys[a].SequenceEqual(other._keys[a]) && _pad[a] == other._pad[a]);

    public InputBindings Clone()
    {
        var copy = new InputBindings();
        foreach (var a in Actions)
        {
            _keys[a].CopyTo(copy._keys[a], 0);
            copy._pad[a] = _pad[a];
        }
        return copy;
    }

    /// <summary>A short name for the settings screen and the hints ("Up", "W", "7").</summary>
    public static string KeyLabel(Key key) => key switch
    {
        Key.None => "-",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.LeftShift => "Shift",
        _ => key.ToString(),
    };

    private static readonly string[] PadButtonNames = ["A", "B", "X", "Y", "LB", "RB", "BACK", "START", "L3", "R3"];

    /// <summary>The pad button's name as printed on a common pad ("A", "START"), or "-" for none.</summary>
    public static string PadLabel(int button) => button >= 0 && button < PadButtonNames.Length ? PadButtonNames[button] : "-";

    /// <summary>What a pad player presses for the action: its bound button, or the fixed controls of the axes.</summary>
    public string PadLabelOf(string action) => Known(action) switch
    {
        Throttle => "X / RT",
        Brake => "B / LT",
        LeanBack or LeanForward => "STICK",
        _ => PadLabel(_pad[action]),
    };

    /// <summary>What the player presses for the action right now: the pad's control while a pad is in use, else the first key.</summary>
    public string HintFor(string action, bool padInUse)
        => padInUse ? PadLabelOf(action) : KeyLabel(KeysOf(action).FirstOrDefault(k => k != Key.None));

    private static string Known(string action)
        => DefaultTable.ContainsKey(action) ? action : throw new ArgumentException($"Unknown input action '{action}'.", nameof(action));
}
