/*
 * Plays battles with the autoplay bot and writes each recording to a file for the submission
 * stream. Record lists the song and difficulty pairs, then worker threads take the next index from
 * a shared counter, run a headless game to its end and save its last recording. It returns once
 * all threads have joined.
 */
using RiffRivals.Content;
using RiffRivals.Game;

namespace RiffRivals.ScoreLoad;

/// <summary>Real replays for the submission stream: the autoplay bot's battles, one per song and difficulty, played headless.</summary>
public static class ReplayRecorder
{
    public static string[] Record(int count, string folder)
    {
        Directory.CreateDirectory(folder);
        var root = ServerRun.RepoRoot();
        var data = Path.Combine(root, "data");
        var settings = Path.Combine(root, "src", "Desktop", "riffrivals.settings.json");
        // All difficulties of the first song come before the second song; asking for more than
        // exist yields only those there are.
        var charts = SongCatalogue.SongIds.SelectMany(song => Difficulty.All.Select(d => (song, d))).Take(count).ToArray();
        var files = new string[charts.Length];
        // Starts at -1 because Interlocked.Increment returns the new value, so the first chart
        // taken is 0. Each index goes to one thread, so files needs no lock.
        int next = -1;
        // a game a thread: the game's statics are kept per thread
        var threads = Enumerable.Range(0, Math.Max(1, Environment.ProcessorCount / 2)).Select(_ => new Thread(() =>
        {
            for (int i = Interlocked.Increment(ref next); i < charts.Length; i = Interlocked.Increment(ref next))
            {
                var (song, difficulty) = charts[i];
                var options = new BootOptions { headless = true, battle = song, difficulty = difficulty.Value, renderMusic = false, exitOnResults = true, autoplay = true };
                var game = new HeadlessGame(data, settings, options);
                // Steps at a fixed 1/60 s as fast as the machine allows, for at most 72,000 steps,
                // which is 20 minutes of game time.
                for (int f = 0; f < 60 * 60 * 20 && !game.rt.QuitRequested; f++) game.rt.Step(1.0 / 60);
                game.rt.Shutdown();
                var recorded = ReplayPlayback.Of(game.rt).recorded;
                if (recorded.Count == 0) throw new InvalidOperationException($"{song} {difficulty.Name} recorded nothing");
                // The two-digit index keeps names in chart order when the folder is read back
                // sorted.
                files[i] = Path.Combine(folder, $"{i:00}-{song}-{difficulty.Name}{ReplayFile.Extension}");
                File.WriteAllBytes(files[i], recorded[^1]);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return files;
    }
}
