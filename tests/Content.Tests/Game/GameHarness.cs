using RiffRivals.Content;
using RiffRivals.Platform;

namespace RiffRivals.Content.Tests.Game;

/// <summary>The whole game headless with the repository's data folder, and its log captured.</summary>
sealed class GameHarness : IDisposable
{
    readonly HeadlessGame game;
    /// <summary>
    /// Field initialisers run before the constructor's body, so the capture is already open when
    /// the game is built. Dispose() closes this capture.
    /// </summary>
    public readonly Log.Capture log = new();
    public Runtime rt => game.rt;
    public RiffRivals.Platform.Storage.MemoryPreferencesProvider prefs => game.prefs;
    public RiffRivals.Platform.Services.ScriptedGameServices gameServices => game.gameServices;

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries' folder until a parent holds the solution file.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "RiffRivals.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }

    public static string DataFolder => Path.Combine(RepoRoot, "data");

    public GameHarness(BootOptions options, string language = "English", int w = 1920, int h = 1080) =>
        game = new HeadlessGame(DataFolder, Path.Combine(RepoRoot, "src", "Desktop", "riffrivals.settings.json"), options, language, w, h);

    public void Frames(int n) => game.Frames(n);

    /// <summary>Runs frames until <paramref name="done"/>, for as long as the wall clock allows: what the game
    /// waits for on other threads (a song rendered at another speed) takes real time, however fast the frames run.</summary>
    public bool FramesUntil(Func<bool> done, double wallSeconds = 120)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            game.Frames(1);
        }
        return true;
    }
    public int RunUntilQuit(int maxFrames) => game.RunUntilQuit(maxFrames);
    public void Dispose() => log.Dispose();
}
