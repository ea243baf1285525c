/*
 * Drives the menu from keyboard, gamepad, wheel and pointer by keeping a few indices and redrawing
 * the highlights from them each frame. Update first takes over the list's position, then gives
 * input either to the topmost open panel (PanelKeysStep) or to the list and side buttons
 * (ListKeys). Both only change the focus, the scroll target or click a button; Scroll then eases
 * the list towards its target and ShowFocus paints the result. Select is the one way to change the
 * chosen entry, since it also refreshes the details. The public fields have to be filled from
 * outside, and without content Update does nothing.
 */
using RiffRivals.Platform.Audio;

namespace RiffRivals.Content.Components;

/// <summary>
/// The menu's keys, wheel and pointer: one entry of the list is chosen and kept in view, the arrow
/// keys move it, Enter opens it; an open panel takes the keys for its own buttons; Tab reaches the
/// side buttons. Shows the chosen item's details on the left.
/// </summary>
public sealed class MenuNavigator : Component
{
    /// <summary>A panel's buttons; the focus starts on <paramref name="first"/>, or where <paramref name="pick"/> says when the panel opens.</summary>
    public sealed record PanelKeys(SceneObject panel, List<Button> buttons, int first, Button close, Func<int>? pick = null);

    /// <summary>
    /// Needed only to recognise the quit panel, the one that Escape closes from here.
    /// </summary>
    public ManagementMenu? menu;
    public LayoutRect? content, viewport;
    /// <summary>
    /// In list order from top to bottom. Each object's name is the song or week key used to look up
    /// its scores, texts and parameters.
    /// </summary>
    public readonly List<SceneObject> entries = new();
    public readonly List<Button> sideButtons = new();
    /// <summary>Later panels lie on top of earlier ones.</summary>
    public readonly List<PanelKeys> panels = new();
    public AudioSource? sound;
    public SoundClip? moveSound, confirmSound, backSound;
    public UIImage? detailIcon;
    public TextLabel? detailTitle, detailScore, detailSongs, detailHint;

    /// <summary>
    /// Index into entries, set through Select so that it stays in range.
    /// </summary>
    public int selected;
    /// <summary>
    /// How far down the list should be, from 0 at the top to MaxScroll; the content's real position
    /// follows it.
    /// </summary>
    public float scrollTarget;
    public bool inSideButtons;
    /// <summary>
    /// Side keeps its value when the focus goes back to the list, so Tab returns to the same side
    /// button.
    /// </summary>
    int side, panelFocus;
    /// <summary>
    /// The panel that panelFocus belongs to. When it differs from the top panel, that panel has
    /// just opened and its focus must be set anew.
    /// </summary>
    PanelKeys? focusedPanel;
    /// <summary>
    /// Lets the pointer choose in the list only when it moves, so a resting mouse doesn't undo the
    /// arrow keys.
    /// </summary>
    Vector2 lastPointer;
    /// <summary>
    /// shownLocked is the lock state the details were last drawn with; Update compares it with the
    /// button to notice a change.
    /// </summary>
    bool started, shownLocked;

    const float WheelStep = 140f, Margin = 24f;

    /// <summary>
    /// Channels above 1 brighten the picture beyond its own colours.
    /// </summary>
    static readonly Color Focus = new(1.25f, 1.2f, 1.3f);

    /// <summary>
    /// Content 1500 high in a viewport of 900 gives 600. A list shorter than the viewport gives 0,
    /// not a negative number, which would make the Math.Clamp calls throw.
    /// </summary>
    public float MaxScroll => content == null || viewport == null ? 0 : Math.Max(0, content.height - viewport.height);

    protected override void Start()
    {
        var app = ManagementApp.instance;
        var name = app?.battle_name_selected;
        int found = entries.FindIndex(e => e.name == name);
        // No scrolling yet, because the list's position is only taken over in the first Update. A
        // name that isn't found falls back to the first entry.
        Select(found >= 0 ? found : 0, scroll: false);
        lastPointer = runtime.input.pointerPosition;
    }

    protected override void Update()
    {
        if (content == null) return;
        if (!started)
        {
            // the menu has put the list where the player left it; back from a battle the song
            // just played is in view however the list was left (or never seen, for a battle
            // started straight from the command line)
            started = true;
            scrollTarget = Math.Clamp(content.anchoredPosition.Y, 0, MaxScroll);
            Select(selected, scroll: true);
            // Set directly, so the menu doesn't open with the list sliding.
            content.anchoredPosition = new Vector2(0, scrollTarget);
        }
        var input = runtime.input;
        // the settings screen over the menu has the keys
        if (GameSettings.ScreenHasKeys(runtime.FrameCount)) { Scroll(); return; }
        var top = panels.LastOrDefault(p => p.panel.activeInHierarchy);
        if (top != null)
        {
            PanelKeysStep(top, input);
            // A button may have closed the panel during this step. Forgetting it here makes it
            // count as newly opened even if it's back by the next frame.
            if (!top.panel.activeInHierarchy) focusedPanel = null;
        }
        else
        {
            focusedPanel = null;
            ListKeys(input);
        }
        Scroll();
        ShowFocus(top);
        // An entry can be locked or unlocked while it stays chosen, and the hint must follow. An
        // entry without a button counts as unlocked.
        if (entries.Count > 0 && (entries[selected].GetComponent<Button>() is { enabled: false }) != shownLocked) ShowDetails();
    }

    /// <summary>
    /// Needs at least one button in the panel; with none, the clamp below would throw.
    /// </summary>
    void PanelKeysStep(PanelKeys p, Input input)
    {
        // the Escape that opened a panel does not close it again in the same frame
        bool opened = focusedPanel != p;
        // An index beyond the end is pulled in: pick returning 5 for three buttons focuses the
        // last, 2.
        if (opened) { focusedPanel = p; panelFocus = Math.Clamp(p.pick?.Invoke() ?? p.first, 0, p.buttons.Count - 1); }
        var hovered = Hovered(input);
        for (int i = 0; i < p.buttons.Count; i++)
            if (hovered != null && IsUnder(hovered, p.buttons[i].sceneObject)) panelFocus = i;
        // Noted after the pointer has had its say, so the move sound is for keys only.
        int n = p.buttons.Count, was = panelFocus;
        if (input.GetNavDown(Nav.Down) || input.GetNavDown(Nav.Right) || input.GetKeyDown(Key.Tab)) panelFocus = (panelFocus + 1) % n;
        // Adding n first keeps the result from going negative: with three buttons, going up from 0
        // gives (0 + 3 - 1) % 3 = 2.
        if (input.GetNavDown(Nav.Up) || input.GetNavDown(Nav.Left)) panelFocus = (panelFocus + n - 1) % n;
        if (panelFocus != was && hovered == null) Play(moveSound);
        if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.GamepadB) || (!opened && input.GetKeyDown(Key.Escape) && p.panel == menu?.panel_quit))
        { Play(backSound); p.close.Click(); }
        else if (input.GetNavDown(Nav.Confirm))
        {
            var b = p.buttons[panelFocus];
            if (b.enabled && b.interactable) { Play(b == p.close ? backSound : confirmSound); b.Click(); }
        }
    }

    void ListKeys(Input input)
    {
        // The side buttons can't be entered when there are none, which also keeps the remainder by
        // their count below from dividing by zero.
        if (input.GetKeyDown(Key.Tab)) inSideButtons = !inSideButtons && sideButtons.Count > 0;
        // Moves the view only; the chosen entry stays the same and may leave the view. A delta of
        // 1 at 300 scrolls up to 160.
        if (input.wheelDelta != 0) scrollTarget = Math.Clamp(scrollTarget - input.wheelDelta * WheelStep, 0, MaxScroll);

        // the pointer chooses what it moves over, without scrolling under it
        if (input.pointerPosition != lastPointer)
        {
            lastPointer = input.pointerPosition;
            var hovered = Hovered(input);
            if (hovered != null)
            {
                int e = entries.FindIndex(x => IsUnder(hovered, x));
                if (e >= 0) { inSideButtons = false; Select(e, scroll: false); }
                int s = sideButtons.FindIndex(b => IsUnder(hovered, b.sceneObject));
                if (s >= 0) { inSideButtons = true; side = s; }
            }
        }

        // Returns at the end so the same arrow press doesn't move the list as well.
        if (inSideButtons)
        {
            int n = sideButtons.Count;
            if (input.GetNavRepeat(Nav.Right) || input.GetNavRepeat(Nav.Down)) side = (side + 1) % n;
            if (input.GetNavRepeat(Nav.Left) || input.GetNavRepeat(Nav.Up)) side = (side + n - 1) % n;
            if (input.GetNavDown(Nav.Confirm)) { Play(confirmSound); sideButtons[side].Click(); }
            return;
        }
        int count = entries.Count;
        if (count == 0) return;
        // Steps add up here and are clamped once: PageDown from 7 in a list of 10 asks for 12 and
        // lands on 9. At either end nothing changes, so no sound plays.
        int to = selected;
        // a held arrow runs down the list
        if (input.GetNavRepeat(Nav.Down)) to++;
        if (input.GetNavRepeat(Nav.Up)) to--;
        if (input.GetKeyRepeat(Key.PageDown)) to += 5;
        if (input.GetKeyRepeat(Key.PageUp)) to -= 5;
        if (input.GetKeyDown(Key.Home)) to = 0;
        if (input.GetKeyDown(Key.End)) to = count - 1;
        to = Math.Clamp(to, 0, count - 1);
        if (to != selected) { Play(moveSound); Select(to, scroll: true); }
        if (input.GetNavDown(Nav.Confirm))
        {
            // Plays no sound itself, unlike the side buttons; Confirm is the method that does so
            // for entries.
            var b = entries[selected].GetComponent<Button>();
            if (b != null && b.enabled && b.interactable) b.Click();
        }
    }

    /// <summary>An entry was opened (by a click or by Enter).</summary>
    public void Confirm() => Play(confirmSound);

    void Play(SoundClip? clip)
    {
        if (sound == null || clip == null) return;
        sound.clip = clip;
        sound.Play();
    }

    /// <summary>
    /// The hit may be a child such as an icon, so callers compare it through IsUnder.
    /// </summary>
    SceneObject? Hovered(Input input) => PointerDispatch.HitTest(runtime, input.pointerPosition);

    /// <summary>
    /// Climbs the parents from o; an object counts as being under itself.
    /// </summary>
    static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.parent) if (x == ancestor) return true;
        return false;
    }

    /// <summary>Chooses an entry; with scroll, moves the list just enough to show it whole.</summary>
    public void Select(int index, bool scroll)
    {
        if (entries.Count == 0) return;
        selected = Math.Clamp(index, 0, entries.Count - 1);
        if (scroll && viewport != null)
        {
            var r = entries[selected].rect!;
            // Y falls going down the list, so the sign is turned: an entry at -600 that is 100
            // high spans 600 to 700.
            float top = -r.anchoredPosition.Y, bottom = top + r.height;
            // With a viewport of 500 at 0, that entry's bottom plus the margin is 724, so the
            // target becomes 224. The clamp after this removes the margin at the ends, where the
            // first entry would ask for -24.
            if (top - Margin < scrollTarget) scrollTarget = top - Margin;
            else if (bottom + Margin > scrollTarget + viewport.height) scrollTarget = bottom + Margin - viewport.height;
            scrollTarget = Math.Clamp(scrollTarget, 0, MaxScroll);
        }
        ShowDetails();
    }

    /// <summary>
    /// Covers a share of the remaining way each frame, about 23% at 60 frames a second, and snaps
    /// when under half a unit is left. The cap at 1 stops a long frame from overshooting, and
    /// unscaled time keeps it moving while the game's time is stopped.
    /// </summary>
    void Scroll()
    {
        var y = content!.anchoredPosition.Y;
        float d = scrollTarget - y;
        if (MathF.Abs(d) < 0.5f) y = scrollTarget;
        else y += d * Math.Min(1f, runtime.unscaledDeltaTime * 14f);
        content.anchoredPosition = new Vector2(0, y);
    }

    /// <summary>
    /// Repaints all entries and buttons from the current state, closed panels included, so an old
    /// highlight never has to be cleared separately.
    /// </summary>
    void ShowFocus(PanelKeys? top)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            bool on = i == selected && top == null && !inSideButtons;
            var glow = entries[i].Find("Glow");
            if (glow != null && glow.activeSelfFlag != on) glow.SetActive(on);
            var img = entries[i].GetComponent<UIImage>();
            if (img != null) img.animTint = on ? Focus : Color.White;
        }
        for (int i = 0; i < sideButtons.Count; i++)
            Mark(sideButtons[i], top == null && inSideButtons && i == side);
        foreach (var p in panels)
            for (int i = 0; i < p.buttons.Count; i++)
                Mark(p.buttons[i], p == top && i == panelFocus);
    }

    /// <summary>The focused button grows a little, brightens and wears a ring that reads on any colour.</summary>
    static void Mark(Button b, bool on)
    {
        var img = b.GetComponent<UIImage>();
        if (img == null) return;
        img.animScale = on ? new Vector2(1.06f, 1.06f) : Vector2.One;
        img.animTint = on ? Focus : Color.White;
        var ring = b.sceneObject.Find("FocusRing");
        // The ring is made the first time a button is focused, then hidden and shown again.
        if (ring == null)
        {
            if (!on) return;
            ring = new SceneObject("FocusRing");
            var r = ring.AddComponent<LayoutRect>();
            // Anchored to the button's corners, so it follows the button's size and is 20 larger
            // each way.
            r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.One;
            r.sizeDelta = new Vector2(20, 20);
            ring.AddComponent<UIImage>().sprite = Battle.Look.FocusRing;
            ring.SetParent(b.sceneObject);
        }
        if (ring.activeSelfFlag != on) ring.SetActive(on);
    }

    void ShowDetails()
    {
        var app = ManagementApp.instance;
        var lm = LocalizationManager.instance;
        if (app == null || entries.Count == 0) return;
        var entry = entries[selected];
        var key = entry.name;
        // A text with no translation shows its key.
        string L(string k) => lm?.GetLocalizedValue(k) ?? k;
        // Custom songs carry their own title and artist, so these aren't looked up as texts, and
        // one that can't be played gives its reason as the hint.
        if (CustomSongLibrary.Current.Find(key) is { } custom)
        {
            if (detailTitle != null) detailTitle.text = custom.title;
            if (detailScore != null) detailScore.text = L("title_high_score") + ": " + (app.songs_score.TryGetValue(key, out var best) ? best : 0).ToString(CultureInfo.InvariantCulture);
            if (detailIcon != null) detailIcon.sprite = entry.Find("Icon")?.GetComponent<UIImage>()?.sprite;
            if (detailSongs != null) detailSongs.text = custom.artist + "\n" + Scenes.MenuScene.CustomCharts(custom);
            shownLocked = !custom.Playable;
            if (detailHint != null) detailHint.text = custom.Playable ? L("press_start") : custom.reason!;
            return;
        }
        if (detailTitle != null) detailTitle.text = L(key);
        if (detailScore != null)
            detailScore.text = L("title_high_score") + ": " + (app.songs_score.TryGetValue(key, out var s) ? s : 0).ToString(CultureInfo.InvariantCulture);
        if (detailIcon != null) detailIcon.sprite = entry.Find("Icon")?.GetComponent<UIImage>()?.sprite;
        bool week = key.StartsWith("week", StringComparison.Ordinal);
        if (detailSongs != null)
        {
            string[] slots = ["song1", "song2", "song3"];
            // Only the slots this week has are listed, in order.
            if (week && app.battle_parameters.TryGetValue(key, out var p))
                detailSongs.text = L("week_songs") + "\n" + string.Join("  ·  ", slots.Where(p.ContainsKey).Select(k => L(p[k])));
            else
            {
                // a song names the week it belongs to
                var owner = app.list_songs.FirstOrDefault(w => w.StartsWith("week", StringComparison.Ordinal)
                    && app.battle_parameters.TryGetValue(w, out var wp) && slots.Any(k => wp.TryGetValue(k, out var s) && s == key));
                // The first week holding this song wins; a song in no week leaves the line empty.
                detailSongs.text = owner == null ? "" : L(owner);
            }
        }
        if (detailHint != null)
        {
            bool locked = week && entry.GetComponent<Button>() is { enabled: false };
            // Set for songs as well as weeks, because Update compares it with the button whatever
            // the entry is. Storing locked instead would redraw a disabled song's details every
            // frame.
            shownLocked = entry.GetComponent<Button>() is { enabled: false };
            detailHint.text = locked ? L("unlock_weeks") : week ? L("press_start") + " · " + L("week_video_first") : L("press_start");
        }
    }

}
