using System.Collections.Concurrent;
using RiffRivals.Content;
using RiffRivals.Game;

namespace RiffRivals.Server.Tests;

/// <summary>Real replays: battles played headless by the autoplay bot, recorded as the game records them (each recording once a run).</summary>
public static class Recorder
{
    static readonly ConcurrentDictionary<(string, float), Lazy<IReadOnlyList<byte[]>>> recorded = new();

    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "data");
    static string Settings => Path.Combine(AppContext.BaseDirectory, "riffrivals.settings.json");

    /// <summary>Every song the battle (a song, or a week's three) recorded, encoded.</summary>
    public static IReadOnlyList<byte[]> Battle(string battle, float difficulty) =>
        recorded.GetOrAdd((battle, difficulty), key => new Lazy<IReadOnlyList<byte[]>>(() => Play(key.Item1, key.Item2))).Value;

    public static byte[] Song(string song, float difficulty = 1f) => Battle(song, difficulty)[^1];

    static IReadOnlyList<byte[]> Play(string battle, float difficulty)
    {
        // a thread of its own: the game's statics are kept per thread
        IReadOnlyList<byte[]> songs = [];
        var thread = new Thread(() =>
        {
            var options = new BootOptions { headless = true, battle = battle, difficulty = difficulty, renderMusic = false, exitOnResults = true, autoplay = true };
            var game = new HeadlessGame(DataFolder, Settings, options);
            for (int i = 0; i < 60 * 60 * 20 && !game.rt.QuitRequested; i++) game.rt.Step(1.0 / 60);
            game.rt.Shutdown();
            songs = ReplayPlayback.Of(game.rt).recorded.ToList();
        });
        thread.Start();
        thread.Join();
        Assert.NotEmpty(songs);
        return songs;
    }

    public static Replay Read(byte[] bytes)
    {
        Assert.True(ReplayFile.TryRead(bytes, out var replay, out _, out var message), message);
        return replay!;
    }
}
