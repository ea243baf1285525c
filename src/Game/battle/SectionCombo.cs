using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace RiffRivals.Game;

/// <summary>
/// The combo counters of one player section: it earns its bonus when every note of it was judged
/// "sick" or "good". Readable by the counters' text keys ("score", "notes", "count", "failed", in
/// that order), as the battle's combo list shows them.
/// </summary>
public sealed class SectionCombo : IReadOnlyDictionary<string, int>
{
    static readonly string[] CounterKeys = ["score", "notes", "count", "failed"];

    /// <summary>Points the section's "sick" and "good" judgements earned (difficulty included).</summary>
    public int Score { get; private set; }
    /// <summary>Notes the chart lists for the section: the judgements a full combo needs.</summary>
    public int Notes { get; private set; }
    /// <summary>"sick" and "good" judgements so far (the "count" counter).</summary>
    public int Hits { get; private set; }
    /// <summary>A note of the section was judged "bad" or "shit", missed, or dropped at a resume.</summary>
    public bool Failed { get; private set; }

    /// <summary>Every note met in time and none failed: the bonus is due.</summary>
    public bool FullCombo => !Failed && Hits >= Notes;

    /// <summary>The check can stop waiting: the bonus is due or can no longer be.</summary>
    public bool Decided => Failed || Hits >= Notes;

    /// <summary>The bonus: twice the section's points.</summary>
    public int Bonus => 2 * Score;

    internal void Begin(int notes)
    {
        Score = 0;
        Notes = notes;
        Hits = 0;
        Failed = false;
    }

    internal void Judge(Grade grade, int points)
    {
        switch (grade)
        {
            case Grade.Sick or Grade.Good:
                Hits += 1;
                Score += points;
                break;
            case Grade.Bad or Grade.Shit:
                Failed = true;
                break;
        }
    }

    int ValueAt(int i) => i switch { 0 => Score, 1 => Notes, 2 => Hits, _ => Failed ? 1 : 0 };

    public int this[string key] => TryGetValue(key, out var v) ? v : throw new KeyNotFoundException(key);
    public IEnumerable<string> Keys => CounterKeys;
    public IEnumerable<int> Values => CounterKeys.Select((_, i) => ValueAt(i));
    public int Count => CounterKeys.Length;
    public bool ContainsKey(string key) => Array.IndexOf(CounterKeys, key) >= 0;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out int value)
    {
        int i = Array.IndexOf(CounterKeys, key);
        value = i < 0 ? 0 : ValueAt(i);
        return i >= 0;
    }

    public IEnumerator<KeyValuePair<string, int>> GetEnumerator()
    {
        for (int i = 0; i < CounterKeys.Length; i++) yield return new(CounterKeys[i], ValueAt(i));
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
