using System.Text.Json;
using RiffRivals.Game;

namespace RiffRivals.Headless;

/// <summary>What playing a replay again gave, beside what its header says.</summary>
public sealed record ReplayVerification(ReplayVerdict Verdict, string Message, ReplayHeader? Header, ReplayResult? Recomputed, double GameSeconds, double WallSeconds)
{
    public bool Agrees => Verdict == ReplayVerdict.Agree;
    public ReplayResult? Recorded => Header?.result;

    /// <summary>0 when the replay gives its header's result, 3 when it gives another, 2 when it cannot be played.</summary>
    public int ExitCode => Verdict switch
    {
        ReplayVerdict.Agree => 0,
        ReplayVerdict.Differ => 3,
        _ => 2,
    };

    public static string VerdictName(ReplayVerdict v) => v switch
    {
        ReplayVerdict.Agree => "agree",
        ReplayVerdict.Differ => "differ",
        ReplayVerdict.NewerFormat => "newer_format",
        ReplayVerdict.ChartNotShipped => "chart_not_shipped",
        _ => "unreadable",
    };

    static readonly JsonSerializerOptions json = new() { IncludeFields = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>One line of JSON: the verdict, the song, and the recomputed result beside the header's.</summary>
    public string ToJson()
    {
        var line = new Dictionary<string, object?>
        {
            ["verdict"] = VerdictName(Verdict),
            ["exit"] = ExitCode,
            ["message"] = Message,
            ["song"] = Header?.song,
            ["battle"] = Header?.battle,
            ["difficulty"] = Header?.difficulty_name,
            // "" for a plain replay, else its mods as the bests key them ("nofail+mirror+r125")
            ["mods"] = Header is { } h ? RunMods.OfHeader(h, out _)?.Tag : null,
            ["player"] = Header?.player,
            ["date"] = Header?.date,
            ["game_version"] = Header?.game_version,
            ["recorded"] = Recorded,
            ["recomputed"] = Recomputed,
            ["game_seconds"] = Math.Round(GameSeconds, 3),
            ["wall_seconds"] = Math.Round(WallSeconds, 3),
            ["speed"] = WallSeconds > 0 ? Math.Round(GameSeconds / WallSeconds, 1) : 0,
        };
        return JsonSerializer.Serialize(line, json);
    }
}
