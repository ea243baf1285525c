/*
 * Checks the translation files that are copied beside the tests, one JSON file per language. Load
 * turns a file into a list of key and value pairs and fails on a wrong shape; the theories then
 * compare that list with the keys the game needs, with the English file, and with the script the
 * language is written in. A new text in the game needs its key in RequiredKeys here and in the
 * files of the four languages.
 */
using System.Text.Json;
using Xunit;

namespace RiffRivals.Game.Tests.Localization;

public class TranslationFilesTests
{
    /// <summary>
    /// These codes form part of the file names and feed the first theory, so a language added here
    /// is checked for completeness at once. The other two theories name their languages themselves.
    /// </summary>
    private static readonly string[] Languages = ["en-GB", "es-ES", "ko-KR", "zh-CN"];

    // Song and week titles, in song-list order.
    private static readonly string[] TitleKeys =
    [
        "tutorial", "lumbatto", "vimble", "korvadel", "week1",
        "nastrel", "quendal", "drobbin", "week2",
        "tizmo", "brindock", "skazzle", "week3",
        "ombrin-tessen", "zornel", "pavvik", "week4",
        "caspol", "glimmock", "vaskel-vanthome", "week5",
        "yundaro", "plimm", "skerrow", "week6",
        "huzzok", "brazzik", "quillet", "week7",
    ];

    // Every key the code and the scenes look up; a missing one shows the not-found placeholder.
    private static readonly string[] RequiredKeys =
    [
        "loading_connecting", "loading_game", "check_score", "easy", "normal", "hard",
        .. TitleKeys,
        // notification titles and bodies
        "bf", "gf", "hello", "return", "angry",
        "notification_1", "notification_3", "notification_7", "notification_14", "notification_21",
        // screen labels
        "title_subtitle", "title_songs", "title_high_score", "title_week", "press_start",
        "select_difficulty", "play", "pause", "resume", "restart", "quit", "menu", "game_over",
        "continue_video", "video_loading", "retry", "score", "new_best", "share", "play_again",
        "back_to_menu", "unlock_weeks", "leaderboards", "sign_in", "rate_us", "more_games",
        "quit_game_question", "yes", "no", "loading", "ready", "set", "go",
        "sick", "good", "bad", "shit", "combo", "share_copied", "ad_house", "close", "reward_in",
        "notifications",
        // battle HUD: the player's side, the tutorial's hint, the results' counts
        "your_side", "tutorial_hint", "results_sick", "results_good", "results_bad", "results_shit", "results_miss",
        "results_run", "results_accuracy",
        // the menu
        "connect_services", "all_games", "menu_hint", "week_songs",
    ];

    public static TheoryData<string> AllLanguages() => new(Languages);

    /// <summary>
    /// Returns pairs in file order and keeps repeated keys; a dictionary would hide the duplicates
    /// and the order that the tests look for. The strings are read out before the document is
    /// disposed, so the result outlives it.
    /// </summary>
    private static List<(string Key, string Value)> Load(string language)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "data", "Translations", $"localizedText_{language}.json");
        Assert.True(File.Exists(path), $"missing {path}");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var items = doc.RootElement.GetProperty("items");
        Assert.Equal(JsonValueKind.Array, items.ValueKind);
        var result = new List<(string, string)>();
        foreach (var item in items.EnumerateArray())
        {
            var key = item.GetProperty("key");
            var value = item.GetProperty("value");
            Assert.Equal(JsonValueKind.String, key.ValueKind);
            Assert.Equal(JsonValueKind.String, value.ValueKind);
            result.Add((key.GetString()!, value.GetString()!));
        }
        return result;
    }

    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void File_has_every_required_key_once_and_no_blank_value(string language)
    {
        var items = Load(language);

        // The offending keys are collected rather than counted, so a failure message names them.
        var duplicates = items.GroupBy(i => i.Key).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
        // Only missing keys fail; a file may hold keys that are not in the list.
        Assert.Empty(RequiredKeys.Except(items.Select(i => i.Key)));
        Assert.Empty(items.Where(i => string.IsNullOrWhiteSpace(i.Value)).Select(i => i.Key));
    }

    [Theory]
    [InlineData("es-ES")]
    [InlineData("ko-KR")]
    [InlineData("zh-CN")]
    public void Translation_matches_english_keys_in_order_and_is_really_translated(string language)
    {
        var english = Load("en-GB");
        var other = Load(language);

        // Comparing the sequences catches a missing, extra or moved key. It must come before the
        // count below, which looks up each key in the English dictionary and would throw on an
        // unknown one.
        Assert.Equal(english.Select(i => i.Key), other.Select(i => i.Key));
        var englishByKey = english.ToDictionary(i => i.Key, i => i.Value);
        // An exact match counts as untranslated. Fewer than a tenth may match: of 100 values, 9
        // pass and 10 fail.
        var same = other.Count(i => i.Value == englishByKey[i.Key]);
        // a handful of words (Normal, Combo, No…) are spelled alike in Spanish; nothing more
        Assert.True(same * 10 < other.Count, $"{same} of {other.Count} values are the English text");
    }

    /// <summary>
    /// The bounds are inclusive code points. One character within them is enough, so a title may
    /// mix its script with digits, signs or Latin letters.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", 0xAC00, 0xD7A3)] // Hangul syllables
    [InlineData("zh-CN", 0x4E00, 0x9FFF)] // CJK unified ideographs
    public void Asian_translations_are_written_in_their_script(string language, int first, int last)
    {
        // song and week titles must not be left in Latin letters
        var titles = Load(language).Where(i => TitleKeys.Contains(i.Key)).ToList();
        // Without this check a file with no titles would pass, since a test over an empty list has
        // nothing to fail on.
        Assert.Equal(TitleKeys.Length, titles.Count);
        Assert.All(titles, i => Assert.Contains(i.Value.EnumerateRunes(), r => r.Value >= first && r.Value <= last));
    }
}
