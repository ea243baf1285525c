namespace RiffRivals.Content.Scenes;

/// <summary>
/// The difficulty panel's mods: no-fail and mirror, each lit while on, and the song's speed with a
/// step slower and a step faster. They hold for the battles to come, until changed again.
/// </summary>
public sealed class ModsRow : Component
{
    public Button? noFail, mirror, slower, faster;
    public TextLabel? speed;
    string shown = "";

    static readonly Color On = Color.Rgb(0x2aa8c8), Off = Color.Rgb(0x4a3d66), Step = Color.Rgb(0x7a3cff);
    const float H = 58;

    /// <summary>Builds the row under the difficulties, centred on <paramref name="cx"/>; its buttons in the order the keys walk them.</summary>
    public static List<Button> Build(SceneObject box, ManagementMenu menu, float cx, float y)
    {
        var row = box.AddComponent<ModsRow>();
        float x = cx - 271;
        Button Add(string name, float w, string text, Color colour, Action click)
        {
            var (_, b, _) = Ui.Button(name, box, Ui.Center, new Vector2(x + w / 2, y), new Vector2(w, H), MenuArt.Pill(w, H, colour), text, 26, click);
            x += w + 10;
            return b;
        }
        row.noFail = Add("ButtonNoFail", 150, L("mod_nofail", "No-fail"), Off, () => menu.ToggleNoFail());
        row.mirror = Add("ButtonMirror", 140, L("mod_mirror", "Mirror"), Off, () => menu.ToggleMirror());
        x += 2;
        row.slower = Add("ButtonSlower", 56, "–", Step, () => menu.ChangeRate(-1));
        var label = Ui.Node("TextSpeed", box, Ui.Center, new Vector2(x + 50, y), new Vector2(100, H), Ui.Center);
        row.speed = Ui.Text(label, "", 26, TextAlign.Center, MenuArt.Gold, bold: true);
        x += 110;
        row.faster = Add("ButtonFaster", 56, "+", Step, () => menu.ChangeRate(1));
        return [row.noFail, row.mirror, row.slower, row.faster];
    }

    static string L(string key, string fallback) => LocalizationManager.TextOr(key, fallback);

    protected override void Update()
    {
        var mods = RunMods.Chosen;
        var item = ManagementApp.instance?.battle_name_selected ?? "";
        // a song of the player's own streams from its file: it plays only as written
        bool speeds = item == "" || Audio.SongAtSpeed.Supports(item);
        var now = mods.Tag + "|" + speeds;
        if (now == shown) return;
        shown = now;
        Light(noFail, mods.no_fail);
        Light(mirror, mods.mirror);
        int rate = speeds ? mods.rate_percent : SongSpeed.Normal;
        if (speed != null) speed.text = SongSpeed.Text(rate);
        if (slower != null) slower.interactable = speeds && rate > RunMods.MinRate;
        if (faster != null) faster.interactable = speeds && rate < RunMods.MaxRate;
    }

    static void Light(Button? b, bool on)
    {
        var img = b?.GetComponent<UIImage>();
        var size = b?.sceneObject.rect?.sizeDelta ?? Vector2.Zero;
        if (img != null) img.sprite = MenuArt.Pill(size.X, size.Y, on ? On : Off);
    }
}
