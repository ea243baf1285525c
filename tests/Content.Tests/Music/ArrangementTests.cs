/*
 * Checks the form of each song from its score, and its loudness from the rendered sound. The tests
 * run once per id from MusicData and share no state. Sections are treated as bars: the index of a
 * section in the parts list is also its bar number, and a note's bar is its start step divided by
 * ScoreSection.Steps. The first two tests compare bars through that numbering, while the last
 * renders the song and reads the measured level of its named parts.
 */
using Xunit;
using RiffRivals.Content.Music;
using RiffRivals.Content.Music.Meters;

namespace RiffRivals.Content.Tests.Music;

/// <summary>The songs are arranged: a count-in, a chorus above its verse, a breakdown that builds, a last chorus that ends the song.</summary>
public class ArrangementTests
{
    public static IEnumerable<object[]> Songs => MusicData.SongIds;

    static ScoreTrack Track(SongScore score, string role) => score.Tracks.First(t => t.Role == role);

    /// <summary>
    /// Takes notes by where they start, from the first step of bar from up to but not including the
    /// first step of bar to. A note held over from an earlier bar is not returned, so an empty
    /// result means no new note, not silence.
    /// </summary>
    static IEnumerable<ScoreNote> InBars(ScoreTrack track, int from, int to) =>
        track.Notes.Where(n => n.Start >= from * ScoreSection.Steps && n.Start < to * ScoreSection.Steps);

    [Theory]
    [MemberData(nameof(Songs))]
    public void A_song_counts_in_breaks_down_and_ends_on_its_chorus(string id)
    {
        var score = MusicData.Score(id);
        var parts = score.Sections.Select(s => s.Part).ToList();
        Assert.Equal("intro", parts[0]);
        Assert.Equal("chorus", parts.Last(p => p != "outro"));
        Assert.Equal("verse", parts.First(p => p != "intro"));

        // the first bar is the count-in: four clicks, no band
        var clicks = InBars(Track(score, TrackRoles.Drums), 0, 1).Where(n => n.Pitch != DrumPitch.Thunder).ToList();
        Assert.Equal([0, 4, 8, 12], clicks.Select(n => n.Start));
        Assert.All(clicks, n => Assert.Equal(DrumPitch.SideStick, n.Pitch));
        Assert.Empty(InBars(Track(score, TrackRoles.Bass), 0, 1));
        Assert.Empty(InBars(Track(score, TrackRoles.Chords), 0, 1));

        // the bridge: drums (but the crash that opens it) and bass out for its first half, then the drums build back
        int first = parts.IndexOf("bridge");
        // IndexOf gives -1 for a song without a bridge, and the bridge checks are then skipped.
        if (first < 0) return;
        // Counting from the first bridge bar works only while the bridge bars stand together. An
        // odd count gives the build the extra bar: 5 bars are 2 stripped and 3 of build, which
        // then need at least 12 kicks.
        int count = parts.Count(p => p == "bridge"), half = count / 2;
        Assert.All(InBars(Track(score, TrackRoles.Drums), first, first + half), n => Assert.True(n.Pitch is DrumPitch.Crash or DrumPitch.Thunder));
        Assert.Empty(InBars(Track(score, TrackRoles.Bass), first, first + count));
        var build = InBars(Track(score, TrackRoles.Drums), first + half, first + count).ToList();
        Assert.True(build.Count(n => n.Pitch == DrumPitch.Kick) >= 4 * (count - half), $"{id}: the build has its kicks");
        Assert.True(build.Count(n => n.Pitch == DrumPitch.Snare) >= 12, $"{id}: the build ends on a snare roll");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_chorus_adds_a_layer_the_verse_does_not_have(string id)
    {
        var score = MusicData.Score(id);
        var parts = score.Sections.Select(s => s.Part).ToList();
        var bars = (string part) => Enumerable.Range(0, parts.Count).Where(i => parts[i] == part).ToHashSet();
        var verse = bars("verse");
        var chorus = bars("chorus");
        // the colour layer, or the chords an octave above where they sit in a verse
        int top = Track(score, TrackRoles.Chords).Notes.Where(n => verse.Contains(n.Start / ScoreSection.Steps)).Max(n => n.Pitch);
        bool Added(ScoreNote n, string role) => role == TrackRoles.Extra || n.Pitch > top;
        var added = score.Tracks.Where(t => t.Role is TrackRoles.Extra or TrackRoles.Chords)
            .SelectMany(t => t.Notes.Where(n => Added(n, t.Role)).Select(n => n.Start / ScoreSection.Steps)).ToHashSet();
        // One added note that starts in a verse bar fails here, and one chorus bar without any
        // fails the next check.
        Assert.Empty(added.Intersect(verse));
        Assert.True(chorus.All(added.Contains), $"{id}: every chorus bar has the added layer");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_chorus_sounds_louder_than_the_verse_and_the_song_has_a_loudness_range(string id)
    {
        var score = MusicData.Score(id);
        var m = SoundMeasures.Of(Synthesizer.Render(score), Synthesizer.SampleRate, score);
        double lift = m.Parts["chorus"] - m.Parts["verse"];
        // Both bounds matter: a chorus less than 2 above the verse does not lift, and one more
        // than 3 above it fails too.
        Assert.InRange(lift, 2, 3);
        Assert.InRange(m.Range, 4, 8);
    }
}
