namespace RiffRivals.Game;

/// <summary>
/// The chart facts of the catalogue, read once per run of the game (the charts do not change
/// while it runs). A week's facts are its three songs': their lengths and notes added up, the
/// hardest song's meter, no single tempo.
/// </summary>
public sealed class ChartFactsTable
{
    // read on a worker, handed over whole
    volatile Dictionary<(string song, string difficulty), ChartFacts>? facts;

    public static ChartFactsTable current => RunState.Current.Get<ChartFactsTable>();

    public bool IsRead => facts != null;

    public void Take(Dictionary<(string song, string difficulty), ChartFacts> read) => facts = read;

    public bool TryGet(ManagementApp app, string item, string difficulty, out ChartFacts result)
    {
        result = default;
        var facts = this.facts;
        if (facts == null) return false;
        if (facts.TryGetValue((item, difficulty), out result)) return true;
        if (!app.battle_parameters.TryGetValue(item, out var p) || !item.StartsWith("week", StringComparison.Ordinal)) return false;
        float seconds = 0;
        int notes = 0, found = 0;
        double meter = 0;
        foreach (var slot in new[] { "song1", "song2", "song3" })
        {
            if (!p.TryGetValue(slot, out var song) || !facts.TryGetValue((song, difficulty), out var f)) continue;
            seconds += f.seconds;
            notes += f.notes;
            meter = Math.Max(meter, f.meter);
            found++;
        }
        result = new ChartFacts(seconds, 0, notes, meter);
        return found > 0;
    }
}
