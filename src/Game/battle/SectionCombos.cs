using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace RiffRivals.Game;

/// <summary>
/// The combo counters of a battle's player sections, by section index. A section's counters
/// begin with its first spawned note, so the combo check waits for them.
/// </summary>
public sealed class SectionCombos : IReadOnlyDictionary<int, SectionCombo>
{
    readonly Dictionary<int, SectionCombo> open = new();
    // made when the chart is read, so that a note's spawn makes nothing new
    SectionCombo?[] spare = [];

    /// <summary>Makes the counters of the chart's player sections ahead of their first notes.</summary>
    public void Prepare(int sections, Func<int, bool> isPlayerSection)
    {
        spare = new SectionCombo?[sections];
        for (int pos = 0; pos < sections; pos++)
            if (isPlayerSection(pos)) spare[pos] = new SectionCombo();
        open.EnsureCapacity(sections);
    }

    /// <summary>The section's counters, begun at zero with the notes it lists, unless they already are.</summary>
    public SectionCombo Begin(int section, int notes)
    {
        if (open.TryGetValue(section, out var combo)) return combo;
        combo = section >= 0 && section < spare.Length ? spare[section] : null;
        if (combo != null) spare[section] = null;
        else combo = new SectionCombo();
        combo.Begin(notes);
        open[section] = combo;
        return combo;
    }

    public SectionCombo this[int key] => open[key];
    public IEnumerable<int> Keys => open.Keys;
    public IEnumerable<SectionCombo> Values => open.Values;
    public int Count => open.Count;
    public bool ContainsKey(int key) => open.ContainsKey(key);
    public bool TryGetValue(int key, [MaybeNullWhen(false)] out SectionCombo value) => open.TryGetValue(key, out value);
    public IEnumerator<KeyValuePair<int, SectionCombo>> GetEnumerator() => open.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
