/*
 * Builds the settings box once and then runs it by polling. Build fills the list of rows and has
 * to come before the first Update, which indexes that list with focus. Update turns input into
 * Move, Side or Activate, and Refresh then rewrites the texts and tints from GameSettings.current,
 * focus, column and rebinding. Mouse clicks set focus first and go through the same Change and
 * Activate as the keys. Changed values are committed at once, so closing has nothing to save or
 * undo. While rebinding is set, Update passes input to TakeKey alone.
 */
namespace RiffRivals.Content.Settings;

/// <summary>
/// The settings screen's rows and keys: ↑/↓ (or the D-pad) choose a row, ←/→ change it or pick a
/// lane's primary or alternate key, Enter (or A) acts, Escape (or B) goes back. Waiting for a key
/// to bind, Escape cancels; a key another lane has is refused and the screen says which lane.
/// </summary>
public sealed class SettingsMenu : Component
{
    public enum RowKind { Lane, Reset, Volume, Toggle, Offset, Calibrate, Back, Speed, Direction, Palette, Dim, SignOut }

    public sealed class Row
    {
        public RowKind kind;
        public int index; // lane, or which volume / toggle
        public string key = "";
        public TextLabel? label;
        /// <summary>
        /// A lane row has three cells: primary, alternate and gamepad, the last with a null back
        /// because it is only text. The other kinds have one cell.
        /// </summary>
        public readonly List<(UIImage back, TextLabel text)> cells = new();
        /// <summary>
        /// Set for Volume and Dim rows, null for the rest.
        /// </summary>
        public UIImage? bar;
    }

    /// <summary>
    /// In lane order: a row's index and a slot's lane both index this array.
    /// </summary>
    static readonly string[] LaneKeys = { "lane_left", "lane_down", "lane_up", "lane_right" };
    static readonly string[] VolumeKeys = { "master_volume", "music_volume", "effects_volume", "hit_volume" };
    /// <summary>
    /// The order must match the indexes in Toggle, where 3 is resume_countdown. Build picks entries
    /// by number, so the order here is not the order on screen.
    /// </summary>
    static readonly string[] ToggleKeys = { "fullscreen", "vsync", "hit_sounds", "resume_countdown", "note_shapes", "reduced_motion" };
    /// <summary>
    /// Indexed by the numeric value of NotePalette, and its length is where Change wraps. A palette
    /// added to the enum needs its key here at the same position.
    /// </summary>
    static readonly string[] PaletteKeys = { "palette_game", "palette_red_green", "palette_blue_yellow", "palette_high_contrast" };
    /// <summary>
    /// Indexed by the numeric value of ScrollDirection, under the same rule as the palettes.
    /// </summary>
    static readonly string[] DirectionKeys = { "scroll_split", "scroll_down", "scroll_up" };
    static readonly Color CellTint = Color.Rgb(0xffffff, 0.08f);
    static readonly Color FocusTint = Color.Rgb(0xff5fd2, 0.55f);
    static readonly Color WaitTint = Color.Rgb(0xffe45f, 0.75f);
    static readonly Color Refused = Color.Rgb(0xff6a6a);
    static readonly Color Calm = Color.Rgb(0xd8d0ea);

    public SceneObject? cover;
    public Action? closed;
    public readonly List<Row> rows = new();
    /// <summary>
    /// focus is an index into rows. column matters on lane rows, where 0 is the primary key and 1
    /// the alternate.
    /// </summary>
    public int focus, column;
    /// <summary>The slot waiting for a key, while a rebinding is in progress.</summary>
    public KeyBindings.Slot? rebinding;
    public string status = "";
    public bool statusIsWarning;
    TextLabel? title, statusLabel, hint;
    readonly List<TextLabel> headers = new();
    /// <summary>
    /// Frame in which the wait for a key began; keys are taken from later frames only.
    /// </summary>
    long rebindFrom;
    SceneObject? root;

    static string L(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;
    static GameSettings S => GameSettings.current;

    /// <summary>
    /// Rows are appended as they are placed, so the order of the AddRow calls is also the order in
    /// which ↑ and ↓ walk them: the keys, the left column, then the right.
    /// </summary>
    public void Build(SceneObject canvas)
    {
        root = canvas;
        var shade = Ui.Full("Shade", canvas);
        Ui.Image(shade, Battle.Look.Shade, raycast: true);
        // the box stands above the banner's place, its rows a little closer than the screen's height would allow
        var size = new Vector2(1480, 950);
        // BannerClear is 4 + 68 + 8 = 80, so the box starts 95 units above the bottom edge and its
        // top is at 1045.
        var box = Ui.Node("Box", canvas, Ui.Bottom, new Vector2(0, Ui.BannerClear + 15), size, Ui.Bottom);
        Ui.Image(box, TitleArt.PanelSized(size.X, size.Y));
        float edge = size.Y / 2;
        title = Label(box, "Title", new Vector2(0, edge - 56), new Vector2(900, 80), 56, TextAlign.Center, Color.Rgb(0xff9fe6));
        // which build a player runs, for a bug report
        Label(box, "Version", new Vector2(600, edge - 40), new Vector2(240, 36), 22, TextAlign.Right, Calm).text = "v" + GameVersion.Text;

        // Heights count from the box's centre, with its top edge at 475. The headers stand at 351,
        // the lanes at 303, 253, 203 and 153, the reset at 103, and both columns start at 45.
        float y = edge - 124;
        foreach (var (key, x) in new[] { ("key_primary", -70f), ("key_alternate", 210f), ("gamepad", 490f) })
            headers.Add(Label(box, "Header_" + key, new Vector2(x, y), new Vector2(270, 40), 26, TextAlign.Center, Calm));
        y -= 48;
        for (int lane = 0; lane < 4; lane++, y -= Pitch) AddRow(box, RowKind.Lane, lane, LaneKeys[lane], y);
        AddRow(box, RowKind.Reset, 0, "reset_bindings", y); y -= Pitch + 8;
        // below the keys, two columns a little closer: the sound, the window and the motion on the
        // left, how the notes look and play on the right
        float top = y;
        for (int v = 0; v < 3; v++, y -= ColumnPitch) AddRow(box, RowKind.Volume, v, VolumeKeys[v], y, Column.Left);
        AddRow(box, RowKind.Toggle, 2, ToggleKeys[2], y, Column.Left); y -= ColumnPitch;
        AddRow(box, RowKind.Volume, 3, VolumeKeys[3], y, Column.Left); y -= ColumnPitch;
        for (int t = 0; t < 2; t++, y -= ColumnPitch) AddRow(box, RowKind.Toggle, t, ToggleKeys[t], y, Column.Left);
        AddRow(box, RowKind.Toggle, 5, ToggleKeys[5], y, Column.Left); y -= ColumnPitch;
        // signed in to an account the game can leave: the way out of it
        if (ServicesScript.CanSignOut) AddRow(box, RowKind.SignOut, 0, "sign_out", y, Column.Left);
        // Back to the top for the second column. Its nine rows are as many as the left column has
        // with the sign-out row, so the right one can decide where the status line goes.
        y = top;
        AddRow(box, RowKind.Speed, 0, "scroll_speed", y, Column.Right); y -= ColumnPitch;
        AddRow(box, RowKind.Direction, 0, "scroll_direction", y, Column.Right); y -= ColumnPitch;
        AddRow(box, RowKind.Palette, 0, "note_palette", y, Column.Right); y -= ColumnPitch;
        AddRow(box, RowKind.Toggle, 4, ToggleKeys[4], y, Column.Right); y -= ColumnPitch;
        AddRow(box, RowKind.Dim, 0, "lane_dim", y, Column.Right); y -= ColumnPitch;
        AddRow(box, RowKind.Toggle, 3, ToggleKeys[3], y, Column.Right); y -= ColumnPitch;
        AddRow(box, RowKind.Offset, 0, "audio_offset", y, Column.Right); y -= ColumnPitch;
        AddRow(box, RowKind.Calibrate, 0, "calibrate", y, Column.Right); y -= ColumnPitch;
        AddRow(box, RowKind.Back, 0, "back", y, Column.Right); y -= ColumnPitch;
        // After nine rows y is -369, so bottom is -363. The status lands at -379 and the hint at
        // -427, inside the box's lower edge at -475.
        float bottom = y + 6;

        statusLabel = Label(box, "Status", new Vector2(0, bottom - 16), new Vector2(1360, 44), 28, TextAlign.Center, Color.White);
        hint = Label(box, "Hint", new Vector2(0, bottom - 64), new Vector2(1360, 40), 24, TextAlign.Center, Calm);
        Refresh();
    }

    const float Pitch = 50, ColumnPitch = 46;

    static TextLabel Label(SceneObject parent, string name, Vector2 pos, Vector2 size, float fontSize, TextAlign align, Color colour)
    {
        var o = Ui.Node(name, parent, Ui.Center, pos, size, Ui.Center);
        return Ui.Text(o, "", fontSize, align, colour, bold: true);
    }

    enum Column { Full, Left, Right }

    void AddRow(SceneObject box, RowKind kind, int index, string key, float y, Column place = Column.Full)
    {
        var row = new Row { kind = kind, index = index, key = key };
        // Taken before the row is added, so it is the row's own index. The click handlers keep
        // this number, so rows must not be reordered or removed after Build.
        int rowIndex = rows.Count;
        rows.Add(row);
        // Centres and widths, measured from the box's centre. On the left the label covers -700 to
        // -390 and the cell -380 to -50; on the right 40 to 330 and 340 to 710.
        var (labelX, labelW, cellX, cellW) = place switch
        {
            Column.Left => (-545f, 310f, -215f, 330f),
            Column.Right => (185f, 290f, 525f, 370f),
            _ => (-470f, 420f, 210f, 540f),
        };
        float h = place == Column.Full ? 48 : 44;
        row.label = Label(box, "Label_" + key, new Vector2(labelX, y), new Vector2(labelW, h), place == Column.Full ? 32 : 28, TextAlign.Left, Color.White);
        if (kind == RowKind.Lane)
        {
            Cell(box, row, rowIndex, 0, new Vector2(-70, y), new Vector2(260, h));
            Cell(box, row, rowIndex, 1, new Vector2(210, y), new Vector2(260, h));
            // the gamepad's buttons are shown, not bound
            var pad = Label(box, "Pad_" + key, new Vector2(490, y), new Vector2(270, h), 28, TextAlign.Center, Calm);
            // The null back keeps the pad text at index 2, where Refresh looks for it. Code that
            // tints cells must leave this one out.
            row.cells.Add((null!, pad));
            return;
        }
        var cell = Cell(box, row, rowIndex, 0, new Vector2(cellX, y), new Vector2(cellW, h));
        if (kind is RowKind.Volume or RowKind.Offset or RowKind.Speed or RowKind.Direction or RowKind.Palette or RowKind.Dim)
        {
            // ◀ and ▶ at the cell's ends for the mouse
            float end = cellW / 2 - h / 2;
            // end puts the square buttons flush with the cell's ends: 330 / 2 - 44 / 2 = 143 in
            // the left column, 163 in the right.
            foreach (var (dx, step, glyph) in new[] { (-end, -1, "◀"), (end, 1, "▶") })
            {
                var (_, b, _) = Ui.Button("Step" + step, cell, Ui.Center, new Vector2(dx, 0), new Vector2(h, h), TitleArt.RowSized(h, h), glyph, 30, tint: Color.Rgb(0xff5fd2, 0.35f));
                // Change works on the focused row, so focus has to move here first.
                b.AddListener(() => { focus = rowIndex; Change(step); });
            }
            if (kind is RowKind.Volume or RowKind.Dim)
            {
                var barBack = Ui.Node("Bar", cell, Ui.Center, new Vector2(0, -(h / 2 - 6)), new Vector2(cellW - 140, 8), Ui.Center);
                Ui.Image(barBack, TitleArt.BarBack);
                var fill = Ui.Full("Fill", barBack);
                row.bar = Ui.Image(fill, TitleArt.Bar);
            }
        }
    }

    SceneObject Cell(SceneObject box, Row row, int rowIndex, int col, Vector2 pos, Vector2 size)
    {
        var o = Ui.Node("Cell_" + row.key + "_" + col, box, Ui.Center, pos, size, Ui.Center);
        var back = Ui.Image(o, TitleArt.RowSized(size.X, size.Y), CellTint, raycast: true);
        var t = Ui.Text(Ui.Full("Text", o), "", 30, TextAlign.Center, Color.White, bold: true);
        row.cells.Add((back, t));
        o.AddComponent<Button>().AddListener(() =>
        {
            // While a slot waits for a key, a click on a cell must not start another wait or set
            // off a different row.
            if (rebinding != null) return;
            // Activate reads both of these, so they are set before it is called.
            focus = rowIndex; column = col;
            Activate();
        });
        return o;
    }

    protected override void Update()
    {
        var input = runtime.input;
        // Handled before anything else, so that Escape cancels the wait instead of closing the
        // screen and the arrows can be bound instead of moving the focus.
        if (rebinding is { } slot)
        {
            // When a click starts the wait before this Update in the same frame, the keys of that
            // frame are not taken as the answer.
            if (runtime.FrameCount > rebindFrom) TakeKey(input, slot);
            Refresh();
            return;
        }
        if (input.GetNavDown(Nav.Back)) { Close(); return; }
        // held arrows repeat: down the rows, and along a volume or the offset
        if (input.GetNavRepeat(Nav.Down)) Move(1);
        if (input.GetNavRepeat(Nav.Up)) Move(-1);
        // Read after Move, so the newly focused row decides. Rows with a range repeat while the
        // key is held; switches, cycling choices and lane columns take one step per press, or
        // holding would keep flipping them.
        bool slider = rows[focus].kind is RowKind.Volume or RowKind.Offset or RowKind.Speed or RowKind.Dim;
        if (slider ? input.GetNavRepeat(Nav.Left) : input.GetNavDown(Nav.Left)) Side(-1);
        if (slider ? input.GetNavRepeat(Nav.Right) : input.GetNavDown(Nav.Right)) Side(1);
        if (input.GetNavDown(Nav.Confirm)) Activate();
        Refresh();
    }

    void TakeKey(Input input, KeyBindings.Slot slot)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.GamepadB))
        {
            rebinding = null;
            SetStatus(L("rebind_cancelled"), false);
            return;
        }
        // At most one keyboard key is tried per frame, and gamepad buttons are passed over. If
        // Bind refuses the key, rebinding stays set, so the player can press another straight
        // away.
        foreach (var key in input.KeysDown)
        {
            if (Input.IsGamepad(key)) continue;
            var result = S.bindings.Bind(slot.lane, slot.alt, key, out var holder);
            if (result == KeyBindings.BindResult.Bound)
            {
                rebinding = null;
                S.Commit();
                SetStatus(L(LaneKeys[slot.lane]) + ": " + SettingsScreen.KeyName(key), false);
                Log.Info($"settings: lane {slot.lane} {(slot.alt ? "alternate" : "primary")} key is {key}");
            }
            else if (result == KeyBindings.BindResult.Conflict && holder is { } h)
                SetStatus(SettingsScreen.KeyName(key) + " — " + L("key_in_use") + " " + L(LaneKeys[h.lane]) + " (" + L(h.alt ? "key_alternate" : "key_primary") + ")", true);
            else SetStatus(SettingsScreen.KeyName(key) + " — " + L("key_reserved"), true);
            return;
        }
    }

    void SetStatus(string text, bool warning) { status = text; statusIsWarning = warning; }

    void Move(int by)
    {
        // Adding the count keeps the remainder from going negative. With 22 rows, going up from
        // row 0 gives (0 - 1 + 22) % 22 = 21, the last row.
        focus = (focus + by + rows.Count) % rows.Count;
        // Coming back to a lane from another kind of row starts at the primary key.
        if (rows[focus].kind != RowKind.Lane) column = 0;
    }

    void Side(int by)
    {
        var row = rows[focus];
        // The columns stop at the ends and do not wrap; the gamepad column cannot be reached.
        if (row.kind == RowKind.Lane) column = Math.Clamp(column + by, 0, 1);
        else Change(by);
    }

    /// <summary>←/→ on a row: a volume by 5 %, the offset by 1 ms, a switch flipped.</summary>
    public void Change(int by)
    {
        var row = rows[focus];
        var s = S;
        switch (row.kind)
        {
            case RowKind.Volume:
                // A reference into the settings, so the assignment below changes the stored volume
                // itself. From 98 a step up gives 103, clamped to 100.
                ref int v = ref Volume(s, row.index);
                v = Math.Clamp(v + 5 * by, 0, 100);
                break;
            case RowKind.Speed:
                s.scroll_speed = GameSettings.ClampScrollSpeed(s.scroll_speed + GameSettings.ScrollSpeedStep * by);
                break;
            case RowKind.Direction:
                int n = DirectionKeys.Length;
                // Wraps both ways: with three directions, a step back from 0 gives (0 - 1 + 3) % 3
                // = 2. This holds for steps no larger than the number of choices.
                s.scroll_direction = (ScrollDirection)(((int)s.scroll_direction + by + n) % n);
                break;
            case RowKind.Offset:
                s.audio_offset_ms = GameSettings.ClampOffset(s.audio_offset_ms + by);
                break;
            case RowKind.Palette:
                int np = PaletteKeys.Length;
                s.note_palette = (NotePalette)(((int)s.note_palette + by + np) % np);
                break;
            case RowKind.Dim:
                s.lane_dim = Math.Clamp(s.lane_dim + GameSettings.LaneDimStep * by, 0, 100);
                break;
            case RowKind.Toggle:
                // The direction is ignored: ← and → both flip the switch.
                Flip(row.index);
                break;
            // Lanes and the button rows have no value to step, so they leave without a commit.
            default: return;
        }
        s.Commit();
    }

    /// <summary>
    /// The one mapping from a volume row's index to its field, used for writing in Change and for
    /// reading in Refresh. It must keep the order of VolumeKeys.
    /// </summary>
    static ref int Volume(GameSettings s, int index)
    {
        if (index == 0) return ref s.master_volume;
        if (index == 1) return ref s.music_volume;
        if (index == 2) return ref s.effects_volume;
        return ref s.hit_volume;
    }

    /// <summary>
    /// Must agree with ToggleKeys. Index 3 has no test of its own and reaches resume_countdown
    /// through the last line, as would an index out of range.
    /// </summary>
    static ref bool Toggle(GameSettings s, int index)
    {
        if (index == 0) return ref s.fullscreen;
        if (index == 1) return ref s.vsync;
        if (index == 2) return ref s.hit_sounds;
        if (index == 4) return ref s.note_shapes;
        if (index == 5) return ref s.reduced_motion;
        return ref s.resume_countdown;
    }

    /// <summary>
    /// Changes the value only; the callers commit it.
    /// </summary>
    static void Flip(int toggle)
    {
        ref bool t = ref Toggle(S, toggle);
        t = !t;
    }

    /// <summary>Enter on a row, or a click on it.</summary>
    public void Activate()
    {
        var row = rows[focus];
        // Volumes, speed, direction, offset, palette and dimming have no case here: Enter or a
        // click on the cell only leaves them focused.
        switch (row.kind)
        {
            case RowKind.Lane:
                // Only starts the wait. TakeKey does the binding in a later frame, from the slot
                // stored here.
                rebinding = new KeyBindings.Slot(row.index, column == 1);
                rebindFrom = runtime.FrameCount;
                SetStatus(L("press_key_for") + " " + L(LaneKeys[row.index]) + " (" + L(column == 1 ? "key_alternate" : "key_primary") + ")", false);
                break;
            case RowKind.Reset:
                S.bindings.ResetToDefaults();
                S.Commit();
                SetStatus(L("bindings_reset"), false);
                break;
            case RowKind.Toggle:
                Flip(row.index);
                S.Commit();
                break;
            case RowKind.Calibrate:
                // This menu is passed as the cover, so it is hidden during calibration and shown
                // again afterwards. The callback also runs when nothing was applied, so the status
                // reports the offset in use either way.
                if (root != null) CalibrationScreen.Open(runtime, root, () => SetStatus(L("audio_offset") + ": " + OffsetText(S.audio_offset_ms), false));
                break;
            case RowKind.Back:
                Close();
                break;
            case RowKind.SignOut:
                ServicesScript.SignOut();
                SetStatus(L("signed_out"), false);
                break;
        }
    }

    public void Close()
    {
        // Does nothing once the object is gone, so closed is not invoked a second time.
        if (!sceneObject.Exists) return;
        GameSettings.screen_open = false;
        // the key that closed the screen must not also reach what is under it this frame
        GameSettings.screen_closed_frame = runtime.FrameCount;
        cover?.SetActive(true);
        runtime.Destroy(sceneObject);
        Log.Info("settings: closed");
        closed?.Invoke();
    }

    /// <summary>
    /// 150 reads as "1.5×".
    /// </summary>
    public static string SpeedText(int percent) => (percent / 100.0).ToString("0.0", CultureInfo.InvariantCulture) + "×";

    /// <summary>
    /// Only positive values need a sign added: 12 gives "+12 ms", 0 gives "0 ms" and -5 gives "-5
    /// ms". CalibrationScreen shows its result through this too.
    /// </summary>
    public static string OffsetText(int ms) => (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + " ms";

    /// <summary>
    /// Runs at the end of Build and on each Update that does not close the screen. Values are read
    /// afresh, so a changed setting or language shows without any notification.
    /// </summary>
    void Refresh()
    {
        if (title != null) title.text = L("settings");
        string[] headerKeys = { "key_primary", "key_alternate", "gamepad" };
        // headerKeys must list the columns in the order Build added the headers.
        for (int i = 0; i < headers.Count; i++) headers[i].text = L(headerKeys[i]);
        var s = S;
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.label != null) row.label.text = L(row.key);
            bool focused = r == focus;
            switch (row.kind)
            {
                case RowKind.Lane:
                    for (int c = 0; c < 2; c++)
                    {
                        // True for the single cell whose lane and column match the waiting slot.
                        // Its tint wins over the focus tint.
                        bool waiting = rebinding is { } w && w.lane == row.index && w.alt == (c == 1);
                        var (back, text) = row.cells[c];
                        text.text = waiting ? "…" : SettingsScreen.KeyName(s.bindings.Get(row.index, c == 1));
                        back.color = waiting ? WaitTint : focused && column == c ? FocusTint : CellTint;
                    }
                    row.cells[2].text.text = SettingsScreen.KeyName(KeyBindings.PadDirection[row.index]) + " · " + SettingsScreen.KeyName(KeyBindings.PadFace[row.index]);
                    // Lane cells are already tinted by column. Going on to the shared tint below
                    // would light the primary cell even when the alternate one is chosen.
                    continue;
                case RowKind.Volume:
                    int v = Volume(s, row.index);
                    row.cells[0].text.text = v.ToString(CultureInfo.InvariantCulture) + " %";
                    if (row.bar != null) row.bar.fillAmount = v / 100f;
                    break;
                case RowKind.Toggle:
                    row.cells[0].text.text = L(Toggle(s, row.index) ? "on" : "off");
                    break;
                case RowKind.Speed:
                    row.cells[0].text.text = SpeedText(s.scroll_speed);
                    break;
                case RowKind.Direction:
                    row.cells[0].text.text = L(DirectionKeys[(int)s.scroll_direction]);
                    break;
                case RowKind.Offset:
                    row.cells[0].text.text = OffsetText(s.audio_offset_ms);
                    break;
                case RowKind.Palette:
                    row.cells[0].text.text = L(PaletteKeys[(int)s.note_palette]);
                    break;
                case RowKind.Dim:
                    row.cells[0].text.text = s.lane_dim.ToString(CultureInfo.InvariantCulture) + " %";
                    if (row.bar != null) row.bar.fillAmount = s.lane_dim / 100f;
                    break;
                // Reset, Calibrate, Back and SignOut come here. The label was filled above for all
                // rows, so it is emptied again to avoid showing the name twice.
                default:
                    // a button: its name in the cell
                    if (row.label != null) row.label.text = "";
                    row.cells[0].text.text = L(row.key);
                    break;
            }
            row.cells[0].back.color = focused ? FocusTint : CellTint;
        }
        if (statusLabel != null)
        {
            statusLabel.text = status;
            statusLabel.color = statusIsWarning ? Refused : Color.White;
        }
        if (hint != null) hint.text = L(rebinding != null ? "rebind_hint" : "settings_hint");
    }

    protected override void OnDestroy()
    {
        // Covers a menu destroyed by something other than Close, which would leave the flag set.
        // It stays set while another SettingsMenu still exists, since that one holds the keys.
        if (GameSettings.screen_open && !runtime.FindAll<SettingsMenu>().Any(m => m != this && m.sceneObject.Exists)) GameSettings.screen_open = false;
    }
}
