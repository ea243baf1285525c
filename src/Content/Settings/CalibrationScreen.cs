using RiffRivals.Content.Audio;
using RiffRivals.Platform.Audio;

namespace RiffRivals.Content.Settings;

/// <summary>
/// A steady click at 100 bpm with a mark that pulses on it. The player taps any lane key on the
/// beat; after enough taps the screen shows the offset it found and its spread and offers to apply it.
/// Runs on real time, so it works over a paused battle.
/// </summary>
public sealed class CalibrationScreen : Component
{
    public const double Bpm = 100;
    public const double Period = 60.0 / Bpm;
    /// <summary>A count-in before the first click that counts.</summary>
    public const double LeadSeconds = 1.2;
    public const int MaxTaps = 32;

    public SceneObject? cover;
    public Action? closed;
    public readonly List<double> offsets = new();
    public Calibration.Result? result;
    double firstClick = -1;
    int clicksPlayed, clicksSent;
    /// <summary>Real time of the click the mark last pulsed on.</summary>
    double lastClick = -1;
    TextLabel? title, hint, taps, readout;
    SceneObject? mark, applyButton;
    AudioSource? click, accent;
    readonly List<(Button button, TextLabel label, string key)> buttons = new();
    int focusedButton;

    static string L(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;

    public static SceneObject Open(Runtime rt, SceneObject? cover = null, Action? closed = null)
    {
        var root = Ui.Canvas(rt, "CalibrationScreen", SettingsScreen.SortingOrder + 1);
        var screen = root.AddComponent<CalibrationScreen>();
        screen.cover = cover;
        screen.closed = closed;
        screen.Build(root);
        cover?.SetActive(false);
        GameSettings.screen_open = true;
        return root;
    }

    void Build(SceneObject canvas)
    {
        Ui.Image(Ui.Full("Shade", canvas), Battle.Look.Shade, raycast: true);
        var size = new Vector2(1200, 820);
        var box = Ui.Node("Box", canvas, Ui.Center, Vector2.Zero, size, Ui.Center);
        Ui.Image(box, TitleArt.PanelSized(size.X, size.Y));
        title = Text(box, "Title", new Vector2(0, 350), 56, Color.Rgb(0xff9fe6));
        hint = Text(box, "Hint", new Vector2(0, 270), 30, Color.White);
        var ring = Ui.Node("Ring", box, Ui.Center, new Vector2(0, 70), new Vector2(260, 260), Ui.Center);
        Ui.Image(ring, SettingsArt.Ring);
        mark = Ui.Node("Mark", box, Ui.Center, new Vector2(0, 70), new Vector2(200, 200), Ui.Center);
        Ui.Image(mark, SettingsArt.Beat, raycast: true);
        mark.AddComponent<Button>().AddListener(Tap);
        taps = Text(box, "Taps", new Vector2(0, -110), 34, Color.Rgb(0xd8d0ea));
        readout = Text(box, "Result", new Vector2(0, -180), 36, Color.White);
        applyButton = AddButton(box, "apply_offset", new Vector2(-380, -300), Apply);
        AddButton(box, "retry", new Vector2(0, -300), Restart);
        AddButton(box, "back", new Vector2(380, -300), Close);
        click = canvas.AddComponent<AudioSource>();
        click.clip = AudioLibrary.Effect("click");
        accent = canvas.AddComponent<AudioSource>();
        accent.clip = AudioLibrary.Effect("click_accent");
        focusedButton = 1;
    }

    static TextLabel Text(SceneObject box, string name, Vector2 pos, float size, Color colour) =>
        Ui.Text(Ui.Node(name, box, Ui.Center, pos, new Vector2(1100, size * 1.5f), Ui.Center), "", size, TextAlign.Center, colour, bold: true);

    SceneObject AddButton(SceneObject box, string key, Vector2 pos, Action onClick)
    {
        var (o, b, label) = Ui.Button("Button_" + key, box, Ui.Center, pos, new Vector2(340, 90), Battle.Look.ButtonBack, L(key), 32, onClick);
        buttons.Add((b, label, key));
        return o;
    }

    protected override void Start() => Restart();

    void Restart()
    {
        offsets.Clear();
        result = null;
        firstClick = runtime.RealTime + LeadSeconds;
        clicksPlayed = clicksSent = 0;
        lastClick = -1;
    }

    // a click goes to the output a tick ahead of its moment, so that it can start on the moment
    // itself rather than on the first tick after it; the mark pulses from the moment
    const double SendAhead = 1.0 / 60;
    const int Clicks = 4 + MaxTaps + 4;

    protected override void Update()
    {
        double now = runtime.RealTime;
        // a tap is measured against a click's moment, and the click is heard on it
        while (clicksSent < Clicks && now + SendAhead >= firstClick + clicksSent * Period)
        {
            var source = clicksSent % 4 == 0 ? accent : click;
            source?.PlayFrom(now - (firstClick + clicksSent * Period));
            clicksSent++;
        }
        while (clicksPlayed < clicksSent && now >= firstClick + clicksPlayed * Period)
        {
            lastClick = firstClick + clicksPlayed * Period;
            clicksPlayed++;
        }
        var input = runtime.input;
        bool lane = false;
        for (int l = 0; l < KeyBindings.Lanes; l++) lane |= KeyBindings.current.LaneDown(input, l);
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.GamepadBack)) { Close(); return; }
        if (lane) Tap();
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.GamepadStart)) buttons[focusedButton].button.Click();
        if (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.PageDown)) focusedButton = (focusedButton + 1) % buttons.Count;
        Refresh(now);
    }

    void Tap()
    {
        double now = runtime.RealTime;
        if (result != null || now < firstClick - Period / 2) return;
        offsets.Add(Calibration.TapOffsetMs(now, firstClick, Period));
        if (offsets.Count >= Calibration.MinTaps) result = Calibration.Compute(offsets);
        // uneven taps: the retry is what the player needs next
        if (result is { Even: false }) focusedButton = buttons.FindIndex(b => b.key == "retry");
    }

    void Apply()
    {
        if (result is not { Even: true } r) return;
        var s = GameSettings.current;
        // the offset goes on top of the one in use while the clicks played
        s.audio_offset_ms = GameSettings.ClampOffset(s.audio_offset_ms + (int)Math.Round(r.offset_ms));
        s.Commit();
        Log.Info(Log.Invariant($"calibration: offset {r.offset_ms:F1} ms (spread {r.spread_ms:F1} ms, {r.kept} taps kept, {r.dropped} dropped); audio offset now {s.audio_offset_ms} ms"));
        Close();
    }

    public void Close()
    {
        if (!sceneObject.Exists) return;
        // the settings screen, if it is under this one, keeps the keys
        GameSettings.screen_open = cover != null;
        GameSettings.screen_closed_frame = runtime.FrameCount;
        cover?.SetActive(true);
        runtime.Destroy(sceneObject);
        closed?.Invoke();
    }

    void Refresh(double now)
    {
        if (title != null) title.text = L("calibration");
        if (hint != null) hint.text = L("calibration_hint");
        if (mark?.rect != null)
        {
            // a pulse that jumps on the click and settles before the next
            double since = lastClick < 0 ? Period : now - lastClick;
            float pulse = (float)Math.Max(0, 1 - since / (Period * 0.6));
            float scale = 1f + 0.35f * pulse * pulse;
            mark.localScale = new Vector3(scale, scale, 1);
            var img = mark.GetComponent<UIImage>();
            if (img != null) img.color = Color.Lerp(Color.Rgb(0x8a4fd8), Color.Rgb(0xff5fd2), pulse);
        }
        if (taps != null)
            taps.text = L("calibration_taps") + ": " + offsets.Count.ToString(CultureInfo.InvariantCulture) + " / " + Calibration.MinTaps.ToString(CultureInfo.InvariantCulture);
        if (readout != null)
        {
            string spread = result is { } sr ? L("calibration_spread") + " ±" + sr.spread_ms.ToString("F0", CultureInfo.InvariantCulture) + " ms" : "";
            readout.text = result is { Even: false }
                ? L("calibration_uneven") + "  ·  " + spread
                : result is { } r
                ? L("calibration_result") + " " + SettingsMenu.OffsetText((int)Math.Round(r.offset_ms)) + "  ·  " + spread
                : offsets.Count == 0 ? "" : L("calibration_keep_going");
        }
        applyButton?.SetActive(result is { Even: true });
        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].label.text = L(buttons[i].key);
            buttons[i].label.color = i == focusedButton ? Color.Rgb(0xffe45f) : Color.White;
        }
    }
}
