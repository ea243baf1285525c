/*
 * Checks when a sound clip runs the function that makes its samples, by counting calls in captured
 * variables. Samples can be made by PrepareAsync, by reading them or the length, or streamed to a
 * sink in pieces; once the length is known it outlives the samples. Lengths follow from 44,100
 * samples a second on two channels.
 */
using RiffRivals.Platform.Audio;

namespace RiffRivals.Platform.Tests;

public class SoundClipTests
{
    [Fact]
    public async Task Released_samples_keep_the_length_and_are_made_again_only_when_asked_for()
    {
        int made = 0;
        var clip = new SoundClip("song", () => { made++; return new float[44100 * 2 * 3]; });
        await clip.PrepareAsync().ConfigureAwait(ConfigureAwaitOptions.ForceYielding | ConfigureAwaitOptions.ContinueOnCapturedContext);
        Assert.Equal(1, made);

        clip.ReleaseSamples();
        Assert.True(clip.IsPrepared); // nothing to wait for before playing
        Assert.True(clip.PrepareAsync().IsCompleted);
        Assert.Equal(3.0, clip.LengthSeconds, 6);
        Assert.Equal(1, made);

        // Reading Samples after a release runs the maker again, at once and on the caller's
        // thread, so the count goes from 1 to 2.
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
        // Asking for the length of a clip never made has to make it: 88,200 floats / (44,100 * 2)
        // is one second. That is the single making counted below; the release caused none.
        Assert.Equal(1.0, clip.LengthSeconds, 6);
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_clip_made_in_pieces_hands_them_over_in_order_and_keeps_only_their_count()
    {
        int whole = 0, inPieces = 0;
        var song = new float[44100 * 2 * 2];
        // Each sample holds its own index, so a lost, repeated or swapped piece shows up in the
        // comparison.
        for (int i = 0; i < song.Length; i++) song[i] = i;
        var clip = new SoundClip("song", () => { whole++; return song; }, pieces: sink =>
        {
            inPieces++;
            // The total is announced before the first piece. 176,400 floats then arrive as 176
            // pieces of 1,000 and a last one of 400, which is why the length is cut with Min.
            sink.Begin(song.Length);
            for (int at = 0; at < song.Length; at += 1000) sink.Write(song.AsSpan(at, Math.Min(1000, song.Length - at)));
        });
        Assert.True(clip.MakesPieces);
        var into = new SampleArray();
        clip.WriteTo(into);
        Assert.Equal(song, into.samples);
        Assert.Equal((1, 0), (inPieces, whole));
        // the sound lives in the sink now: the clip is ready to play and knows its length
        Assert.True(clip.IsPrepared);
        Assert.Equal(2.0, clip.LengthSeconds, 6);
        Assert.Equal(0, whole);
    }

    [Fact]
    public async Task A_clip_already_made_writes_its_samples_without_making_them_again()
    {
        int made = 0;
        // The piece maker throws, so WriteTo passes only if it uses the samples already held.
        var clip = new SoundClip("song", () => { made++; return [1f, 2f, 3f, 4f]; }, pieces: _ => throw new InvalidOperationException("made again"));
        await clip.PrepareAsync().ConfigureAwait(ConfigureAwaitOptions.ForceYielding | ConfigureAwaitOptions.ContinueOnCapturedContext);
        var into = new SampleArray();
        clip.WriteTo(into);
        Assert.Equal([1f, 2f, 3f, 4f], into.samples);
        Assert.Equal(1, made);
    }
}
