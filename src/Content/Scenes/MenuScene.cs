/*
 * Builds the song menu and gets its slow parts ready while the loading screen is up. Prepare is a
 * stepwise routine whose yielded numbers are the progress from 0 to 1; it loads sounds and card
 * pictures, reads chart facts on a worker and makes the screen's pictures from a throwaway tree.
 * Build then makes a fresh tree with BuildTree and adds its two roots to the scene. BuildTree
 * wires the ManagementMenu, which carries out the actions, to the MenuNavigator, which holds the
 * rows, side buttons and panels in focus order. DifficultyPanelInfo and ShownWhileOff then keep
 * labels current from their Update.
 */
using RiffRivals.Content.Battle;
using RiffRivals.Content.Components;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Services;

namespace RiffRivals.Content.Scenes;

/// <summary>
/// "Menu": the song list in a drawer on the right, the chosen item's details, the services and
/// sibling-app buttons on the left, and the difficulty, connect-services and quit panels.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Heights are in canvas units. BuildTree advances its running offset by a row's height plus
    /// Gap, so these numbers fix both the rows' places and the length of the scrolled list.
    /// </summary>
    public const float EntryWidth = 820, SongHeight = 88, WeekHeight = 158, Gap = 10;
    /// <summary>The footer holds the keys' hint above the banner's place.</summary>
    public const float DrawerWidth = 900, HeaderHeight = 130, FooterHeight = Ui.BannerClear + 70;

    static readonly Color SongTint = Color.Rgb(0x2a1a44, 0.95f);
    static readonly Color WeekTint = Color.Rgb(0x44264f, 0.95f);

    /// <summary>The slow part: the difficulty cards of every theme, drawn ahead while the loading screen is up.</summary>
    public static IEnumerable<float> Prepare(Runtime rt)
    {
        // The yielded progress runs up to 0.3 for the themes, to 0.97 for the pictures and then to
        // 1. Code between two yields runs in one go, so long work belongs on a worker or has to be
        // split by yields.
        var themes = Templates.MenuThemes;
        // a window makes the screen's pictures ahead; a headless run has nothing to get ready
        var window = rt.services.TryGet<ILoadingHost>();
        // the list ends with the player's own songs: the folder read at start is done by now but for a very large one
        while (!CustomSongLibrary.Current.Ready) yield return 0f;
        // The effects are only started here and not waited for. Without an audio output, or when
        // Preload returns null, the clip prepares itself instead.
        var output = rt.services.TryGet<IAudioOutput>();
        foreach (var e in new[] { "menuMove", "menuConfirm", "menuBack" })
        {
            var clip = Audio.AudioLibrary.Effect(e);
            _ = output?.Preload(clip) ?? clip.PrepareAsync();
        }
        if (window != null)
        {
            // the rivals' looks are plain shape data, drawn up on a worker: a pixelated one would
            // stall the frame loop (a headless run keeps its steps as they were, a tick each)
            var looks = Task.Run(() => { foreach (var (_, character) in themes) Look.Character(character); });
            while (!looks.IsCompleted) yield return 0f;
            if (looks.IsFaulted) Log.Error("menu: drawing up the rivals failed: " + looks.Exception?.InnerException?.Message);
        }
        // the songs' lengths, tempos, notes and meters, read from the charts on a worker, once a run
        var table = ChartFactsTable.current;
        // Stays null when the table is already filled, when the charts lie in no local folder or
        // when there is no app; the later steps then skip the facts.
        Task<Dictionary<(string, string), ChartFacts>>? facts = null;
        if (!table.IsRead && NotesFolder(rt) is { } folder && ManagementApp.instance is { } owner)
        {
            // Weeks are left out because they are groups of songs. The names are copied into a new
            // list before the worker starts, so it does not walk the app's live list.
            var songs = owner.list_songs.Where(k => !k.StartsWith("week", StringComparison.Ordinal)).ToList();
            facts = Task.Run(() => ChartFacts.ReadAll(folder, songs));
        }
        for (int i = 0; i < themes.Length; i++)
        {
            // Only the first frame of each clip in the theme is made ahead, and clips without a
            // sprite there are dropped. A theme that fails to load still counts as a step: with
            // four themes the bar goes 0.075, 0.15, 0.225, 0.3.
            var theme = rt.resources.Load<AnimatorOverride>("Animations/" + themes[i].theme);
            if (window != null && theme != null) window.MakeAhead(theme.clips.Values.Select(c => c.Evaluate(0).sprite).OfType<Sprite>().ToList());
            yield return 0.3f * (i + 1f) / themes.Length;
        }
        // the screen itself, made once without being shown, a part a frame so the bar keeps moving
        // (not when prepared all at once: no frame takes the parts, and the screen is built next)
        if (window != null && rt.PreparingScene) foreach (var part in BuildTree(rt).canvas.Children) window.MakeAhead(part);
        // The picture share is stretched over the next 0.67, so a finished share of 1 gives 0.97,
        // where the wait below holds the bar.
        if (window != null) foreach (var pictures in window.PicturesMade(rt)) yield return 0.3f + 0.67f * pictures;
        // prepared all at once (quitting a battle) a wait would freeze the last frame: the facts then come when they are read
        while (facts is { IsCompleted: false } && rt.PreparingScene) yield return 0.97f;
        // Works for a task that is done as well as for one still running. The table is filled from
        // a pool thread, not from the frame loop, and a failed read is only logged, so the menu
        // opens without facts.
        facts?.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) table.Take(t.Result);
            else Log.Error("menu: reading the charts' facts failed: " + t.Exception?.InnerException?.Message);
        }, TaskScheduler.Default);
        if (window != null) foreach (var step in GarbagePolicy.CollectLoadingGarbage(rt, "menu", 0.97f)) yield return step;
        yield return 1f;
    }

    /// <summary>The charts' folder on this machine, or null for a data folder read only by URL.</summary>
    static string? NotesFolder(Runtime rt)
    {
        var data = rt.services.TryGet<RiffRivals.Platform.Storage.DataFolder>();
        if (data == null) return null;
        if (!data.IsUrl) return Path.Combine(data.path, "Notes");
        return Uri.TryCreate(data.path, UriKind.Absolute, out var uri) && uri.IsFile ? Path.Combine(uri.LocalPath, "Notes") : null;
    }

    /// <summary>
    /// Falls back to the key itself when there is no localization manager or it returns null, so a
    /// label shows its key rather than nothing.
    /// </summary>
    static string L(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;

    /// <summary>
    /// Makes its own tree and does not reuse the one Prepare built, which served only to get the
    /// pictures made.
    /// </summary>
    public static void Build(Runtime rt)
    {
        // back in the menu, whatever way a practice was left, the next battle is the song itself
        Practice.Current.End();
        var (menuObject, canvas) = BuildTree(rt);
        // the menu controller first: it puts the list where the player left it before the keys look at it
        rt.AddRoot(menuObject);
        rt.AddRoot(canvas);
    }

    /// <summary>The scene's objects, not yet in the scene.</summary>
    static (SceneObject menuObject, SceneObject canvas) BuildTree(Runtime rt)
    {
        // Runs once for the pictures in Prepare and again for the real scene, so whatever it does
        // outside its own objects must bear being repeated. The app may be null; the list is then
        // empty, which is what makes the app! uses in the loop valid.
        var app = ManagementApp.instance;
        var menuObject = new SceneObject("ManagementMenu");
        var menu = menuObject.AddComponent<ManagementMenu>();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        Ui.Stretch(canvas.AddComponent<LayoutRect>());
        Ui.Image(Ui.Full("Backdrop", canvas), TitleArt.Backdrop);
        var nav = canvas.AddComponent<MenuNavigator>();
        nav.menu = menu;
        nav.sound = canvas.AddComponent<AudioSource>();
        nav.sound.volume = 0.6f;
        nav.moveSound = Audio.AudioLibrary.Effect("menuMove");
        nav.confirmSound = Audio.AudioLibrary.Effect("menuConfirm");
        nav.backSound = Audio.AudioLibrary.Effect("menuBack");
        canvas.AddComponent<MenuPreview>().navigator = nav;

        // ---- the song list ----
        var drawer = Ui.Node("SongList", canvas, Ui.Right, Vector2.Zero, new Vector2(DrawerWidth, 0), Ui.Right);
        // Anchored to both the top and bottom of the right edge, the drawer's height of 0 means no
        // difference from the canvas height, so it fills the screen from top to bottom at a fixed
        // width.
        drawer.rect!.anchorMin = new Vector2(1, 0); drawer.rect.anchorMax = new Vector2(1, 1);
        Ui.Image(drawer, MenuArt.DrawerBack(DrawerWidth, 1080), raycast: true);
        var viewport = Ui.Full("Viewport", drawer);
        // The height shrinks by header plus footer, and the centre moves up by half their
        // difference. That leaves exactly HeaderHeight free at the top and FooterHeight at the
        // bottom. The shift of 3 centres the view beside the drawer's 6 wide pink edge.
        viewport.rect!.sizeDelta = new Vector2(-40, -(HeaderHeight + FooterHeight));
        viewport.rect.anchoredPosition = new Vector2(3, (FooterHeight - HeaderHeight) / 2);
        var content = Ui.Node("content_songs", viewport, Ui.Top, Vector2.Zero, new Vector2(EntryWidth, 0), Ui.Top);
        menu.content_songs = content.rect;
        nav.content = content.rect;
        nav.viewport = viewport.rect;

        // Distance from the top of the content to the next row, counted downwards; the rows negate
        // it for their position.
        float y = 0;
        var items = app?.list_songs ?? new List<string>();
        for (int i = 0; i < items.Count; i++)
        {
            var key = items[i];
            bool week = key.StartsWith("week", StringComparison.Ordinal);
            var entry = week ? WeekEntry(key, app!, y) : SongEntry(key, app!, y);
            entry.SetParent(content);
            // The loop variable is one variable shared by all the click handlers, so each row
            // needs its own copy. It must equal the row's place in nav.entries, which holds
            // because each pass adds exactly one entry.
            int index = i;
            var button = entry.GetComponent<Button>()!;
            button.AddListener(() => { nav.Select(index, scroll: false); nav.Confirm(); });
            button.AddListener(() => menu.OpenDifficulty(key));
            nav.entries.Add(entry);
            y += (week ? WeekHeight : SongHeight) + Gap;
        }
        y = CustomGroup(content, app, menu, nav, y);
        // The last row's trailing gap is taken off again. One week and two songs give 168 + 98 +
        // 98 = 364, so 354 high. With no rows, y - Gap would be -10, and the lower limit makes it
        // 0.
        content.rect!.sizeDelta = new Vector2(EntryWidth, Math.Max(0, y - Gap));

        // header and footer are drawn over the list, so what scrolls under them is hidden
        var header = Ui.Node("Header", drawer, Ui.Top, Vector2.Zero, new Vector2(DrawerWidth - 6, HeaderHeight), Ui.Top);
        // Six narrower than the drawer and moved right by 3, the header leaves the pink edge
        // visible. The footer does the same.
        header.rect!.anchoredPosition = new Vector2(3, 0);
        Ui.Image(header, MenuArt.Flat(DrawerWidth, HeaderHeight), raycast: true);
        var hs = Ui.Node("HeaderSongs", header, Ui.Left, new Vector2(46, 8), new Vector2(460, 70));
        Ui.Text(hs, L("title_songs"), 52, TextAlign.Left, MenuArt.Pink, bold: true);
        var hh = Ui.Node("HeaderScore", header, Ui.Right, new Vector2(-46, 8), new Vector2(320, 70));
        Ui.Text(hh, L("title_high_score"), 34, TextAlign.Right, MenuArt.Gold, bold: true);
        Ui.Image(Ui.Node("Divider", header, Ui.Bottom, new Vector2(0, 8), new Vector2(DrawerWidth - 80, 4), Ui.Bottom), MenuArt.Divider(DrawerWidth - 80));
        var footer = Ui.Node("Footer", drawer, Ui.Bottom, Vector2.Zero, new Vector2(DrawerWidth - 6, FooterHeight), Ui.Bottom);
        footer.rect!.anchoredPosition = new Vector2(3, 0);
        Ui.Image(footer, MenuArt.Flat(DrawerWidth, FooterHeight), raycast: true);
        var hint = Ui.Node("Hint", footer, Ui.Top, new Vector2(0, -6), new Vector2(DrawerWidth - 80, 60), Ui.Top);
        Ui.Text(hint, L("menu_hint"), 30, TextAlign.Center, MenuArt.Sky);

        // ---- the left side: logo, details, services, more games ----
        var left = Ui.Node("Side", canvas, Ui.TopLeft, new Vector2(0, 0), new Vector2(1920 - DrawerWidth, 1080), Ui.TopLeft);
        // the left side hangs from the top and ends above the banner's place; a screen narrower
        // than 16:9 (a tablet) shrinks it further to the room the list leaves it
        float room = rt.screenWidth / rt.canvasScale - DrawerWidth;
        // The side is 1020 wide at full size. A canvas 1440 wide leaves 540, a factor of about
        // 0.53; one 1300 wide would give 0.39 and is held at 0.5. The banner's limit is applied
        // last, so the factor never exceeds it.
        float k = Math.Min((1080 - Ui.BannerClear) / 1080, Math.Max(0.5f, room / (1920 - DrawerWidth)));
        left.localScale = new Vector3(k, k, 1);
        var logo = Ui.Node("Logo", left, Ui.TopLeft, new Vector2(60, -36), new Vector2(720, 240));
        Ui.Image(logo, TitleArt.Logo);
        var product = rt.services.TryGet<IDevice>()?.productName ?? "Riff Rivals";
        Ui.Text(Ui.Node("ProductName", logo, Ui.Center, new Vector2(0, 16), new Vector2(680, 140), Ui.Center), product, 96, TextAlign.Center, Color.White, bold: true).outline = Color.Rgb(0x160b22);
        var subtitle = Ui.Node("Subtitle", left, Ui.TopLeft, new Vector2(70, -286), new Vector2(880, 54));
        Ui.Text(subtitle, L("title_subtitle"), 36, TextAlign.Left, MenuArt.Gold);

        var details = Ui.Node("Details", left, Ui.TopLeft, new Vector2(50, -352), new Vector2(920, 366));
        Ui.Image(details, TitleArt.PanelSized(920, 366));
        nav.detailIcon = Ui.Image(Ui.Node("DetailIcon", details, Ui.TopLeft, new Vector2(36, -34), new Vector2(130, 130)), null);
        nav.detailIcon.preserveAspect = true;
        nav.detailTitle = Ui.Text(Ui.Node("DetailTitle", details, Ui.TopLeft, new Vector2(190, -30), new Vector2(700, 80)), "", 54, TextAlign.Left, Color.White, bold: true);
        nav.detailScore = Ui.Text(Ui.Node("DetailScore", details, Ui.TopLeft, new Vector2(190, -112), new Vector2(700, 54)), "", 38, TextAlign.Left, MenuArt.Gold, bold: true);
        nav.detailSongs = Ui.Text(Ui.Node("DetailSongs", details, Ui.TopLeft, new Vector2(40, -186), new Vector2(850, 110)), "", 32, TextAlign.Left, Color.Rgb(0xf0e6ff));
        nav.detailHint = Ui.Text(Ui.Node("DetailHint", details, Ui.BottomLeft, new Vector2(40, 24), new Vector2(850, 56)), "", 32, TextAlign.Left, MenuArt.Sky, bold: true);

        // Made here because its parent is the details box, but added to the navigator only after
        // the other side buttons, since the order of that list is the focus order.
        var settingsButton = Settings.SettingsScreen.AddToMenu(details);
        var services = Ui.Node("Services", left, Ui.BottomLeft, new Vector2(50, 250), new Vector2(920, 96));
        nav.sideButtons.Add(SideButton("ButtonLeaderboards", services, 0, "leaderboards", MenuArt.Trophy, Color.Rgb(0x7a3cff), () => menu.ShowLeaderbords()));
        var signIn = SideButton("ButtonSignIn", services, 1, "sign_in", MenuArt.Person, Color.Rgb(0x2aa8c8), () => menu.SignIn());
        signIn.sceneObject.AddComponent<SignInLabel>().label = signIn.sceneObject.GetComponentInChildren<TextLabel>();
        nav.sideButtons.Add(signIn);
        nav.sideButtons.Add(SideButton("ButtonRate", services, 2, "rate_us", MenuArt.Star, Color.Rgb(0xd0407a), () => menu.RateUs()));

        var more = Ui.Node("MoreGames", left, Ui.BottomLeft, new Vector2(50, 24), new Vector2(920, 212));
        Ui.Image(more, TitleArt.PanelSized(920, 212));
        Ui.Text(Ui.Node("MoreGamesTitle", more, Ui.TopLeft, new Vector2(30, -14), new Vector2(540, 54)), L("more_games"), 32, TextAlign.Left, MenuArt.Pink, bold: true);
        var (allObj, allButton, allLabel) = Ui.Button("ButtonAllGames", more, Ui.TopRight, new Vector2(-22, -12), new Vector2(300, 58), MenuArt.Pill(300, 58, Color.Rgb(0x3b2a6a)), L("all_games"), 26, () => menu.LaunchApp(SiblingApps.AllGames));
        // Makes room for the icon, which covers 14 to 54: the label becomes 240 wide and its
        // centre moves 24 to the right, so it runs from 54 to 294 inside the button's 300.
        allLabel.sceneObject.rect!.sizeDelta = new Vector2(-60, 0);
        allLabel.sceneObject.rect.anchoredPosition = new Vector2(24, 0);
        Ui.Image(Ui.Node("Icon", allObj, Ui.Left, new Vector2(14, 0), new Vector2(40, 40), Ui.Left), MenuArt.Grid);
        nav.sideButtons.Add(allButton);
        var apps = SiblingApps.FromSettings(rt.services.TryGet<AppSettings>());
        // Counts only the apps that get a button, so one that is skipped leaves no hole in the
        // grid and takes no tile colour.
        int shown = 0;
        foreach (var sibling in apps.products)
        {
            // a product not offered on this store gets no button
            if (apps.PackageFor(sibling.key, ManagementApp.installer_name) == null) continue;
            var key = sibling.key;
            // Four to a row: the sixth button (shown = 5) sits at 24 + 218 = 242 and -80 - 64 =
            // -144. A second row ends at 144 + 58 = 202, inside the panel's 212; a third would not
            // fit.
            float px = 24 + (shown % 4) * 218, py = -80 - (shown / 4) * 64;
            var (o, b, label) = Ui.Button("App_" + key, more, Ui.TopLeft, new Vector2(px, py), new Vector2(210, 58), MenuArt.Pill(210, 58, Color.Rgb(0x24163c)), sibling.title, 21, () => menu.LaunchApp(key));
            // The pivot goes to the top left corner so that px and py place that corner rather
            // than another point of the button.
            o.rect!.pivot = new Vector2(0, 1);
            label.sceneObject.rect!.sizeDelta = new Vector2(-56, 0);
            label.sceneObject.rect.anchoredPosition = new Vector2(22, 0);
            Ui.Image(Ui.Node("Icon", o, Ui.Left, new Vector2(10, 0), new Vector2(40, 40), Ui.Left), MenuArt.AppTile(shown));
            nav.sideButtons.Add(b);
            shown++;
        }
        // the gear comes last, after the row of other games
        nav.sideButtons.Add(settingsButton);

        // ---- panels, on top of everything ----
        BuildDifficultyPanel(rt, canvas, menu, nav);
        BuildConnectPanel(canvas, menu, nav);
        BuildQuitPanel(canvas, menu, nav);
        return (menuObject, canvas);
    }

    static Sprite? IconFor(ManagementApp app, string key)
    {
        // A week has no icon of its own here: its "song1" entry leads to the first song's
        // parameters, and the icon is taken from there. If that song is unknown, the lookup sets p
        // to null and the row gets no icon, just as for an unknown key.
        var p = app.battle_parameters.TryGetValue(key, out var own) ? own : null;
        if (p != null && p.TryGetValue("song1", out var first)) app.battle_parameters.TryGetValue(first, out p);
        return p != null && p.TryGetValue("opponent_icon_sick", out var icon) ? Look.Icon(icon) : null;
    }

    static SceneObject EntryBase(string key, ManagementApp app, float y, float height, Color tint)
    {
        // Made without a parent; the caller attaches it to the list. The object carries the song
        // or week key as its name.
        var entry = Ui.Node(key, null, Ui.Top, new Vector2(0, -y), new Vector2(EntryWidth, height), Ui.Top);
        Ui.Image(entry, MenuArt.Entry(EntryWidth, height), tint, raycast: true);
        entry.AddComponent<Button>();
        var glow = Ui.Full("Glow", entry);
        Ui.Image(glow, MenuArt.Glow(EntryWidth, height));
        // Off from the start, so a new row shows no frame until something turns it on.
        glow.SetActive(false);
        // The height is capped at a song row's 88, which gives an 8 unit inset in every kind of
        // row. In the taller ones the icon thus stays at the top beside the title. CustomEntry
        // finds this object by the name "Icon".
        var icon = Ui.Node("Icon", entry, Ui.TopLeft, new Vector2(14, -(Math.Min(height, SongHeight) - 72) / 2), new Vector2(72, 72));
        Ui.Image(icon, IconFor(app, key)).preserveAspect = true;
        return entry;
    }

    static SceneObject SongEntry(string key, ManagementApp app, float y)
    {
        var entry = EntryBase(key, app, y, SongHeight, SongTint);
        Ui.Text(Ui.Node("TextName", entry, Ui.Left, new Vector2(104, 0), new Vector2(500, 70)), L(key), 34, TextAlign.Left, Color.White, bold: true);
        Ui.Text(Ui.Node("TextPointsNum", entry, Ui.Right, new Vector2(-24, 0), new Vector2(200, 70)), "0", 36, TextAlign.Right, MenuArt.Gold, bold: true);
        GradeBadge(entry, key, app, new Vector2(-236, 0), Ui.Right);
        return entry;
    }

    /// <summary>The player's own songs at the end of the list, under their heading; one that cannot be played is greyed with its reason.</summary>
    static float CustomGroup(SceneObject content, ManagementApp? app, ManagementMenu menu, MenuNavigator nav, float y)
    {
        var library = CustomSongLibrary.Current;
        // Without an app or a folder for own songs the whole group is left out, heading included,
        // and y comes back unchanged.
        if (app == null || library.folder == null) return y;
        // Done before the rows are made, because each row looks up its icon in the app's
        // parameters under the song's id.
        library.Publish(app);
        var heading = Ui.Node("CustomSongsHeading", content, Ui.Top, new Vector2(0, -y - 12), new Vector2(EntryWidth, CustomHeadingHeight), Ui.Top);
        Ui.Text(Ui.Node("Text", heading, Ui.Left, new Vector2(10, 0), new Vector2(520, 60)), L("custom_songs"), 40, TextAlign.Left, MenuArt.Pink, bold: true);
        var (_, rescan, _) = Ui.Button("ButtonRescan", heading, Ui.Right, new Vector2(-10, 0), new Vector2(230, 56), MenuArt.Pill(230, 56, Color.Rgb(0x3b2a6a)), L("custom_rescan"), 24, () => menu.RescanCustomSongs());
        rescan.sceneObject.rect!.pivot = new Vector2(1, 0.5f);
        // The heading hangs 12 below y and is 70 high; with the gap the first row starts 92
        // further down. The 12 here must match the one in the heading's position.
        y += CustomHeadingHeight + 12 + Gap;
        foreach (var song in library.Songs)
        {
            var entry = CustomEntry(song, app, y);
            entry.SetParent(content);
            // Read before the row is added, so it continues the numbering after the built-in songs
            // and weeks and stays correct however many there are.
            int index = nav.entries.Count;
            var button = entry.GetComponent<Button>()!;
            var id = song.id;
            button.AddListener(() => { nav.Select(index, scroll: false); nav.Confirm(); });
            button.AddListener(() => menu.OpenDifficulty(id));
            // A song that cannot be played keeps its row and its place in nav.entries, but its
            // button is off. Leaving the entry out of the list would shift the index of the rows
            // after it.
            button.enabled = song.Playable;
            nav.entries.Add(entry);
            y += CustomHeight + Gap;
        }
        return y;
    }

    public const float CustomHeight = 120, CustomHeadingHeight = 70;
    static readonly Color BadTint = Color.Rgb(0x2a2a30, 0.8f);
    static readonly Color Grey = Color.Rgb(0x9a98a6);

    /// <summary>
    /// Playable decides everything here. When it is false, reason must be set, because it becomes
    /// the second line; the row is then greyed and gets no score label.
    /// </summary>
    static SceneObject CustomEntry(CustomSong song, ManagementApp app, float y)
    {
        var entry = EntryBase(song.id, app, y, CustomHeight, song.Playable ? SongTint : BadTint);
        Ui.Text(Ui.Node("TextName", entry, Ui.TopLeft, new Vector2(104, -8), new Vector2(520, 56)), song.title, 32, TextAlign.Left, song.Playable ? Color.White : Grey, bold: true);
        // Gives "Artist · Easy 3 · Hard 8", or just "Easy 3 · Hard 8" when the artist is empty.
        var line = song.Playable ? (song.artist != "" ? song.artist + " · " : "") + CustomCharts(song) : song.reason!;
        Ui.Text(Ui.Node("TextSongs", entry, Ui.TopLeft, new Vector2(104, -62), new Vector2(690, 50)), line, 22, TextAlign.Left, song.Playable ? Color.Rgb(0xe6dcff) : Grey);
        if (song.Playable)
        {
            Ui.Text(Ui.Node("TextPointsNum", entry, Ui.TopRight, new Vector2(-24, -8), new Vector2(200, 56)), "0", 32, TextAlign.Right, MenuArt.Gold, bold: true);
        }
        else if (entry.Find("Icon")?.GetComponent<UIImage>() is { } icon)
        {
            // the rival's face, faded: the song is there but cannot be played
            icon.sprite = Look.Icon(nameof(EnumClass.IconName.dad_sick));
            icon.color = Color.Rgb(0x8a8a90, 0.45f);
        }
        return entry;
    }

    /// <summary>The source's chart names with their meters ("Easy 3 · Hard 8").</summary>
    public static string CustomCharts(CustomSong song) =>
        string.Join(" · ", song.charts.Select(c => c.name + " " + c.meter.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// The parameter names under which a week lists its songs, in playing order; the week row shows
    /// them in this order.
    /// </summary>
    static readonly string[] WeekSongKeys = ["song1", "song2", "song3"];

    static SceneObject WeekEntry(string key, ManagementApp app, float y)
    {
        var entry = EntryBase(key, app, y, WeekHeight, WeekTint);
        Ui.Text(Ui.Node("TextName", entry, Ui.TopLeft, new Vector2(104, -10), new Vector2(500, 70)), L(key), 36, TextAlign.Left, MenuArt.Gold, bold: true);
        // A week without parameters gets an empty table, so its row is still built, with an empty
        // song line. A missing song is dropped before joining, so no stray dot is left between the
        // names.
        var p = app.battle_parameters.TryGetValue(key, out var wp) ? wp : new Dictionary<string, string>();
        var songs = WeekSongKeys.Select(s => p.TryGetValue(s, out var id) ? L(id) : "").Where(s => s != "");
        Ui.Text(Ui.Node("TextSongs", entry, Ui.TopLeft, new Vector2(104, -68), new Vector2(340, 84)), string.Join(" · ", songs), 24, TextAlign.Left, Color.Rgb(0xe6dcff));
        Ui.Text(Ui.Node("TextPointsNum", entry, Ui.TopRight, new Vector2(-24, -10), new Vector2(200, 70)), "0", 36, TextAlign.Right, MenuArt.Gold, bold: true);
        GradeBadge(entry, key, app, new Vector2(-236, -10), Ui.TopRight);
        // the scene's look of a week: locked until a rewarded video is ready
        var play = Ui.Node("button_play", entry, Ui.BottomRight, new Vector2(-26, 10), new Vector2(68, 68));
        // The material comes from TransparencyUi, which may return null.
        Ui.Image(play, MenuArt.Play).material = TransparencyUi();
        var video = Ui.Node("loading_video", entry, Ui.BottomRight, new Vector2(-100, 18), new Vector2(236, 50));
        Ui.Image(Ui.Node("Lock", video, Ui.Right, Vector2.Zero, new Vector2(36, 44), Ui.Right), MenuArt.Lock);
        Ui.Text(Ui.Node("Text", video, Ui.Right, new Vector2(-44, 0), new Vector2(192, 50), Ui.Right), L("video_loading"), 20, TextAlign.Right, MenuArt.Sky);
        // once the week opens, its card says what opening it does
        var first = Ui.Node("video_first", entry, Ui.BottomRight, new Vector2(-100, 18), new Vector2(270, 50));
        Ui.Text(first, L("week_video_first"), 19, TextAlign.Right, MenuArt.Sky);
        // Both texts occupy the same corner, so only one may show: this one is tied to the video
        // notice and appears when that object is switched off.
        first.AddComponent<ShownWhileOff>().other = video;
        // The row is built closed, to match the lock shown beside it. Its click handlers are
        // attached by BuildTree all the same and are ready when the button is enabled.
        entry.GetComponent<Button>()!.enabled = false;
        return entry;
    }

    /// <summary>The best letter earned at any difficulty, beside the high score; nothing before a finished run.</summary>
    static void GradeBadge(SceneObject entry, string key, ManagementApp app, Vector2 at, Vector2 anchor)
    {
        // Null means that no difficulty has a stored best, which is different from a best of 0:
        // null leaves the badge empty, while 0 is still graded. The highest accuracy is compared
        // first and graded once, so letters never need ordering.
        double? accuracy = null;
        foreach (var d in Difficulty.All)
            if (app.song_bests.TryGet(key, d.Name, out var b)) accuracy = Math.Max(accuracy ?? 0, b.accuracy);
        var grade = accuracy is { } a ? SongBests.Grade(a) : null;
        var o = Ui.Node("TextGrade", entry, anchor, at, new Vector2(70, 70));
        Ui.Text(o, grade ?? "", 38, TextAlign.Center, Color.Rgb(0xff9fe6), bold: true);
    }

    /// <summary>
    /// Uses the current runtime and not the one passed to BuildTree, so a current runtime must be
    /// set before any week row is built.
    /// </summary>
    static Material? TransparencyUi() => Runtime.Current.resources.Load<Material>("Materials/TransparencyUI");


    static Button SideButton(string name, SceneObject parent, int column, string key, Sprite icon, Color colour, Action onClick)
    {
        // Columns are 306 apart and buttons 290 wide, leaving 16 between them; three of them end
        // at 902, within the parent's 920. The pivot is moved to the left edge so that the column
        // offset counts from there.
        var (o, b, label) = Ui.Button(name, parent, Ui.Left, new Vector2(column * 306, 0), new Vector2(290, 90), MenuArt.Pill(290, 90, colour), L(key), 30, onClick);
        o.rect!.pivot = new Vector2(0, 0.5f);
        label.sceneObject.rect!.sizeDelta = new Vector2(-80, 0);
        label.sceneObject.rect.anchoredPosition = new Vector2(30, 0);
        Ui.Image(Ui.Node("Icon", o, Ui.Left, new Vector2(18, 0), new Vector2(54, 54), Ui.Left), icon);
        return b;
    }

    static (SceneObject root, SceneObject box) Panel(string name, SceneObject parent, Vector2 size, Sprite? back)
    {
        // The root covers the whole parent with a shade that takes raycasts, and the box on it
        // carries the content. Callers show and hide the root, never the box; it starts hidden. A
        // null back leaves the box bare, as the difficulty panel wants for its theme card.
        var root = Ui.Full(name, parent);
        Ui.Image(root, Look.Shade, raycast: true);
        var box = Ui.Node("Box", root, Ui.Center, Vector2.Zero, size, Ui.Center);
        if (back != null) Ui.Image(box, back);
        root.SetActive(false);
        return (root, box);
    }

    static Button PanelButton(string name, SceneObject box, Vector2 pos, Vector2 size, Color colour, string text, float fontSize, Action onClick)
    {
        // The pill is drawn at exactly the button's size; buttons with the same size and colour
        // share one cached picture.
        var (_, b, _) = Ui.Button(name, box, Ui.Center, pos, size, MenuArt.Pill(size.X, size.Y, colour), text, fontSize, onClick);
        return b;
    }

    static Button CloseButton(SceneObject box, Action onClick)
    {
        var o = Ui.Node("Close", box, Ui.TopRight, new Vector2(-18, -18), new Vector2(72, 72));
        // The picture has to take raycasts, since it is the clickable surface of the button added
        // to the same object.
        Ui.Image(o, MenuArt.Close, raycast: true);
        var b = o.AddComponent<Button>();
        b.AddListener(onClick);
        return b;
    }

    static void BuildDifficultyPanel(Runtime rt, SceneObject canvas, ManagementMenu menu, MenuNavigator nav)
    {
        var (panel, box) = Panel("panel_difficulty", canvas, new Vector2(MenuArt.CardW, MenuArt.CardH), null);
        var theme = Ui.Full("Theme", box);
        // The neutral card is in place from the start; the animation controller on the same object
        // is loaded by name.
        Ui.Image(theme, MenuArt.ThemeCard("default", null, MenuArt.Pink));
        theme.AddComponent<AnimationController>().runtimeAnimatorController = rt.resources.Load<AnimatorAsset>("Animations/difficulty_panel");
        // The middle of the card's dark right side, measured from the card's centre: 600 + 604 / 2
        // = 902, less 620, gives 282. Everything in the column is placed from it.
        float cx = 600 + (MenuArt.CardW - 636) / 2 - MenuArt.CardW / 2;
        var info = panel.AddComponent<DifficultyPanelInfo>();
        info.title = Ui.Text(Ui.Node("TextTitle", box, Ui.Center, new Vector2(cx, 262), new Vector2(600, 80), Ui.Center), "", 50, TextAlign.Center, Color.White, bold: true);
        Ui.Text(Ui.Node("TextChoose", box, Ui.Center, new Vector2(cx, 208), new Vector2(600, 40), Ui.Center), L("select_difficulty"), 28, TextAlign.Center, MenuArt.Sky);
        info.facts = Ui.Text(Ui.Node("TextFacts", box, Ui.Center, new Vector2(cx, 168), new Vector2(600, 40), Ui.Center), "", 28, TextAlign.Center, Color.Rgb(0xf0e6ff));
        info.best = Ui.Text(Ui.Node("TextBest", box, Ui.Center, new Vector2(cx, 126), new Vector2(600, 44), Ui.Center), "", 30, TextAlign.Center, MenuArt.Gold, bold: true);
        // Collects the panel's buttons in focus order. The difficulties must come first and in the
        // order of Difficulty.All, because LastPlayedIndex returns a position in that list and the
        // panel uses it as a position in this one.
        var buttons = new List<Button>();
        (string key, float value, Color colour)[] levels = [("easy", 0.5f, Color.Rgb(0x2fbf5a)), ("normal", 1f, Color.Rgb(0xe0a21c)), ("hard", 2f, Color.Rgb(0xe0304a))];
        for (int i = 0; i < levels.Length; i++)
        {
            // Taken apart inside the loop, so each button's handler keeps its own value. The key
            // serves as translation key, as part of the object names and as the difficulty name
            // for the lookups in DifficultyPanelInfo.
            var (key, value, colour) = levels[i];
            // The three rows sit at 34, -84 and -202. The mods row below uses the same step with
            // 28 added, which puts it at -292.
            float y = 34 - i * 118;
            var name = char.ToUpperInvariant(key[0]) + key[1..];
            buttons.Add(PanelButton("Button" + name, box, new Vector2(cx - 160, y), new Vector2(280, 92), colour, L(key), 38, () => menu.ChooseDifficulty(value)));
            var row = new DifficultyPanelInfo.Row
            {
                difficulty = key,
                grade = Ui.Text(Ui.Node("Grade" + name, box, Ui.Center, new Vector2(cx + 22, y), new Vector2(70, 80), Ui.Center), "", 56, TextAlign.Center, MenuArt.Gold, bold: true),
                best = Ui.Text(Ui.Node("Best" + name, box, Ui.Center, new Vector2(cx + 184, y + 18), new Vector2(250, 40), Ui.Center), "", 28, TextAlign.Left, Color.White, bold: true),
                facts = Ui.Text(Ui.Node("Facts" + name, box, Ui.Center, new Vector2(cx + 184, y - 20), new Vector2(250, 36), Ui.Center), "", 24, TextAlign.Left, MenuArt.Sky),
            };
            info.rows.Add(row);
        }
        buttons.AddRange(ModsRow.Build(box, menu, cx, 34 - levels.Length * 118 + 28));
        var close = CloseButton(box, () => menu.CloseDifficulty());
        menu.panel_difficulty = panel;
        // Declared ahead of the panel itself because the practice button's handler captures it. It
        // is filled in further down, before any click can arrive.
        PracticePanel? practice = null;
        // on the stage under the singer: the column on the right is full to its foot with the difficulties and the mods
        var practiseButton = PanelButton("ButtonPractice", box, new Vector2(-300, -304), new Vector2(300, 80), Color.Rgb(0x2aa8c8), L("practice"), 34, () =>
        {
            if (practice == null || ManagementApp.instance is not { } app) return;
            var song = PracticeSong(app);
            if (song == null) return;
            // This panel is hidden and handed over as returnTo, so the practice panel knows what
            // to come back to. Both happen only once a song is known; otherwise the click changes
            // nothing.
            panel.SetActive(false);
            practice.returnTo = panel;
            // Falls back to 1, the value of "normal" above, when the song has no last difficulty
            // or its stored name is not a known one.
            var last = app.song_bests.LastDifficulty(song) is { } d && Difficulty.OfName(d) is { } known ? known.Value : 1f;
            practice.Open(rt, song, last, Practice.Current.last_plan);
        });
        // PanelButton does not return its label, so the button's first child is used here; it has
        // to remain the object that holds the text.
        practiseButton.sceneObject.GetChild(0).AddComponent<LocalizedText>().key = "practice";
        // the panel opens on the difficulty last played
        nav.panels.Add(new MenuNavigator.PanelKeys(panel, [.. buttons, practiseButton, close], 1, close, () => DifficultyPanelInfo.LastPlayedIndex(ManagementApp.instance)));

        // the practice panel lies over the difficulty panel
        var (made, practiceButtons, back) = PracticePanel.Build(canvas, () => practice!.Close());
        practice = made;
        // The order matters: the plan's song replaces the selection, since for a week the selected
        // name is the week and not the song. The plan is then made current, and only after that is
        // ChooseDifficulty called with the plan's difficulty.
        practice.onStart = plan =>
        {
            if (ManagementApp.instance is not { } app) return;
            app.battle_name_selected = plan.song;
            Practice.Current.Begin(plan);
            practice.sceneObject.SetActive(false);
            menu.ChooseDifficulty(plan.difficulty);
        };
        // Focus starts on the last button but one, so PracticePanel.Build must return at least
        // two.
        nav.panels.Add(new MenuNavigator.PanelKeys(made.sceneObject, practiceButtons, practiceButtons.Count - 2, back));
    }

    /// <summary>The song a practice from the difficulty panel plays: the chosen song, or a week's first.</summary>
    static string? PracticeSong(ManagementApp app)
    {
        // Returns null when nothing is selected, when the selected name has no parameters, or when
        // a week has no "song1"; the practice button then does nothing.
        var name = app.battle_name_selected;
        if (name == null || !app.battle_parameters.TryGetValue(name, out var p)) return null;
        if (!name.StartsWith("week", StringComparison.Ordinal)) return name;
        return p.TryGetValue("song1", out var first) ? first : null;
    }

    static void BuildConnectPanel(SceneObject canvas, ManagementMenu menu, MenuNavigator nav)
    {
        var (panel, box) = Panel("Panel_ConnectServices", canvas, new Vector2(960, 480), TitleArt.PanelSized(960, 480));
        Ui.Image(Ui.Node("Icon", box, Ui.Top, new Vector2(0, -40), new Vector2(110, 110), Ui.Top), MenuArt.Trophy).preserveAspect = true;
        Ui.Text(Ui.Node("Text", box, Ui.Center, new Vector2(0, 30), new Vector2(820, 130), Ui.Center), L("connect_services"), 40, TextAlign.Center, Color.White, bold: true);
        var signIn = PanelButton("ButtonSignIn", box, new Vector2(-200, -140), new Vector2(360, 96), Color.Rgb(0x2aa8c8), L("sign_in"), 36, () => menu.SignIn());
        var closeB = PanelButton("ButtonClose", box, new Vector2(200, -140), new Vector2(360, 96), Color.Rgb(0x5a4a7a), L("close"), 36, () => panel.SetActive(false));
        // Focus starts at index 0, on signing in. The close button hides the panel directly,
        // without going through the menu.
        nav.panels.Add(new MenuNavigator.PanelKeys(panel, new List<Button> { signIn, closeB }, 0, closeB));
    }

    static void BuildQuitPanel(SceneObject canvas, ManagementMenu menu, MenuNavigator nav)
    {
        var (panel, box) = Panel("panel_quit", canvas, new Vector2(860, 420), TitleArt.PanelSized(860, 420));
        Ui.Text(Ui.Node("Text", box, Ui.Center, new Vector2(0, 80), new Vector2(760, 110), Ui.Center), L("quit_game_question"), 56, TextAlign.Center, Color.White, bold: true);
        var quit = PanelButton("ButtonQuit", box, new Vector2(-190, -90), new Vector2(340, 100), Color.Rgb(0xe0304a), L("yes"), 40, () => menu.QuitApplicaction());
        var closeB = PanelButton("ButtonClose", box, new Vector2(190, -90), new Vector2(340, 100), Color.Rgb(0x2fbf5a), L("no"), 40, () => panel.SetActive(false));
        // The menu gets the panel as a field so that it can show it; the "no" button only hides it
        // again.
        menu.panel_quit = panel;
        // the safe answer has the focus first
        nav.panels.Add(new MenuNavigator.PanelKeys(panel, new List<Button> { quit, closeB }, 1, closeB));
    }
}

/// <summary>The difficulty panel's title, high score, and each difficulty's best and facts follow the selected item.</summary>
public sealed class DifficultyPanelInfo : Component
{
    /// <summary>
    /// One difficulty's line in the panel: the name used for the lookups and the labels to fill. A
    /// label left null is skipped.
    /// </summary>
    public sealed class Row
    {
        public string difficulty = "";
        public TextLabel? grade, best, facts;
    }

    public TextLabel? title, best, facts;
    public readonly List<Row> rows = new();
    /// <summary>
    /// Starts as a string that no song is named, so the first Update fills the labels even when the
    /// selection is still empty.
    /// </summary>
    string shown = "\0";

    /// <summary>Which of easy, normal, hard the panel's focus starts on: the last played, normal at first.</summary>
    public static int LastPlayedIndex(ManagementApp? app)
    {
        var name = app?.battle_name_selected;
        var last = name == null ? null : app!.song_bests.LastDifficulty(name);
        // The search gives -1 for an unknown name, the same as for no stored difficulty, and both
        // end at 1, which is "normal". The result is a position in Difficulty.All.
        int i = last == null ? -1 : Difficulty.All.ToList().FindIndex(d => d.Name == last);
        return i >= 0 ? i : 1;
    }

    protected override void Update()
    {
        var app = ManagementApp.instance;
        var name = app?.battle_name_selected ?? "";
        // Runs on every update but does the work only when the selected name has changed, so new
        // bests or facts for the same name are not picked up until the selection changes. Without
        // an app the name is not remembered, and the next update tries again.
        if (name == shown || app == null) return;
        shown = name;
        var lm = LocalizationManager.instance;
        string L(string key) => lm?.GetLocalizedValue(key) ?? key;
        if (title != null) title.text = name == "" ? "" : L(name);
        if (best != null)
            best.text = app.songs_score.TryGetValue(name, out var s)
                ? L("title_high_score") + ": " + s.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        var table = ChartFactsTable.current;
        // Normal is asked first and hard only if it is missing; with neither the line is empty. A
        // tempo of 0 or less is left out, so only the length shows.
        if (facts != null)
        {
            // the song's length and tempo, the same at every difficulty
            facts.text = table.TryGet(app, name, "normal", out var f) || table.TryGet(app, name, "hard", out f)
                ? ChartFacts.Length(f.seconds) + (f.bpm > 0 ? " · " + f.bpm.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " BPM" : "")
                : "";
        }
        // Facts and bests are looked up separately, so a row may show one without the other. A
        // meter of 4 with 320 notes reads "★ 4.0 · 320" and the word for notes; without a best the
        // row gets a dash and the "no_best" text.
        foreach (var row in rows)
        {
            if (row.facts != null)
                row.facts.text = table.TryGet(app, name, row.difficulty, out var f)
                    ? "★ " + f.meter.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " · " + f.notes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + L("chart_notes")
                    : "";
            bool has = app.song_bests.TryGet(name, row.difficulty, out var b);
            if (row.grade != null) row.grade.text = has ? b.grade : "–";
            if (row.best != null) row.best.text = has ? SongBestText.Points(b.points) + " · " + SongBestText.Percent(b.accuracy) : L("no_best");
        }
    }
}

/// <summary>Shows its object exactly while another one is hidden.</summary>
public sealed class ShownWhileOff : Component
{
    /// <summary>
    /// The object to watch; while it is null the label is left as it is.
    /// </summary>
    public SceneObject? other;

    protected override void Update()
    {
        if (other == null) return;
        // Looked up on the same object at each update; without a label nothing happens.
        var text = GetComponent<TextLabel>();
        // a label stays active (so this keeps running) and shows nothing while the other is up
        if (text != null) text.enabled = !other.activeSelfFlag;
    }
}
