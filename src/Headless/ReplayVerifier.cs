using System.Diagnostics;
using RiffRivals.Content;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Headless;

/// <summary>
/// Plays a replay again with the game's own simulation, headless and as fast as the machine goes,
/// and says whether it gives the result its header claims.
/// </summary>
/// <remarks>
/// Each call builds its own runtime and runs it to the replay's end on the calling thread. The
/// game's singletons and the engine's current runtime are kept per thread, so calls on different
/// threads run side by side (one per core); calls on one thread run one after another. Nothing
/// is written to disk, and the log lines of the simulation are left out.
/// </remarks>
public static class ReplayVerifier
{
    /// <summary>
    /// How long the boot may take to reach the battle's first tick. Its loading steps wait for work
    /// on other threads a slice of wall time each tick, so its ticks follow the machine's load.
    /// </summary>
    static readonly TimeSpan BootTime = TimeSpan.FromSeconds(120);
    /// <summary>Ticks past the recorded end a battle may run before it is called unfinished.</summary>
    const int EndSlack = 60;

    /// <summary>Plays the replay on the charts of <paramref name="dataFolder"/> (the game's read-only data folder).</summary>
    public static ReplayVerification Verify(ReadOnlySpan<byte> replayFile, string dataFolder)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (!ReplayFile.TryRead(replayFile, out var replay, out var verdict, out var message))
            return new ReplayVerification(verdict, message, null, null, 0, Stopwatch.GetElapsedTime(t0).TotalSeconds);
        var header = replay!.header;
        if (HeaderProblem(header) is { } unfit)
            return new ReplayVerification(ReplayVerdict.Unreadable, unfit, header, null, 0, Stopwatch.GetElapsedTime(t0).TotalSeconds);
        if (ChartProblem(header, dataFolder) is { } problem)
            return new ReplayVerification(ReplayVerdict.ChartNotShipped, problem, header, null, 0, Stopwatch.GetElapsedTime(t0).TotalSeconds);
        var recomputed = Play(replay, dataFolder);
        double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        if (recomputed == null)
            return new ReplayVerification(ReplayVerdict.Differ, $"the replay's battle ({header.battle}, {header.song}) did not start, played another song, or did not reach its end", header, null, 0, wall);
        var diff = recomputed.Differences(header.result);
        var text = diff.Count == 0 ? "" : "the replay gives another result than its header: " + string.Join(", ", diff.Select(d => $"{d} {Field(recomputed, d)} (header {Field(header.result, d)})"));
        return new ReplayVerification(diff.Count == 0 ? ReplayVerdict.Agree : ReplayVerdict.Differ, text, header, recomputed, recomputed.ticks / 60.0, wall);
    }

    /// <summary>Why a header cannot describe a battle of the game (its parts do not fit together), or null.</summary>
    public static string? HeaderProblem(ReplayHeader header)
    {
        if (Difficulty.OfName(header.difficulty_name) is { } d && d.Value != header.difficulty)
            return $"the replay's difficulty {header.difficulty.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not {header.difficulty_name}";
        if (!ControlScheme.IsKnown(header.controls)) return $"the replay names controls the game does not have ('{header.controls}')";
        if (RunMods.OfHeader(header, out var mods) == null) return mods;
        return null;
    }

    /// <summary>Why the replay's chart is not one the data folder ships, or null when it is.</summary>
    public static string? ChartProblem(ReplayHeader header, string dataFolder)
    {
        var file = ChartFile(header.song, header.difficulty_name);
        if (file == null) return $"the replay names no song and difficulty of the game ('{header.song}', '{header.difficulty_name}')";

        var shipped = ShippedChartHash(dataFolder, header.song, header.difficulty_name);
        if (shipped == null) return $"the chart {file} of the replay is not in the data folder {dataFolder}";
        if (!string.Equals(shipped, header.chart_sha256, StringComparison.OrdinalIgnoreCase))
            return $"the replay was played on another chart than the shipped {file} (SHA-256 {Short(header.chart_sha256)}, shipped {Short(shipped)})";
        return null;
    }

    static string Short(string hash) => hash.Length > 12 ? hash[..12] + "…" : hash == "" ? "none" : hash;

    /// <summary>The chart's file name, or null for a song or difficulty name that cannot be one.</summary>
    static string? ChartFile(string song, string difficulty)
    {
        if (song.Length == 0 || song.Length > 64 || !song.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-')) return null;
        if (Difficulty.OfName(difficulty) == null) return null;
        return song + "-" + difficulty + ".json";
    }

    /// <summary>SHA-256 (lower-case hex) of a shipped chart as the game reads it; null when there is none.</summary>
    public static string? ShippedChartHash(string dataFolder, string song, string difficulty)
    {
        if (ChartFile(song, difficulty) is not { } file) return null;
        var text = DataFolder.ReadAllTextOrEmpty(Path.Combine(dataFolder, "Notes", file), SongNotesDataLoader.MaxChartBytes);
        return text == "" ? null : ReplayFile.Sha256Hex(text);
    }

    /// <summary>Plays a replay in a fresh runtime on this thread; its result, or null when its battle never ended.</summary>
    public static ReplayResult? Play(Replay replay, string dataFolder)
    {
        var header = replay.header;
        bool wasMuted = Log.MutedOnThisThread;
        Log.MutedOnThisThread = true;
        var before = Runtime.HasCurrentOnThisThread ? Runtime.Current : null;
        try
        {
            GameStatics.Reset();
            var rt = new Runtime(Math.Clamp(header.screen_width, 320, 7680), Math.Clamp(header.screen_height, 240, 4320));
            rt.services.Add(new DataFolder(dataFolder));
            rt.services.Add<IDevice>(new ScriptedDevice());
            rt.services.Add<IPreferencesProvider>(new MemoryPreferencesProvider());
            rt.services.Add<IAudioOutput>(new SilentAudioOutput());
            rt.services.Add<IGameServices>(new ScriptedGameServices());
            rt.services.Add<ILocalNotifications>(new ScriptedNotifications());
            rt.services.Add(new AppSettings());
            ReplayPlayback.Play(rt, replay);
            GameBoot.Start(rt, new BootOptions { battle = header.battle, difficulty = header.difficulty, headless = true, renderMusic = false });
            var playback = ReplayPlayback.Of(rt);
            var boot = Stopwatch.StartNew();
            FixedTicks.Run(rt, done: () =>
            {
                if (playback.recomputed != null) return true;
                if (BattleReplay.Current is { Playing: true } battle) return battle.Tick > header.result.ticks + EndSlack;
                return boot.Elapsed > BootTime;
            });
            rt.Shutdown();
            // a header whose battle plays another song than the one it names gives no result
            return BattleStats.song == header.song ? playback.recomputed : null;
        }
        finally
        {
            GameStatics.Reset();
            Log.MutedOnThisThread = wasMuted;
            if (before != null) Runtime.Current = before;
        }
    }

    static string Field(ReplayResult r, string name) => name switch
    {
        "points" => r.points.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "song_points" => r.song_points.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "combos" => r.combos.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "longest_run" => r.longest_run.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "accuracy" => r.accuracy.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture),
        "finished" => r.finished ? "true" : "false",
        "game_over" => r.game_over ? "true" : "false",
        "ticks" => r.ticks.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "trace" => Short(r.trace),
        _ when name.StartsWith("grades.", StringComparison.Ordinal) => r.Grade(name[7..]).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "?",
    };
}
