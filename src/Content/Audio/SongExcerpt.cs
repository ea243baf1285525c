using RiffRivals.Platform.Audio;

namespace RiffRivals.Content.Audio;

/// <summary>
/// A stretch of a clip, faded in and out, made into a sink as the clip is made: the clip is made
/// only as far as the stretch reaches, and none of it is kept.
/// </summary>
public sealed class SongExcerpt : ISampleSink
{
    public const float FadeInSeconds = 0.6f, FadeOutSeconds = 2f;

    readonly ISampleSink inner;
    readonly long from, wanted;
    readonly int sampleRate;
    long at, length;
    float[] scratch = [];

    sealed class Enough : Exception { }

    SongExcerpt(ISampleSink inner, long from, long wanted, int sampleRate)
    {
        this.inner = inner; this.from = from; this.wanted = wanted; this.sampleRate = sampleRate;
    }

    /// <summary>Seconds <paramref name="seconds"/> of <paramref name="clip"/> from <paramref name="start"/> into <paramref name="sink"/>.</summary>
    public static void Write(SoundClip clip, float start, float seconds, ISampleSink sink)
    {
        long Frames(float s) => (long)Math.Max(0, s * clip.sampleRate) * SoundClip.Channels;
        var excerpt = new SongExcerpt(sink, Frames(start), Frames(seconds), clip.sampleRate);
        try { clip.WriteTo(excerpt); }
        catch (Enough) { }
    }

    public void Begin(int count)
    {
        length = Math.Clamp(count - from, 0, wanted);
        inner.Begin((int)length);
    }

    public void Write(ReadOnlySpan<float> piece)
    {
        long start = at, end = at + piece.Length;
        at = end;
        long a = Math.Max(start, from), b = Math.Min(end, from + length);
        if (a < b)
        {
            int n = (int)(b - a);
            if (scratch.Length < n) scratch = new float[n];
            var part = scratch.AsSpan(0, n);
            piece.Slice((int)(a - start), n).CopyTo(part);
            for (int i = 0; i < n; i++) part[i] *= Gain((a - from + i) / SoundClip.Channels);
            inner.Write(part);
        }
        // the rest of the song is not needed
        if (at >= from + length) throw new Enough();
    }

    float Gain(long frame)
    {
        float t = frame / (float)sampleRate, total = length / SoundClip.Channels / (float)sampleRate;
        return Math.Clamp(Math.Min(t / FadeInSeconds, (total - t) / FadeOutSeconds), 0f, 1f);
    }
}
