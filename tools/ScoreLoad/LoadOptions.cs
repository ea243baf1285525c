/*
 * Turns the command line into the settings of one load run. Parse starts from the property
 * defaults, walks the arguments once so that a repeated option keeps its last value, and then
 * checks ranges and combinations. A bad option or range surfaces as an ArgumentException whose
 * message the program prints above its usage text.
 */
using System.Globalization;

namespace RiffRivals.ScoreLoad;

/// <summary>What one load run does; every count and time is bounded.</summary>
public sealed class LoadOptions
{
    public string Db { get; set; } = "sqlite";
    public string? Postgres { get; set; }
    public int Players { get; set; } = 100_000;
    public int Scores { get; set; } = 1_000_000;
    public int Clients { get; set; } = 64;
    public int Rate { get; set; } = 2000;
    public int Seconds { get; set; } = 20;
    public int SubmitRate { get; set; } = 5;
    public string? Replay { get; set; }
    public int Record { get; set; }
    public string? Data { get; set; }
    public bool KeepData { get; set; }

    public const int MaxSeconds = 300, MaxRate = 20_000, MaxClients = 1024;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps to the next option. When no
            // value follows, i has not moved and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Int() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--db": o.Db = Next(); break;
                case "--postgres": o.Postgres = Next(); break;
                case "--players": o.Players = Int(); break;
                case "--scores": o.Scores = Int(); break;
                case "--clients": o.Clients = Int(); break;
                case "--rate": o.Rate = Int(); break;
                case "--seconds": o.Seconds = Int(); break;
                case "--submit-rate": o.SubmitRate = Int(); break;
                case "--replay": o.Replay = Next(); break;
                case "--record": o.Record = Int(); break;
                case "--data": o.Data = Next(); break;
                case "--keep-data": o.KeepData = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.Db is not ("sqlite" or "postgres")) throw new ArgumentException("--db is sqlite or postgres");
        // Postgres has no default connection because the run drops the public schema of whatever
        // database it is given.
        if (o.Db == "postgres" && string.IsNullOrEmpty(o.Postgres)) throw new ArgumentException("--db postgres needs --postgres CONNECTION (a database of its own: it is emptied)");
        if (o.Seconds is < 1 or > MaxSeconds) throw new ArgumentException($"--seconds is 1 to {MaxSeconds}");
        if (o.Rate is < 1 or > MaxRate) throw new ArgumentException($"--rate is 1 to {MaxRate}");
        if (o.Clients is < 1 or > MaxClients) throw new ArgumentException($"--clients is 1 to {MaxClients}");
        if (o.Record is < 0 or > 66) throw new ArgumentException("--record is 0 to 66 (a replay per song and difficulty)");
        // The product is taken as long, since a large player count times 29 would overflow an int.
        // With the default 100,000 players the limit is 2,900,000 scores.
        if (o.Players < 1 || o.Scores < 0 || o.Scores > (long)o.Players * 29) throw new ArgumentException("--scores is at most 29 per player");
        return o;
    }
}
