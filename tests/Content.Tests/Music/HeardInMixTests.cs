using Xunit;
using RiffRivals.Content.Music;

namespace RiffRivals.Content.Tests.Music;

/// <summary>The hard charts' notes are heard in the full mix: the band does not cover the leads' attacks.</summary>
public class HeardInMixTests
{
    public static IEnumerable<object[]> Songs => MusicData.SongIds;

    [Theory]
    [MemberData(nameof(Songs))]
    public void Nine_in_ten_hard_notes_land_on_an_audible_rise_of_the_full_mix(string id)
    {
        var mix = new AttackListener(Synthesizer.Render(MusicData.Score(id)));
        var times = MusicData.Chart(id, "hard").notes!.SelectMany(s => s.sectionNotes!).Select(n => n.startTime).Distinct().ToList();
        double share = mix.HeardShare(times);
        Assert.True(share >= 0.9, $"{id}: {100 * share:F1} % of {times.Count} hard notes heard in the mix");
    }

    [Fact]
    public void A_note_between_the_attacks_of_the_music_is_not_heard()
    {
        // half a step off every chart note of a busy song: mostly sustained sound, no attack
        var score = MusicData.Score("lumbatto");
        var mix = new AttackListener(Synthesizer.Render(score));
        var timing = new SongTiming(score);
        var halfSteps = MusicData.Chart("lumbatto", "hard").notes!.SelectMany(s => s.sectionNotes!)
            .Select(n => n.startTime + timing.StepDuration(0) * 500f).Distinct();
        Assert.True(mix.HeardShare(halfSteps) < 0.5);
    }
}
