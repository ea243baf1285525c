using System.Numerics;

namespace RiffRivals.Platform;

public enum Key
{
    None, Left, Right, Up, Down, Escape, Enter, Space, Backspace, Tab,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, PageUp, PageDown, Home, End,
    LeftAlt, RightAlt, Minus, Equal, Comma, Period, Semicolon, Slash, Apostrophe, LeftBracket, RightBracket, Backslash, Grave, Delete,
    // A gamepad's buttons come in as keys of their own: the D-pad, the four face buttons by
    // position (X left, A bottom, Y top, B right), Start and Back.
    GamepadLeft, GamepadDown, GamepadUp, GamepadRight, GamepadX, GamepadA, GamepadY, GamepadB, GamepadStart, GamepadBack,
}

/// <summary>What a menu does with a key: move, confirm, go back. Keyboard and gamepad alike.</summary>
public enum Nav { Up, Down, Left, Right, Confirm, Back }

public enum PointerPhase { Down, Up }

/// <param name="Moment">When it happened, in ticks from the moment the tick's positions stand for (see <see cref="Input.KeyDownMoment"/>).</param>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position, float Moment = 0f);

/// <summary>
/// Keyboard and pointer as the game sees them in one frame. The host (or a test, or the
/// autoplay bot) feeds raw state; Latch freezes it for the frame.
/// </summary>
public sealed class Input
{
    readonly HashSet<Key> held = new(), heldPrev = new(), fedDown = new(), pressed = new(), fedHeld = new(), deviceDown = new();
    readonly List<PointerEvent> fedPointer = new();
    // ticks each key has been held since its press, for the repeat of held arrows in menus
    readonly int[] heldTicks = new int[Enum.GetValues<Key>().Length];
    readonly List<PointerEvent> pointer = new();
    public Vector2 pointerPosition { get; private set; }
    Vector2 fedPointerPosition;
    float fedWheel;
    readonly System.Text.StringBuilder fedText = new();
    /// <summary>Text typed this frame, as the keyboard's layout and input method made it.</summary>
    public string typedText { get; private set; } = "";
    /// <summary>Wheel notches turned this frame, positive away from the player (scrolls up).</summary>
    public float wheelDelta { get; private set; }

    // when each key last went down and up since the last tick, on the host's clock (NaN: no moment given)
    readonly double[] fedDownAt = NaNs(), fedUpAt = NaNs();
    // the moments of this tick's presses and releases, in ticks (see KeyDownMoment)
    readonly float[] downMoment = new float[KeyCount], upMoment = new float[KeyCount];
    static int KeyCount => Enum.GetValues<Key>().Length;
    static double[] NaNs() { var a = new double[KeyCount]; Array.Fill(a, double.NaN); return a; }

    /// <summary>Host: a key is down now (pressed this frame if it was up).</summary>
    public void FeedKey(Key key, bool down) => FeedKey(key, down, double.NaN);

    /// <summary>
    /// Host: a key went down or up at <paramref name="at"/>, seconds on the host's clock (the clock
    /// of <see cref="Runtime.HostClock"/>). The first press and the last release before a tick keep
    /// their moments.
    /// </summary>
    public void FeedKey(Key key, bool down, double at)
    {
        if (down)
        {
            if (!fedDown.Contains(key)) fedDownAt[(int)key] = at;
            fedHeld.Add(key); fedDown.Add(key);
        }
        else
        {
            if (fedHeld.Contains(key) || fedDown.Contains(key)) fedUpAt[(int)key] = at;
            fedHeld.Remove(key);
        }
    }

    /// <summary>
    /// Host: what a device (keyboard, gamepad) says of a key, sampled once a drawn frame. Only a
    /// change is fed: a key the device has up all along leaves a key another feeder holds (the
    /// bot, a scripted press) down, as two hands on one keyboard would.
    /// </summary>
    public void FeedDeviceKey(Key key, bool down) => FeedDeviceKey(key, down, double.NaN);

    /// <summary>The same, with the moment the device saw the change (seconds on the host's clock).</summary>
    public void FeedDeviceKey(Key key, bool down, double at)
    {
        if (down == deviceDown.Contains(key)) return;
        if (down) deviceDown.Add(key);
        else deviceDown.Remove(key);
        FeedKey(key, down, at);
    }

    /// <summary>Host: the key went down and up again between two frames; still counts as a press.</summary>
    public void FeedTap(Key key) => FeedTap(key, double.NaN);

    public void FeedTap(Key key, double at)
    {
        if (!fedDown.Contains(key)) fedDownAt[(int)key] = at;
        fedDown.Add(key);
    }

    public void FeedPointer(PointerPhase phase, Vector2 position) => FeedPointer(phase, position, double.NaN);

    /// <summary>A pointer event at <paramref name="at"/>, seconds on the host's clock.</summary>
    public void FeedPointer(PointerPhase phase, Vector2 position, double at)
    {
        fedPointer.Add(new PointerEvent(phase, position));
        fedPointerAt.Add(at);
        fedPointerPosition = position;
    }

    readonly List<double> fedPointerAt = new();

    public void FeedPointerPosition(Vector2 position) => fedPointerPosition = position;

    public void FeedWheel(float notches) => fedWheel += notches;

    /// <summary>Host: characters typed (one code point or a composed string from an input method).</summary>
    public void FeedText(string text) => fedText.Append(text);

    /// <summary>
    /// A screen over the game took this frame's presses, text and clicks: nobody after it sees
    /// them, and a key held through the screen does not repeat for the game.
    /// </summary>
    public void Consume()
    {
        pressed.Clear();
        pointer.Clear();
        typedText = "";
        wheelDelta = 0;
        Array.Fill(heldTicks, -1);
        Array.Clear(downMoment);
        Array.Clear(upMoment);
    }

    internal void Latch() => Latch(double.NaN, 1.0 / 60);

    /// <summary>
    /// Freezes what was fed for a tick whose positions, as its steps read them, stand for the
    /// moment <paramref name="standsFor"/> on the host's clock; each press and release keeps how
    /// far from that moment it came, in ticks of <paramref name="tickSeconds"/>.
    /// </summary>
    internal void Latch(double standsFor, double tickSeconds)
    {
        // plain loops: UnionWith walks its argument through the interface, which allocates
        heldPrev.Clear(); foreach (var k in held) heldPrev.Add(k);
        held.Clear(); foreach (var k in fedHeld) held.Add(k);
        pressed.Clear();
        foreach (var k in fedDown) if (!heldPrev.Contains(k) || !fedHeld.Contains(k)) pressed.Add(k);
        foreach (var k in held) if (!heldPrev.Contains(k)) pressed.Add(k);
        for (int k = 0; k < downMoment.Length; k++)
        {
            downMoment[k] = pressed.Contains((Key)k) ? MomentOf(fedDownAt[k], standsFor, tickSeconds) : 0f;
            upMoment[k] = heldPrev.Contains((Key)k) && !held.Contains((Key)k) ? MomentOf(fedUpAt[k], standsFor, tickSeconds) : 0f;
            fedDownAt[k] = fedUpAt[k] = double.NaN;
        }
        fedDown.Clear();
        for (int k = 0; k < heldTicks.Length; k++)
            heldTicks[k] = pressed.Contains((Key)k) ? 0 : held.Contains((Key)k) ? heldTicks[k] + 1 : -1;
        pointer.Clear();
        for (int i = 0; i < fedPointer.Count; i++)
            pointer.Add(fedPointer[i] with { Moment = MomentOf(fedPointerAt[i], standsFor, tickSeconds) });
        fedPointer.Clear(); fedPointerAt.Clear();
        pointerPosition = fedPointerPosition;
        wheelDelta = fedWheel;
        fedWheel = 0;
        typedText = fedText.Length == 0 ? "" : fedText.ToString();
        fedText.Clear();
    }

    /// <summary>
    /// The moment an event stands at, in ticks: 0 at the moment the tick's positions stand for
    /// (the tick before's end), −1 a tick before it, up to 1 a tick after it. An event fed with no
    /// moment (a bot, a script, a host that does not stamp) is at 0, so it is taken exactly as the
    /// tick sees it.
    /// </summary>
    static float MomentOf(double at, double standsFor, double tickSeconds)
    {
        if (double.IsNaN(at) || double.IsNaN(standsFor) || tickSeconds <= 0) return 0f;
        return (float)Math.Clamp((at - standsFor) / tickSeconds, -1.0, 1.0);
    }

    public bool GetKeyDown(Key key) => pressed.Contains(key);
    /// <summary>The key was held at the last tick and is up at this one.</summary>
    public bool GetKeyUp(Key key) => heldPrev.Contains(key) && !held.Contains(key);
    /// <summary>When this tick's press of the key came, in ticks from the moment the tick's positions stand for; 0 when not pressed.</summary>
    public float KeyDownMoment(Key key) => downMoment[(int)key];
    /// <summary>When this tick's release of the key came, in ticks; 0 when not released.</summary>
    public float KeyUpMoment(Key key) => upMoment[(int)key];
    public bool GetKey(Key key) => held.Contains(key) || pressed.Contains(key);
    public bool AnyKeyDown => pressed.Count > 0;

    /// <summary>Ticks before a held key starts repeating (0.4 s), and between two repeats (0.05 s).</summary>
    public const int RepeatDelayTicks = 24, RepeatEveryTicks = 3;

    /// <summary>Pressed this tick, or held long enough that it repeats now, the way a text field's keys do.</summary>
    public bool GetKeyRepeat(Key key)
    {
        if (pressed.Contains(key)) return true;
        int t = heldTicks[(int)key];
        return t >= RepeatDelayTicks && (t - RepeatDelayTicks) % RepeatEveryTicks == 0;
    }

    /// <summary><see cref="GetNavDown"/> for the four ways, repeating while held.</summary>
    public bool GetNavRepeat(Nav nav) => nav switch
    {
        Nav.Up => GetKeyRepeat(Key.Up) || GetKeyRepeat(Key.GamepadUp),
        Nav.Down => GetKeyRepeat(Key.Down) || GetKeyRepeat(Key.GamepadDown),
        Nav.Left => GetKeyRepeat(Key.Left) || GetKeyRepeat(Key.GamepadLeft),
        Nav.Right => GetKeyRepeat(Key.Right) || GetKeyRepeat(Key.GamepadRight),
        _ => GetNavDown(nav),
    };
    /// <summary>Keys pressed this frame, in no particular order.</summary>
    public IReadOnlyCollection<Key> KeysDown => pressed;

    public static bool IsGamepad(Key key) => key >= Key.GamepadLeft;

    /// <summary>A menu action asked for this frame: arrows or D-pad, Enter/Space or A, Escape or B.</summary>
    public bool GetNavDown(Nav nav) => nav switch
    {
        Nav.Up => GetKeyDown(Key.Up) || GetKeyDown(Key.GamepadUp),
        Nav.Down => GetKeyDown(Key.Down) || GetKeyDown(Key.GamepadDown),
        Nav.Left => GetKeyDown(Key.Left) || GetKeyDown(Key.GamepadLeft),
        Nav.Right => GetKeyDown(Key.Right) || GetKeyDown(Key.GamepadRight),
        // Alt+Enter switches fullscreen; it confirms nothing
        Nav.Confirm => (GetKeyDown(Key.Enter) && !(GetKey(Key.LeftAlt) || GetKey(Key.RightAlt))) || GetKeyDown(Key.Space) || GetKeyDown(Key.GamepadA),
        _ => GetKeyDown(Key.Escape) || GetKeyDown(Key.GamepadB),
    };
    public IReadOnlyList<PointerEvent> PointerEvents => pointer;
}
