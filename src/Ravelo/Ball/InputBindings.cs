using Ravelo.Engine.Core;
using Ravelo.Engine.Input;
using Ravelo.Platform;

namespace Ravelo.Ball;

/// <summary>What the player can bind to a key and to a gamepad control.</summary>
public enum GameAction { SteerLeft, SteerRight, Pause, Confirm, Back }

/// <summary>
/// The player's bindings: one key and one gamepad control (a button, or a direction of the stick and
/// d-pad) for each <see cref="GameAction"/>, stored as their names ("bind_key_steer_left", ...). A key or
/// control bound to one action is bound to no other: binding it elsewhere swaps the two actions'
/// bindings. Beside the bound keys a few second keys keep working while nothing else is bound to them
/// (A and D and the shoulders steer; in menus Enter confirms and Backspace goes back), so the game
/// plays as it always did until the player changes it. A key bound to pause pauses; the back key
/// pauses too during a level, as it always has. Confirm and back reach the engine's focus; steering and
/// pausing are read here.
/// </summary>
public sealed class InputBindings
{
    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    static readonly Key[] DefaultKeys = { Key.Left, Key.Right, Key.P, Key.Space, Key.Escape };
    static readonly PadButton[] DefaultPads = { PadButton.Left, PadButton.Right, PadButton.Start, PadButton.South, PadButton.East };
    static readonly Key?[] SecondKeys = { Key.A, Key.D, null, Key.Enter, Key.Backspace };
    static readonly PadButton?[] SecondPads = { PadButton.LeftShoulder, PadButton.RightShoulder, null, null, null };

    readonly Key[] keys = (Key[])DefaultKeys.Clone();
    readonly PadButton[] pads = (PadButton[])DefaultPads.Clone();

    public Key KeyOf(GameAction action) => keys[(int)action];
    public PadButton PadOf(GameAction action) => pads[(int)action];

    public static string KeySetting(GameAction action) => "bind_key_" + Snake(action);
    public static string PadSetting(GameAction action) => "bind_pad_" + Snake(action);

    static string Snake(GameAction action) => action switch
    {
        GameAction.SteerLeft => "steer_left",
        GameAction.SteerRight => "steer_right",
        _ => action.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Reads the stored bindings; a name that is no key or control falls back to its default, and
    /// bindings that give one key to two actions (or a focus key to confirm or back) to the defaults, each with a log line.
    /// </summary>
    public void Load(Log log)
    {
        foreach (var action in Actions)
        {
            var key = StoredChoice.Text(KeySetting(action), text => Enum.TryParse<Key>(text, out _) && !char.IsDigit(text[0]), log);
            if (key != null) keys[(int)action] = Enum.Parse<Key>(key);
            var pad = StoredChoice.Text(PadSetting(action), text => Enum.TryParse<PadButton>(text, out _) && !char.IsDigit(text[0]), log);
            if (pad != null) pads[(int)action] = Enum.Parse<PadButton>(pad);
        }
        bool focusKey = !Array.TrueForAll(Actions, a => MayBind(a, keys[(int)a]) && MayBind(a, pads[(int)a]));
        if (keys.Distinct().Count() != keys.Length || pads.Distinct().Count() != pads.Length || focusKey)
        {
            log.Line("Stored bindings bind one key or button to two actions, or a focus key to confirm or back; the default bindings stand");
            DefaultKeys.CopyTo(keys, 0);
            DefaultPads.CopyTo(pads, 0);
        }
    }

    static readonly Key[] FocusKeys = { Key.Left, Key.Right, Key.Up, Key.Down, Key.W, Key.A, Key.S, Key.D };
    static readonly PadButton[] FocusPads = { PadButton.Left, PadButton.Right, PadButton.Up, PadButton.Down };

    /// <summary>
    /// Whether a key may be bound to an action: confirm and back act in menus, where the arrows, WASD
    /// and the pad's directions move the focus, so those cannot be theirs.
    /// </summary>
    public static bool MayBind(GameAction action, Key key) => action is not (GameAction.Confirm or GameAction.Back) || Array.IndexOf(FocusKeys, key) < 0;

    public static bool MayBind(GameAction action, PadButton pad) => action is not (GameAction.Confirm or GameAction.Back) || Array.IndexOf(FocusPads, pad) < 0;

    /// <summary>Whether binding the key is allowed, the swap it makes included (confirm or back would not be handed a focus key).</summary>
    public bool CanBind(GameAction action, Key key)
    {
        int other = Array.IndexOf(keys, key);
        return MayBind(action, key) && (other < 0 || other == (int)action || MayBind((GameAction)other, keys[(int)action]));
    }

    public bool CanBind(GameAction action, PadButton pad)
    {
        int other = Array.IndexOf(pads, pad);
        return MayBind(action, pad) && (other < 0 || other == (int)action || MayBind((GameAction)other, pads[(int)action]));
    }

    /// <summary>
    /// Binds a key; the action that had it takes this action's old key. Returns the action swapped with,
    /// if any. A binding <see cref="CanBind(GameAction, Key)"/> refuses changes nothing.
    /// </summary>
    public GameAction? BindKey(GameAction action, Key key) => CanBind(action, key) ? Bind(keys, action, key, KeySetting) : null;

    /// <summary>Binds a gamepad control, as <see cref="BindKey"/> does a key.</summary>
    public GameAction? BindPad(GameAction action, PadButton pad) => CanBind(action, pad) ? Bind(pads, action, pad, PadSetting) : null;

    static GameAction? Bind<T>(T[] bound, GameAction action, T value, Func<GameAction, string> setting) where T : struct, Enum
    {
        int i = (int)action, other = Array.IndexOf(bound, value);
        if (other == i) return null;
        var old = bound[i];
        bound[i] = value;
        Store(setting(action), value);
        if (other < 0) return null;
        bound[other] = old;
        Store(setting((GameAction)other), old);
        return (GameAction)other;
    }

    /// <summary>Every action back to its default key and control.</summary>
    public void Reset()
    {
        foreach (var action in Actions)
        {
            keys[(int)action] = DefaultKeys[(int)action];
            pads[(int)action] = DefaultPads[(int)action];
            Store(KeySetting(action), keys[(int)action]);
            Store(PadSetting(action), pads[(int)action]);
        }
    }

    static void Store<T>(string key, T value) where T : struct, Enum => GamePlatform.platformRef?.storedSettings?.SetString(key, value.ToString());

    /// <summary>Whether the action's key or control is held (a second key counts while no action has it).</summary>
    public bool Held(InputState input, GameAction action)
    {
        int i = (int)action;
        return input.GetKey(keys[i]) || input.GetPadButton(pads[i]) || (SecondKeys[i] is Key k && Free(k) && input.GetKey(k))
            || (SecondPads[i] is PadButton p && Free(p) && input.GetPadButton(p));
    }

    /// <summary>Whether the action's key or control went down this frame.</summary>
    public bool Down(InputState input, GameAction action)
    {
        int i = (int)action;
        return input.GetKeyDown(keys[i]) || input.GetPadButtonDown(pads[i]) || (SecondKeys[i] is Key k && Free(k) && input.GetKeyDown(k))
            || (SecondPads[i] is PadButton p && Free(p) && input.GetPadButtonDown(p));
    }

    /// <summary>Uses up this frame's press of the action.</summary>
    public void Use(InputState input, GameAction action)
    {
        int i = (int)action;
        input.Use(keys[i]);
        input.Use(pads[i]);
        if (SecondKeys[i] is Key k && Free(k)) input.Use(k);
        if (SecondPads[i] is PadButton p && Free(p)) input.Use(p);
    }

    bool Free(Key key) => Array.IndexOf(keys, key) < 0;
    bool Free(PadButton pad) => Array.IndexOf(pads, pad) < 0;

    /// <summary>Hands confirm and back to the engine's focus.</summary>
    public void Apply(InputState input)
    {
        input.confirmKey = KeyOf(GameAction.Confirm);
        input.backKey = KeyOf(GameAction.Back);
        input.confirmPad = PadOf(GameAction.Confirm);
        input.backPad = PadOf(GameAction.Back);
    }
}
