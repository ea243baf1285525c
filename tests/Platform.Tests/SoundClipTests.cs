using RiffRivals.Platform.Audio;

namespace RiffRivals.Platform.Tests;

public class SoundClipTests
{
    [Fact]
    public void Released_samples_keep_the_length_and_are_made_again_only_when_asked_for()
    {
        int made = 0;
        var clip = new SoundClip("song", () => { made++; return new float[44100 * 2 * 3]; });
        clip.PrepareAsync().Wait();
        Assert.Equal(1, made);

        clip.ReleaseSamples();
        Assert.True(clip.IsPrepared); // nothing to wait for before playing
        Assert.True(clip.PrepareAsync().IsCompleted);
        Assert.Equal(3.0, clip.LengthSeconds, 6);
        Assert.Equal(1, made);

        Assert.Equal(44100 * 2 * 3, clip.Samples.Length);
        Assert.Equal(2, made);
        Assert.Equal(3.0, clip.LengthSeconds, 6);
    }

    [Fact]
    public void Releasing_a_clip_never_made_changes_nothing()
    {
        int made = 0;
        var clip = new SoundClip("song", () => { made++; return new float[88200]; });
        clip.ReleaseSamples();
        Assert.False(clip.IsPrepared);
        Assert.Equal(1.0, clip.LengthSeconds, 6);
        Assert.Equal(1, made);
    }
}
