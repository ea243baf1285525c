using RiffRivals.Platform.Storage;

namespace RiffRivals.Game;

/// <summary>
/// The replays of one run of the game: the one asked to be played next, the songs recorded so far,
/// and the result of the last one played again. Kept with the runtime, so each run has its own.
/// </summary>
public sealed class ReplayPlayback
{
    /// <summary>To be played by the next battle that starts.</summary>
    public Replay? next;
    /// <summary>The replay being played, once its battle has started.</summary>
    public Replay? current;
    /// <summary>Every song recorded in this run, encoded, in the order they ended.</summary>
    public readonly List<byte[]> recorded = new();
    /// <summary>The songs of the run being played (one, or a week's songs so far), encoded.</summary>
    public readonly List<byte[]> run = new();
    /// <summary>The result of the last replay played again, and its replay.</summary>
    public ReplayResult? recomputed;
    public Replay? played;
    /// <summary>The songs being watched one after another (a week's three), and the one playing.</summary>
    public List<Replay> watching = new();
    int watchIndex;
    /// <summary>Called with each song recorded, encoded (the shelf of kept replays listens).</summary>
    public Action<Replay, byte[]>? onRecorded;
    /// <summary>Called when a replay has played to its end.</summary>
    public Action<Replay, ReplayResult>? onPlayed;

    public static ReplayPlayback Of(Runtime rt) => RunState.Of(rt).Get<ReplayPlayback>();

    /// <summary>Whether the battle of this run plays a replay (the devices then play nothing).</summary>
    public static bool IsPlaying(Runtime rt) => Of(rt).current != null;

    /// <summary>Asks the next battle to play this replay.</summary>
    public static void Play(Runtime rt, Replay replay) => Of(rt).next = replay;

    /// <summary>The replay the battle being set up or played shows: about to play, playing, or just played.</summary>
    public Replay? Watched => next ?? current ?? played;

    /// <summary>The selection a replay was played with: its song or week, the week's song, the points before it.</summary>
    public static void Select(ManagementApp app, Replay replay)
    {
        var h = replay.header;
        app.battle_name_selected = h.battle;
        app.battle_difficulty_selected = h.difficulty;
        if (h.week_song is >= 1 and <= 3 && app.battle_parameters.TryGetValue(h.battle, out var week))
            week["current"] = h.week_song.ToString(System.Globalization.CultureInfo.InvariantCulture);
        app.total_points = h.points_before;
    }

    /// <summary>Starts watching songs one after another: the first one's battle is loaded now.</summary>
    public static bool Watch(Runtime rt, IReadOnlyList<Replay> songs)
    {
        var app = ManagementApp.instance;
        if (songs.Count == 0 || app == null) return false;
        var p = Of(rt);
        p.watching = songs.ToList();
        p.watchIndex = 0;
        Play(rt, songs[0]);
        Select(app, songs[0]);
        return true;
    }

    /// <summary>A watched song has ended: the next one to watch is selected, if there is one.</summary>
    internal static bool WatchNext(Runtime rt)
    {
        var p = Of(rt);
        var app = ManagementApp.instance;
        if (app == null || p.watchIndex + 1 >= p.watching.Count) return false;
        var next = p.watching[++p.watchIndex];
        Play(rt, next);
        Select(app, next);
        return true;
    }

    /// <summary>The replays in some encoded songs; those that cannot be read are left out, with a log line.</summary>
    public static List<Replay> Decode(IEnumerable<byte[]> songs)
    {
        var list = new List<Replay>();
        foreach (var bytes in songs)
            if (ReplayFile.TryRead(bytes, out var r, out _, out var message)) list.Add(r!);
            else Log.Warning("replay: " + message);
        return list;
    }

    internal static Replay? Take(Runtime rt)
    {
        var p = Of(rt);
        var r = p.next;
        p.next = null;
        p.current = r;
        // a battle of one's own shows no earlier replay
        if (r == null) p.played = null;
        return r;
    }

    internal static void Recorded(Runtime rt, Replay replay)
    {
        var p = Of(rt);
        byte[] bytes;
        try { bytes = ReplayFile.Encode(replay); }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"replay: cannot encode the replay of {replay.header.song}: {e.Message}");
            return;
        }
        p.recorded.Add(bytes);
        if (replay.header.week_song <= 1) p.run.Clear();
        p.run.Add(bytes);
        Log.Info($"replay: {replay.header.song} ({replay.header.difficulty_name}) recorded, {replay.events.Count} events in {bytes.Length} bytes; {replay.header.result.Describe()}");
        try { p.onRecorded?.Invoke(replay, bytes); }
        catch (Exception e) { Log.Error($"replay: keeping the replay failed: {e.GetType().Name}: {e.Message}"); }
    }

    internal static void Done(Runtime rt, BattleReplay battle)
    {
        var p = Of(rt);
        p.recomputed = battle.recomputed;
        p.played = battle.playing;
        p.current = null;
        if (battle.playing != null && battle.recomputed != null)
        {
            var diff = battle.recomputed.Differences(battle.playing.header.result);
            Log.Info(diff.Count == 0 ? "replay: played to its end; the result agrees with its header"
                : "replay: played to its end; it differs from its header in " + string.Join(", ", diff));
            try { p.onPlayed?.Invoke(battle.playing, battle.recomputed); }
            catch (Exception e) { Log.Error($"replay: after playing: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>SHA-256 of the song score the song's music is made from; "" when it has none.</summary>
    public static string SongScoreHash(Runtime rt, string song)
    {
        var folder = rt.services.TryGet<DataFolder>()?.path;
        if (folder == null || folder.Contains("://")) return "";
        var path = Path.Combine(folder, "Songs", song + ".json");
        var text = DataFolder.ReadAllTextOrEmpty(path, SongNotesDataLoader.MaxChartBytes);
        return text == "" ? "" : ReplayFile.Sha256Hex(text);
    }

    /// <summary>The name the player plays under: the signed-in account's, else the profile's.</summary>
    public static string PlayerName(Runtime rt)
    {
        var user = GoogleServicesScript.platform?.localUser;
        if (user is { authenticated: true } && !string.IsNullOrWhiteSpace(user.userName)) return user.userName;
        return "Player";
    }
}
