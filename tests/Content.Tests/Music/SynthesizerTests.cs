/*
 * Renders songs and sound effects in memory and measures the samples: peak, loudness, length and
 * zero crossings. The buffers hold left and right interleaved, so a frame takes two floats and a
 * time in seconds becomes index 2 * SampleAt(time). Some tests use stored songs; others build tiny
 * scores that bring out one trait, such as the limiter or the echo. Unknown names must be logged
 * rather than thrown, which LogCapture observes.
 */
using Xunit;
using RiffRivals.Content.Music;

namespace RiffRivals.Content.Tests.Music;

[Collection("Singletons")] // these tests swap the music log's global sink, which starting the game sets too
public class SynthesizerTests
{
    /// <summary>
    /// The empty case is handled apart because Max throws on an empty sequence.
    /// </summary>
    private static float Peak(float[] s) => s.Length == 0 ? 0f : s.Max(MathF.Abs);

    private static float Rms(float[] s) => s.Length == 0 ? 0f : MathF.Sqrt(s.Sum(x => x * x) / s.Length);

    [Theory]
    [InlineData("skazzle")]
    [InlineData("tutorial")]
    public void A_rendered_song_is_loud_but_never_clips(string id)
    {
        var score = MusicData.Score(id);
        var samples = Synthesizer.Render(score);
        var timing = new SongTiming(score);
        // Half the sample count is the number of frames; one frame of slack allows for rounding
        // when seconds are turned into frames.
        Assert.InRange(samples.Length / 2 - Synthesizer.SampleAt(timing.End + Synthesizer.TailSeconds), -1, 1);
        Assert.True(Peak(samples) <= 1f);
        Assert.InRange(Rms(samples), 0.05f, 0.3f);
    }

    [Fact]
    public void A_loud_score_is_limited_below_full_scale()
    {
        // twenty saws stacked on one beat would reach far past 1 without the limiter
        var track = new ScoreTrack { Instrument = "saw-lead", Volume = 1f, Notes = [.. Enumerable.Range(0, 20).Select(i => new ScoreNote(0, 16, 40 + i))] };
        var drums = new ScoreTrack { Instrument = Instruments.Drums, Volume = 1f, Notes = [new ScoreNote(4, 1, DrumPitch.Kick), new ScoreNote(8, 1, DrumPitch.Snare)] };
        var score = new SongScore { Sections = [new ScoreSection { Bpm = 120 }], Tracks = [track, drums] };
        var samples = Synthesizer.Render(score);
        Assert.True(Peak(samples) <= 1f);
        // A lower bound as well, so a limiter that crushed or muted the mix would fail.
        Assert.True(Peak(samples) > 0.5f);
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        var score = MusicData.Score("tutorial");
        // Compares sample by sample with no tolerance, so random or leftover state that altered
        // the second render would show.
        Assert.Equal(Synthesizer.Render(score), Synthesizer.Render(score));
    }

    [Fact]
    public void The_echo_rings_after_each_note_through_long_silences()
    {
        // two short notes 40 s apart: the song is rendered a stretch at a time, and the echo's own
        // memory moves on with it through the silent stretches in between
        static float[] Song(float echo) => Synthesizer.Render(new SongScore
        {
            Id = "gaps",
            Sections = [.. Enumerable.Range(0, 30).Select(_ => new ScoreSection { Bpm = 120 })],
            Tracks = [new ScoreTrack { Instrument = "pluck", Volume = 1f, Echo = echo, Notes = [new ScoreNote(0, 1, 60), new ScoreNote(320, 1, 60)] }],
        });
        // Both the offset and the length are doubled to stay on frame boundaries, and the end time
        // is exclusive.
        static float Loudest(float[] s, float from, float to) =>
            s.AsSpan(2 * Synthesizer.SampleAt(from), 2 * (Synthesizer.SampleAt(to) - Synthesizer.SampleAt(from))).ToArray().Max(MathF.Abs);
        // At 120 bpm a step is 0.125 s, so step 320 falls at 40 s, and the thirty sections last 60
        // s.
        float[] wet = Song(0.5f), dry = Song(0f);
        foreach (float note in new[] { 0f, 40f })
        {
            // the pluck is over within a quarter of a second; a dotted eighth at 120 bpm is 0.375 s
            Assert.Equal(0f, Loudest(dry, note + 0.4f, note + 1.5f));
            Assert.True(Loudest(wet, note + 0.4f, note + 1.5f) > 0.01f, $"no echo after the note at {note} s");
        }
        // By 20 s the first note's echo must have died away, and the second note does not begin
        // before 40 s.
        Assert.True(Loudest(wet, 20f, 38f) < 1e-6f);
    }

    [Fact]
    public void An_unknown_instrument_leaves_its_track_silent_and_is_logged()
    {
        using var log = new LogCapture();
        var score = new SongScore { Id = "x", Sections = [new ScoreSection { Bpm = 100 }], Tracks = [new ScoreTrack { Name = "t", Instrument = "kazoo", Notes = [new ScoreNote(0, 4, 60)] }] };
        Assert.Equal(0f, Peak(Synthesizer.Render(score)));
        Assert.Contains(log.Lines, l => l.Contains("kazoo"));
    }

    public static IEnumerable<object[]> Effects => SoundEffects.Names.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_sound_effect_is_audible_and_unclipped(string name)
    {
        var samples = SoundEffects.Render(name);
        Assert.InRange(samples.Length / 2, Synthesizer.SampleRate / 10, Synthesizer.SampleRate * 8);
        Assert.True(Peak(samples) <= 1f);
        Assert.True(Rms(samples) > 0.02f);
    }

    [Fact]
    public void The_countdown_rises()
    {
        static float Pitch(float[] s)
        {
            // zero crossings of the left channel over the first 0.15 s
            int n = Synthesizer.SampleRate * 15 / 100, crossings = 0;
            // A sign change between neighbouring left samples is a crossing, with zero counted as
            // positive. A plain tone crosses twice a cycle, so 440 Hz gives about 132 in 0.15 s:
            // more crossings mean a higher pitch.
            for (int i = 1; i < n; i++) if ((s[2 * i] >= 0) != (s[2 * i - 2] >= 0)) crossings++;
            return crossings;
        }
        var p = new[] { "intro3", "intro2", "intro1" }.Select(n => Pitch(SoundEffects.Render(n))).ToList();
        Assert.True(p[0] < p[1] && p[1] < p[2], string.Join(", ", p));
    }

    [Fact]
    public void An_unknown_sound_effect_is_empty()
    {
        using var log = new LogCapture();
        Assert.Empty(SoundEffects.Render("kazoo"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Wav_round_trips_16_bit_stereo()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, -0.25f, 2f];
        var wav = Wav.Encode16(samples, Synthesizer.SampleRate);
        // A 44-byte header and two bytes a sample: six samples make 56 bytes.
        Assert.Equal(44 + samples.Length * 2, wav.Length);
        var back = Wav.Decode16(wav, out int rate);
        Assert.Equal(Synthesizer.SampleRate, rate);
        // The input 2 is beyond full scale and must come back clamped to 1 instead of wrapping
        // round.
        float[] expected = [0f, 1f, -1f, 0.5f, -0.25f, 1f];
        // One 16-bit step is about 0.00003, so this tolerance leaves room for rounding.
        Assert.All(expected.Zip(back), p => Assert.Equal(p.First, p.Second, 1e-4f));
    }
}
