/*
 * Runs the chart loader, the translation table and the translated labels inside a test world, with
 * good, missing, broken and oversized files. Charts go through Load, which puts a loader in a
 * scene of its own and starts its routine; translations are written to the data folder first and
 * read when the loading scene starts. In both cases a bad file must end in a logged error and a
 * ready, empty result, because callers wait on GetIsReady. The order of steps matters throughout:
 * files and device language come before the start, frames after it.
 */
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;

namespace RiffRivals.Game.Tests.App;

[Collection("Singletons")]
public class DataLoadingTests
{
    /// <summary>
    /// The numbers differ on purpose: four entries in notes against 3 sections, and 100.5 bpm for
    /// the chart against 100 and 150 in its sections, so a value read from the wrong place shows
    /// up. Arrow 7 is the bad note.
    /// </summary>
    const string Chart = """
    {"notes":[
      {"lengthInSteps":16,"bpm":100,"changeBPM":false,"mustHitSection":true,"sectionNotes":[{"startTime":600.0,"arrow":2,"noteLength":0.0,"altAnim":false}],"typeOfSection":0,"altAnim":false,"destroy":false},
      {"lengthInSteps":16,"bpm":150.0,"changeBPM":true,"mustHitSection":false,"sectionNotes":[{"startTime":3000,"arrow":7,"noteLength":0},{"startTime":3100,"arrow":1,"noteLength":250}],"typeOfSection":0},
      {"lengthInSteps":16,"sectionNotes":[]},
      {"lengthInSteps":16,"sectionNotes":[]}
    ],"sections":3,"bpm":100.5,"speed":1.0}
    """;

    /// <summary>
    /// The first frame lets the scene come up before the routine is started. With the default of 0
    /// further frames, a caller sees the loader as it stands straight after StartRoutine.
    /// </summary>
    static SongNotesDataLoader Load(AppWorld w, string file, int frames = 0)
    {
        SongNotesDataLoader? loader = null;
        w.rt.RegisterScene(new SceneDefinition("T", r => loader = r.CreateObject("battle").AddComponent<SongNotesDataLoader>()));
        w.rt.StartWith("T");
        w.Frames(1);
        loader!.StartRoutine(loader.LoadSongNotesMultiplatform(file));
        w.Frames(frames);
        return loader;
    }

    [Fact]
    public void A_chart_loads_at_once_from_a_path_with_bad_notes_skipped()
    {
        using var w = new AppWorld();
        w.WriteData("Notes/tutorial-easy.json", Chart);
        var l = Load(w, "tutorial-easy.json");
        Assert.True(l.GetIsReady());
        // The list keeps the four entries of the file, while getSections reports the announced 3.
        Assert.Equal(4, l.song_notes.Count);
        Assert.Equal(3, l.getSections());
        Assert.Equal(100.5f, l.getBpm());
        Assert.Equal(150, l.getNoteData(1).bpm);
        Assert.Single(l.getNoteData(1).sectionNotes!); // lane 7 dropped
        // The note left is the one on arrow 1: its length of 250 gives 2 after division by 100 and
        // the cast.
        Assert.Equal(2, (int)(l.getNoteData(1).sectionNotes![0].noteLength / 100));
        Assert.True(w.log.Has("LoadSongNotes -> Editor/IOS"));
        Assert.True(w.log.Has("LoadSongNotes -> List contains: 4 positions, sections: 3 , bpm: 100.5"));
    }

    [Fact]
    public void A_data_folder_url_is_read_asynchronously_in_a_later_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-url-" + Guid.NewGuid().ToString("N"));
        // A data folder given as a file URL sends the loader down its other branch, the one that
        // logs "Android", where the read is not finished when StartRoutine returns.
        using var w = new AppWorld(dataFolderPath: new Uri(dir).AbsoluteUri);
        Directory.CreateDirectory(Path.Combine(dir, "Notes"));
        File.WriteAllText(Path.Combine(dir, "Notes", "lumbatto-hard.json"), Chart);
        var l = Load(w, "lumbatto-hard.json");
        Assert.False(l.GetIsReady());
        // The sleep gives the read time to finish and the frame lets the routine go on. The limit
        // of 200 rounds turns a read that never ends into a failure instead of a hang.
        for (int i = 0; i < 200 && !l.GetIsReady(); i++) { Thread.Sleep(2); w.Frames(1); }
        Assert.True(l.GetIsReady());
        Assert.Equal(3, l.getSections());
        Assert.True(w.log.Has("LoadSongNotes -> Android"));
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_chart_over_the_size_cap_is_said_to_be_too_large_not_missing(bool url)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-big-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Notes"));
        var chart = Path.Combine(dir, "Notes", "lumbatto-hard.json");
        // SetLength makes the file one byte larger than the cap without building its contents in
        // memory.
        using (var f = File.Create(chart)) f.SetLength(SongNotesDataLoader.MaxChartBytes + 1);
        try
        {
            using var w = new AppWorld(dataFolderPath: url ? new Uri(dir).AbsoluteUri : dir);
            var l = Load(w, "lumbatto-hard.json");
            // Serves both cases: a loader that is already ready skips the loop.
            for (int i = 0; i < 200 && !l.GetIsReady(); i++) { Thread.Sleep(2); w.Frames(1); }
            Assert.True(l.GetIsReady());
            Assert.Empty(l.song_notes);
            // Exactly one line at warning level or above, so the size error is not followed by a
            // second one about a missing file.
            var error = Assert.Single(w.log.Lines, x => x.level is LogLevel.Error or LogLevel.Warning);
            Assert.Equal(LogLevel.Error, error.level);
            // The message shows the local path even when the data folder was given as a URL.
            Assert.Equal($"LoadSongNotes -> {chart} is larger than 4 MB; not read; the battle has no chart", error.text);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Null stands for no file at all, and the last row is valid JSON of the wrong shape. The four
    /// cases end in the same error text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ this is not json")]
    [InlineData("{\"notes\": 5}")]
    public void Missing_empty_or_invalid_charts_are_logged_and_the_loader_is_still_ready(string? text)
    {
        using var w = new AppWorld();
        if (text != null) w.WriteData("Notes/vimble-normal.json", text);
        var l = Load(w, "vimble-normal.json");
        Assert.True(l.GetIsReady());
        Assert.Empty(l.song_notes);
        Assert.Equal(0, l.getSections());
        Assert.True(w.log.HasError("LoadSongNotes -> Cannot find file!"));
    }

    [Fact]
    public void More_sections_announced_than_present_are_cut_to_what_is_there()
    {
        using var w = new AppWorld();
        // Besides the 5 sections cut to 1, the speed of 0 is read back as 1.
        w.WriteData("Notes/a-easy.json", """{"notes":[{"lengthInSteps":16}],"sections":5,"bpm":120,"speed":0}""");
        var l = Load(w, "a-easy.json");
        Assert.Equal(1, l.getSections());
        Assert.Equal(1f, l.getSpeed());
    }

    /// <summary>
    /// Builds n pairs, k0 to v0 and upwards, so that both the count and a single value can be
    /// checked.
    /// </summary>
    static string Translation(int n) =>
        "{\"items\":[" + string.Join(",", Enumerable.Range(0, n).Select(i => $"{{\"key\":\"k{i}\",\"value\":\"v{i}\"}}")) + "]}";

    /// <summary>
    /// Plain and simplified Chinese share one file. Traditional Chinese and Portuguese fall back to
    /// the English file, and the log line tells that fallback from a device really set to English.
    /// </summary>
    [Theory]
    [InlineData("Korean", "ko-KR", "SystemLanguage: Korean")]
    [InlineData("Spanish", "es-ES", "SystemLanguage: Spanish")]
    [InlineData("Chinese", "zh-CN", "SystemLanguage: Chinese")]
    [InlineData("ChineseSimplified", "zh-CN", "SystemLanguage: ChineseSimplified")]
    [InlineData("ChineseTraditional", "en-GB", "SystemLanguage: Other language")]
    [InlineData("Portuguese", "en-GB", "SystemLanguage: Other language")]
    [InlineData("English", "en-GB", "SystemLanguage: English")]
    public void The_device_language_picks_the_translation_file(string language, string code, string line)
    {
        using var w = new AppWorld();
        w.device.systemLanguage = language;
        // Only the expected file is written, so a wrong choice of language would leave the table
        // empty and fail the count of 120.
        w.WriteData($"Translations/localizedText_{code}.json", Translation(120));
        w.StartLoadingScene();
        var lm = LocalizationManager.instance!;
        Assert.True(lm.GetIsReady());
        Assert.Equal(code, lm.language_code);
        Assert.True(w.log.Has(line));
        Assert.True(w.log.Has("LoadLocalizedTextOnAndroid -> Dictionary contains: 120 entries"));
        Assert.Equal("v7", lm.GetLocalizedValue("k7"));
        // Keys are case-sensitive, and an unknown key gives this fixed text rather than an
        // exception.
        Assert.Equal("Localized text not found", lm.GetLocalizedValue("K7"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1,2")]
    public void A_missing_or_broken_translation_file_leaves_an_empty_ready_table(string? text)
    {
        using var w = new AppWorld();
        if (text != null) w.WriteData("Translations/localizedText_en-GB.json", text);
        w.StartLoadingScene();
        Assert.True(LocalizationManager.instance!.GetIsReady());
        Assert.Empty(LocalizationManager.instance.localizedText);
        Assert.True(w.log.HasError("LoadLocalizedTextOnAndroid -> Cannot find file!"));
    }

    [Fact]
    public void Items_without_a_key_are_skipped_and_a_repeated_key_keeps_its_last_text()
    {
        using var w = new AppWorld();
        // An item with a key but no value counts as an entry with empty text, so a and b make 2
        // entries and the orphan none.
        w.WriteData("Translations/localizedText_en-GB.json", """{"items":[{"value":"orphan"},{"key":"a","value":"1"},{"key":"a","value":"2"},{"key":"b"}]}""");
        w.StartLoadingScene();
        var lm = LocalizationManager.instance!;
        Assert.Equal("2", lm.GetLocalizedValue("a"));
        Assert.Equal("", lm.GetLocalizedValue("b"));
        Assert.Equal(2, lm.localizedText.Count);
    }

    /// <summary>
    /// An unknown format shows the plain text, and guide keeps its dash and colon around an empty
    /// text. The overwrite format leaves the scene's text alone until SetFormat is called.
    /// </summary>
    [Theory]
    [InlineData("guide", 0, "Up", "scene text", "- Up: ")]
    [InlineData("number", 3, "Songs", "scene text", "3 Songs")]
    [InlineData("overwrite", 0, "New", "scene text", "scene text")]
    [InlineData("", 0, "", "scene text", "scene text")]
    [InlineData("guide", 0, "", "scene text", "- : ")]
    [InlineData("whatever", 0, "Plain", "scene text", "Plain")]
    public void Labels_show_the_text_in_their_format(string format, int number, string value, string initial, string shown)
    {
        using var w = new AppWorld();
        w.WriteData("Translations/localizedText_en-GB.json", $$"""{"items":[{"key":"k","value":"{{value}}"}]}""");
        TextLabel? label = null;
        LocalizedText? lt = null;
        // The label gets its scene text before the translating component joins it, and the frame
        // run afterwards gives that component its turn before the text is read.
        w.StartLoadingScene(r =>
        {
            var o = r.CreateObject("label");
            label = o.AddComponent<TextLabel>();
            label.text = initial;
            lt = o.AddComponent<LocalizedText>();
            lt.key = "k"; lt.format = format; lt.number = number;
        });
        w.Frames(1);
        Assert.Equal(shown, label!.text);
        if (format == "overwrite")
        {
            // Asking for the key again, with true, replaces the scene text that had been left in
            // place.
            lt!.SetFormat("k", true);
            Assert.Equal(value, label.text);
        }
    }

    /// <summary>
    /// Instantiates the template once, in the first Update that finds it set; made then blocks
    /// another copy.
    /// </summary>
    sealed class MakesAPopUp : Component
    {
        public SceneObject? template, made;
        protected override void Update() { if (made == null && template != null) made = runtime.Instantiate(template); }
    }

    [Fact]
    public void A_label_made_during_a_frame_is_drawn_translated_in_that_same_frame()
    {
        using var w = new AppWorld();
        w.WriteData("Translations/localizedText_en-GB.json", """{"items":[{"key":"sick","value":"Sick!"}]}""");
        MakesAPopUp? maker = null;
        w.StartLoadingScene(r => maker = r.CreateObject("maker").AddComponent<MakesAPopUp>());
        // The maker is already running when the template arrives, so the copy is made in the
        // middle of an ordinary frame and not during start-up.
        w.Frames(3);
        var template = new SceneObject("popup");
        template.AddComponent<TextLabel>().text = "sick";
        template.AddComponent<LocalizedText>().key = "sick";
        string? drawn = null;
        // Keeps the first text drawn after the copy exists. A translation that came one frame late
        // would leave the raw "sick" here.
        w.rt.draw = () => drawn ??= maker!.made?.GetComponent<TextLabel>()?.text;
        maker!.template = template;
        w.Frames(1);
        Assert.Equal("Sick!", drawn);
    }
}
