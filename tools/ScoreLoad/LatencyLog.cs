/*
 * Collects request latencies and a failure count under one lock, so many client tasks can call Add
 * at once. Summary sorts the same list in place and formats one report line, and an empty log gets
 * its own text.
 */
namespace RiffRivals.ScoreLoad;

/// <summary>Latencies of one kind of request, kept whole (a run is bounded), with its failures.</summary>
public sealed class LatencyLog(string name)
{
    readonly List<double> ms = new();
    int failures;
    public string Name => name;

    public void Add(double milliseconds, bool ok)
    {
        lock (ms)
        {
            ms.Add(milliseconds);
            if (!ok) failures++;
        }
    }

    public string Summary(double seconds)
    {
        lock (ms)
        {
            if (ms.Count == 0) return $"{name,-8} no requests";
            ms.Sort();
            // Nearest-rank percentile on the sorted list: with 10 samples p50 reads index 4, p90
            // index 8 and p99 index 9.
            double P(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
            return $"{name,-8} {ms.Count,8} req {ms.Count / seconds,8:0} req/s   p50 {P(0.50),6:0.00}  p90 {P(0.90),6:0.00}  p99 {P(0.99),6:0.00}  max {ms[^1],7:0.00} ms   failed {failures}";
        }
    }
}
