using BenchmarkDotNet.Attributes;
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;

namespace RiffRivals.Bench;

/// <summary>
/// The services database on the frame loop: a menu visit reports all 29 high scores, and opening
/// the leaderboard screen reads every board. Both happen inside one frame, so both must be small
/// beside its 16.7 ms.
/// </summary>
[MemoryDiagnoser]
public class ServicesDatabaseBenchmark
{
    string dir = "";
    ServicesDatabase db = null!;
    List<Leaderboard> boards = null!;
    long score = 1000;
    LeaderboardScreen screen = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("rr-bench-db").FullName;
        _ = new Runtime();
        db = ServicesDatabase.Open(Path.Combine(dir, "services.db"));
        var settings = new AppSettings(RiffRivals.Game.GPGSIds.Names.Select((n, i) => (n, "CgkIr1ffRvlsEAIQ" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture))).ToDictionary(x => x.n, x => x.Item2));
        boards = Leaderboards.All(settings);
        db.SeedRivals(Leaderboards.Boards(settings));
        db.SetPlayer(ServicesDatabase.LocalPlayer, "Bench", isLocal: true);
        foreach (var b in boards) db.Report(b.id, ServicesDatabase.LocalPlayer, 20000);
        screen = new LeaderboardScreen(db, boards, "Bench", () => { });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        db.Dispose();
        // Pooled SQLite connections can keep the file open after Dispose, which would make
        // deleting the folder fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    [Benchmark]
    public void Menu_visit_reports_29_scores()
    {
        // Raised on each call so no two calls report the same value; the first sends 1001.
        score++;
        db.Report(boards.Select(b => (b.id, ServicesDatabase.LocalPlayer, score)).ToList());
    }

    [Benchmark(Baseline = true)]
    public void Menu_visit_reports_29_scores_one_by_one()
    {
        score++;
        foreach (var b in boards) db.Report(b.id, ServicesDatabase.LocalPlayer, score);
    }

    [Benchmark]
    public LeaderboardScreen Open_the_leaderboard_screen() => new(db, boards, "Bench", () => { });

    /// <summary>
    /// The screen is kept between calls, so each key press starts from the board the last one
    /// reached.
    /// </summary>
    [Benchmark]
    public void Move_to_the_next_board() => screen.KeyPressed(Key.Down);
}

/// <summary>
/// The services' part of a start (open, rivals, what came while away), with the
/// database free and with another program holding its write lock: the locked start must stay
/// within a few milliseconds of the free one, since every refused write gives up at once.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the benchmark's clean-up closes it")]
public class ServicesStartBenchmark
{
    string dir = "";
    string path = "";
    Microsoft.Data.Sqlite.SqliteConnection? locker;
    AppSettings settings = null!;

    [Params(false, true)]
    public bool Locked { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("rr-bench-start").FullName;
        path = Path.Combine(dir, "services.db");
        settings = new AppSettings(RiffRivals.Game.GPGSIds.Names.Select((n, i) => (n, "CgkIr1ffRvlsEAIQ" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture))).ToDictionary(x => x.n, x => x.Item2));
        using (var db = ServicesDatabase.Open(path)) db.SeedRivals(Leaderboards.Boards(settings));
        if (!Locked) return;
        locker = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        locker.Open();
        using var cmd = locker.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        locker?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    [Benchmark]
    public int Services_start()
    {
        using var db = ServicesDatabase.Open(path);
        var services = new DesktopGameServices(db, settings, SignInOutcome.Allow);
        services.SeedRivals(Leaderboards.Boards(settings));
        var away = NotificationsWhileAway.Take(new DesktopNotifications(db));
        return away.due.Count + services.WritesWaiting;
    }
}
