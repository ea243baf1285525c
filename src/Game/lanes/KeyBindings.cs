namespace RiffRivals.Game;

/// <summary>
/// Which keys play which lane: a primary and an alternate key per lane, and the gamepad's fixed
/// buttons (the D-pad and the face button in the same place). A key plays at most one lane.
/// </summary>
public sealed class KeyBindings
{
    public const int Lanes = 4;
    public static readonly Key[] DefaultPrimary = { Key.Left, Key.Down, Key.Up, Key.Right };
    public static readonly Key[] DefaultAlternate = { Key.D, Key.F, Key.J, Key.K };
    /// <summary>D-pad and face buttons by lane: left, down, up, right.</summary>
    public static readonly Key[] PadDirection = { Key.GamepadLeft, Key.GamepadDown, Key.GamepadUp, Key.GamepadRight };
    public static readonly Key[] PadFace = { Key.GamepadX, Key.GamepadA, Key.GamepadY, Key.GamepadB };
    static readonly string[] LaneNames = { "Left", "Down", "Up", "Right" };

    /// <summary>The bindings the receptors read: those of the settings in force.</summary>
    public static KeyBindings current => GameSettings.current.bindings;

    public readonly Key[] primary = (Key[])DefaultPrimary.Clone();
    public readonly Key[] alternate = (Key[])DefaultAlternate.Clone();

    public Key Get(int lane, bool alt) => alt ? alternate[lane] : primary[lane];

    // an empty slot is no key: it never plays, whatever reaches the input as Key.None
    public bool LaneDown(Input input, int lane) =>
        Down(input, primary[lane]) || Down(input, alternate[lane])
        || input.GetKeyDown(PadDirection[lane]) || input.GetKeyDown(PadFace[lane]);

    public bool LaneHeld(Input input, int lane) =>
        Held(input, primary[lane]) || Held(input, alternate[lane])
        || input.GetKey(PadDirection[lane]) || input.GetKey(PadFace[lane]);

    /// <summary>When the lane's press of this tick came (its earliest key's), in ticks (see <see cref="Input.KeyDownMoment"/>); 0 when none.</summary>
    public float LaneDownMoment(Input input, int lane)
    {
        float moment = float.PositiveInfinity;
        for (int i = 0; i < 4; i++)
            if (LaneKey(lane, i) is var key && key != Key.None && input.GetKeyDown(key)) moment = MathF.Min(moment, input.KeyDownMoment(key));
        return float.IsPositiveInfinity(moment) ? 0f : moment;
    }

    /// <summary>When the lane was let go this tick (its last key's release), in ticks; 0 when it was not.</summary>
    public float LaneUpMoment(Input input, int lane)
    {
        if (LaneHeld(input, lane)) return 0f;
        float moment = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
            if (LaneKey(lane, i) is var key && key != Key.None && input.GetKeyUp(key)) moment = MathF.Max(moment, input.KeyUpMoment(key));
        return float.IsNegativeInfinity(moment) ? 0f : moment;
    }

    // the lane's four keys: primary, alternate, D-pad, face button
    Key LaneKey(int lane, int which) => which switch
    {
        0 => primary[lane],
        1 => alternate[lane],
        2 => PadDirection[lane],
        _ => PadFace[lane],
    };

    static bool Down(Input input, Key key) => key != Key.None && input.GetKeyDown(key);
    static bool Held(Input input, Key key) => key != Key.None && input.GetKey(key);

    /// <summary>The keyboard key a lane is played with: its primary, else its alternate; Key.None for neither.</summary>
    public Key KeyOf(int lane) => primary[lane] != Key.None ? primary[lane] : alternate[lane];

    /// <summary>Keys a lane can never take: they cancel, pause or switch the window, or are the gamepad's own.</summary>
    public static bool Reserved(Key key) =>
        key is Key.None or Key.Escape or Key.F11 or Key.LeftAlt or Key.RightAlt || Input.IsGamepad(key);

    public readonly record struct Slot(int lane, bool alt);

    /// <summary>The lane and slot already holding a key, if any.</summary>
    public Slot? Holder(Key key)
    {
        for (int lane = 0; lane < Lanes; lane++)
        {
            if (primary[lane] == key) return new Slot(lane, false);
            if (alternate[lane] == key) return new Slot(lane, true);
        }
        return null;
    }

    public enum BindResult { Bound, Conflict, Reserved }

    /// <summary>
    /// Puts a key in a lane's slot. A key held by another slot is refused, never moved or swapped
    /// behind the player's back; binding a slot to the key it already has changes nothing.
    /// </summary>
    public BindResult Bind(int lane, bool alt, Key key, out Slot? conflict)
    {
        conflict = null;
        if (Reserved(key)) return BindResult.Reserved;
        var holder = Holder(key);
        if (holder is { } h && h != new Slot(lane, alt)) { conflict = h; return BindResult.Conflict; }
        (alt ? alternate : primary)[lane] = key;
        return BindResult.Bound;
    }

    public void ResetToDefaults()
    {
        DefaultPrimary.CopyTo(primary, 0);
        DefaultAlternate.CopyTo(alternate, 0);
    }

    /// <summary>Stored form: Left=Left,D|Down=Down,F|Up=Up,J|Right=Right,K.</summary>
    public string Format() =>
        string.Join("|", Enumerable.Range(0, Lanes).Select(l => LaneNames[l] + "=" + primary[l] + "," + alternate[l]));

    /// <summary>
    /// Reads the stored form. A lane that is missing, names an unknown or reserved key, or takes a
    /// key another lane already has keeps its default, so a damaged entry never leaves a lane unplayable.
    /// </summary>
    public static KeyBindings Parse(string text)
    {
        var b = new KeyBindings();
        if (string.IsNullOrEmpty(text)) return b;
        var parsed = new Key?[Lanes, 2];
        foreach (var piece in text.Split('|'))
        {
            var eq = piece.Split('=');
            int lane = eq.Length == 2 ? Array.IndexOf(LaneNames, eq[0]) : -1;
            var keys = lane >= 0 ? eq[1].Split(',') : Array.Empty<string>();
            if (keys.Length != 2) { Log.Warning($"settings: skipped key binding '{piece}'"); continue; }
            for (int slot = 0; slot < 2; slot++)
                if (Enum.TryParse<Key>(keys[slot], out var k) && !int.TryParse(keys[slot], out _) && Enum.IsDefined(k) && !Reserved(k)) parsed[lane, slot] = k;
                // "None" is how an empty slot is stored: nothing to warn about
                else if (keys[slot] != nameof(Key.None)) Log.Warning($"settings: skipped key '{keys[slot]}' of lane {eq[0]}");
        }
        var taken = new HashSet<Key>();
        for (int lane = 0; lane < Lanes; lane++)
            for (int slot = 0; slot < 2; slot++)
                if (parsed[lane, slot] is { } k && taken.Add(k)) (slot == 1 ? b.alternate : b.primary)[lane] = k;
        // a default pushed out by a stored key elsewhere would now be played by two lanes
        for (int lane = 0; lane < Lanes; lane++)
            for (int slot = 0; slot < 2; slot++)
            {
                if (parsed[lane, slot] != null && (slot == 1 ? b.alternate : b.primary)[lane] == parsed[lane, slot]) continue;
                var arr = slot == 1 ? b.alternate : b.primary;
                if (!taken.Add(arr[lane])) arr[lane] = Key.None;
            }
        // a lane whose both keys went elsewhere would be unplayable: it takes a default key no lane
        // has (the other three lanes hold six keys at most, so two of the eight are always free)
        for (int lane = 0; lane < Lanes; lane++)
        {
            if (b.primary[lane] != Key.None || b.alternate[lane] != Key.None) continue;
            var spare = DefaultPrimary.Concat(DefaultAlternate).First(k => taken.Add(k));
            b.primary[lane] = spare;
            Log.Warning($"settings: lane {LaneNames[lane]} was left without a key by the stored bindings; it is played with {spare}");
        }
        return b;
    }

}
