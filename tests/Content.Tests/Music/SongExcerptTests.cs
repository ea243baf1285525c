using RiffRivals.Content.Audio;
using RiffRivals.Platform.Audio;

namespace RiffRivals.Content.Tests.Music;

public class SongExcerptTests
{
    const int Rate = 100;

    [Fact]
    public void A_stretch_fades_in_and_out_and_stops_the_song_being_made_once_it_is_whole()
    {
        int piecesMade = 0;
        // ten seconds of a steady level, made a second at a time
        var song = new SoundClip("song", sink =>
        {
            sink.Begin(10 * Rate * 2);
            for (int s = 0; s < 10; s++) { piecesMade++; sink.Write(Enumerable.Repeat(0.5f, Rate * 2).ToArray()); }
        }, Rate);
        var into = new SampleArray();
        SongExcerpt.Write(song, 2f, 4f, into);
        Assert.Equal(4 * Rate * 2, into.samples.Length);
        Assert.Equal(6, piecesMade);
        var left = into.samples.Where((_, i) => i % 2 == 0).ToArray();
        Assert.Equal(0f, left[0]);
        Assert.Equal(0.5f * 0.5f, left[(int)(0.3f * Rate)], 3);
        Assert.Equal(0.5f, left[(int)(1.5f * Rate)], 3);
        Assert.Equal(0.5f * 0.5f, left[(int)(3f * Rate)], 3);
        Assert.True(left[^1] < 0.01f);
    }

    [Theory]
    // start, seconds -> seconds made (a stretch past the song's end is cut short; one past it is empty)
    [InlineData(8f, 4f, 2f)]
    [InlineData(12f, 4f, 0f)]
    [InlineData(-3f, 1f, 1f)]
    public void A_stretch_keeps_to_the_song(float start, float seconds, float made)
    {
        var song = SoundClip.FromSamples("s", new float[10 * Rate * 2], Rate);
        var into = new SampleArray();
        SongExcerpt.Write(song, start, seconds, into);
        Assert.Equal((int)(made * Rate * 2), into.samples.Length);
    }
}
