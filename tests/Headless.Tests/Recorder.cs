/*
 * Produces the replays that the verifier tests check, by running whole battles without a window.
 * Song sets up a bot-played battle and passes it to Play, which steps the game until it quits and
 * collects the encoded recordings; Read decodes one again.
 */
using RiffRivals.Content;
using RiffRivals.Game;
using RiffRivals.Platform;

namespace RiffRivals.Headless.Tests;

/// <summary>Plays battles headless with the repository's data and hands back the replays they recorded.</summary>
static class Recorder
{
    /// <summary>
    /// Walks up from the test binaries to the folder holding RiffRivals.slnx, and throws if it
    /// reaches the drive's root without finding it.
    /// </summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "RiffRivals.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    public static string DataFolder => Path.Combine(RepoRoot, "data");
    static string Settings => Path.Combine(RepoRoot, "src", "Desktop", "riffrivals.settings.json");

    /// <summary>Plays until the game quits (the options should end it on the results) and returns every song recorded, encoded.</summary>
    public static List<byte[]> Play(BootOptions options, int maxFrames = 60 * 60 * 15)
    {
        var game = new HeadlessGame(DataFolder, Settings, options);
        // The default limit is 54000 frames, 15 minutes at 60 a second. Reaching it is not an
        // error here: whatever was recorded is still returned.
        for (int i = 0; i < maxFrames && !game.rt.QuitRequested; i++) game.rt.Step(1.0 / 60);
        game.rt.Shutdown();
        return ReplayPlayback.Of(game.rt).recorded.ToList();
    }

    public static byte[] Song(string song, float difficulty, bool scope = false)
    {
        // Exactly one of the two bots plays, and exitOnResults is what ends the loop in Play.
        var options = new BootOptions
        {
            headless = true, battle = song, difficulty = difficulty, renderMusic = false, exitOnResults = true,
            autoplay = !scope, autoplayScope = scope,
        };
        var songs = Play(options);
        Assert.True(songs.Count > 0, $"{song} at {difficulty} recorded nothing");
        return songs[^1];
    }

    public static Replay Read(byte[] bytes)
    {
        Assert.True(ReplayFile.TryRead(bytes, out var replay, out _, out var message), message);
        return replay!;
    }
}
