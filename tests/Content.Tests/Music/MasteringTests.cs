/*
 * Renders scores through the synthesizer and measures the samples for loudness, true peak, hard
 * steps and spectrum. The real songs are held to SoundGoals as a whole. The other tests build
 * small scores in code, mostly with OneTrack and Beats, so that one instrument or one extreme case
 * is heard by itself. Nothing is shared between tests, and each render starts from a new score.
 */
using Xunit;
using RiffRivals.Content.Music;
using RiffRivals.Content.Music.Meters;

namespace RiffRivals.Content.Tests.Music;

/// <summary>The synthesizer's mix and master, read by the meters.</summary>
public class MasteringTests
{
    /// <summary>
    /// Eight bars at 120 bpm are 128 steps of 125 ms, 16 s in all. Beats fills exactly that length,
    /// so the two must change together.
    /// </summary>
    private static SongScore OneTrack(string instrument, float volume, params ScoreNote[] notes) => new()
    {
        Id = instrument,
        Sections = [.. Enumerable.Range(0, 8).Select(_ => new ScoreSection { Bpm = 120 })],
        Tracks = [new ScoreTrack { Name = instrument, Instrument = instrument, Volume = volume, Notes = [.. notes] }],
    };

    /// <summary>
    /// Notes follow each other without a gap, each lasting until the next starts. With every at 4
    /// there are 32 notes, with 2 there are 64.
    /// </summary>
    private static ScoreNote[] Beats(int pitch, int every = 4) => [.. Enumerable.Range(0, 128 / every).Select(i => new ScoreNote(i * every, every, pitch))];

    public static IEnumerable<object[]> Songs => MusicData.SongIds;

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_song_meets_the_mix_and_master_goals(string id)
    {
        var score = MusicData.Score(id);
        var m = SoundMeasures.Of(Synthesizer.Render(score), Synthesizer.SampleRate, score);
        // The message carries the measured values beside the missed goals, so a failing song can
        // be judged without rendering it again.
        Assert.True(!SoundGoals.Missed(m, mixOnly: true).Any(),
            $"{id} misses {string.Join(", ", SoundGoals.Missed(m, mixOnly: true))}: {m.Integrated:F1} LUFS, {m.TruePeakDb:F2} dBTP, " +
            $"{100 * m.Below250:F0} % below 250 Hz, {100 * m.Presence:F1} % in 2-8 kHz, side {m.SideToMid:F1} dB, {m.HardSteps} hard steps");
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_score_plays_at_one_loudness_whatever_its_volume(float volume)
    {
        var m = SoundMeasures.Of(Synthesizer.Render(OneTrack("saw-lead", volume, Beats(64))), Synthesizer.SampleRate);
        // The last argument is a tolerance: volumes ten times apart must all land within 0.3 of
        // the target.
        Assert.Equal(SoundGoals.TargetLufs, m.Integrated, 0.3);
    }

    [Fact]
    public void Stacked_hits_are_held_under_the_true_peak_ceiling()
    {
        // a chord of twenty saws and a kick on every beat: far past full scale, and peaks between samples
        var track = new ScoreTrack { Instrument = "saw-lead", Volume = 1f, Notes = [.. Enumerable.Range(0, 20).Select(i => new ScoreNote(0, 64, 40 + i))] };
        var drums = new ScoreTrack { Instrument = Instruments.Drums, Volume = 1f, Notes = [.. Enumerable.Range(0, 16).Select(i => new ScoreNote(4 * i, 1, DrumPitch.Kick))] };
        // Four bars are 64 steps, as long as the held chord and the 16 kicks, so the load lasts
        // for the whole render.
        var score = new SongScore { Sections = [.. Enumerable.Range(0, 4).Select(_ => new ScoreSection { Bpm = 120 })], Tracks = [track, drums] };
        var samples = Synthesizer.Render(score);
        // The lower bound keeps the test from passing on a mix that was merely turned far down:
        // the peak must come within 3 dB of full scale and still stay under the ceiling.
        Assert.InRange(TruePeak.ToDb(TruePeak.Of(samples)), -3, SoundGoals.MaxTruePeakDb);
    }

    [Theory]
    [InlineData("chip-lead", 69)]
    [InlineData("chip-lead", 93)]
    [InlineData("chip-pulse", 57)]
    [InlineData("chip-pulse", 81)]
    [InlineData("chip-triangle", 33)]
    [InlineData("chip-triangle", 57)]
    [InlineData(Instruments.ChipDrums, DrumPitch.Kick)]
    [InlineData(Instruments.ChipDrums, DrumPitch.Snare)]
    [InlineData(Instruments.ChipDrums, DrumPitch.ClosedHat)]
    [InlineData(Instruments.ChipDrums, DrumPitch.Crash)]
    [InlineData(Instruments.Drums, DrumPitch.Ride)]
    [InlineData(Instruments.Drums, DrumPitch.Clap)]
    [InlineData(Instruments.Drums, DrumPitch.Kick)]
    public void A_voice_is_drawn_band_limited(string instrument, int pitch)
    {
        var samples = Synthesizer.Render(OneTrack(instrument, 1f, Beats(pitch, 2)));
        Assert.Equal(0, SoundMeasures.CountHardSteps(samples));
    }

    [Theory]
    [InlineData("chip-lead", 93)]
    [InlineData("chip-pulse", 93)]
    [InlineData("chip-pulse", 86)]
    public void A_chip_voice_folds_no_aliases_back(string instrument, int pitch)
    {
        // short notes, over before any vibrato: all that sounds is the note's harmonics and the
        // spread of its attacks and releases (under 1 %); what a wave drawn with hard edges folds
        // back from above half the sample rate lands between them (3 % at these pitches)
        var spectrum = new PowerBands(Synthesizer.Render(OneTrack(instrument, 1f, Beats(pitch, 2))), Synthesizer.SampleRate);
        // Pitch 69 is 440 Hz and 12 more doubles it, so pitch 93 gives 1760 Hz.
        double f0 = 440 * Math.Pow(2, (pitch - 69) / 12.0), all = 0, between = 0;
        // Bin 0 is left out because it holds the constant offset, not sound.
        for (int k = 1; k < spectrum.Power.Length; k++)
        {
            // The distance to the nearest multiple of f0. With f0 at 1760 Hz, a bin at 5400 Hz is
            // nearest to the third harmonic at 5280, so it is 120 Hz off. Energy within four bins
            // of a multiple still counts as the harmonic.
            double f = k * spectrum.BinHz, off = Math.Abs(f - f0 * Math.Round(f / f0));
            all += spectrum.Power[k];
            if (off > 4 * spectrum.BinHz) between += spectrum.Power[k];
        }
        Assert.True(between / all < 0.015, $"{100 * between / all:F2} % of the energy between the harmonics");
    }

    [Theory]
    [InlineData("bass-saw")]
    [InlineData("bass-square")]
    [InlineData("bass-sine")]
    [InlineData("chip-triangle")]
    public void The_bass_keeps_out_of_the_sub_rumble(string instrument)
    {
        // A1 (55 Hz): its octave below, at 27.5 Hz, is felt more than heard and eats headroom
        var spectrum = new PowerBands(Synthesizer.Render(OneTrack(instrument, 1f, Beats(33))), Synthesizer.SampleRate);
        // The limit of 30 Hz lies between the two: the 27.5 Hz octave counts against the share and
        // the 55 Hz fundamental does not.
        Assert.True(spectrum.Share(0, 30) < 0.05, $"{100 * spectrum.Share(0, 30):F1} % below 30 Hz");
    }
}
