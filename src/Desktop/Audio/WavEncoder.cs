using System.Buffers.Binary;
using RiffRivals.Platform.Audio;

namespace RiffRivals.Desktop.Audio;

/// <summary>16-bit PCM WAV bytes from float samples, the form raylib streams reliably.</summary>
public static class WavEncoder
{
    public const int HeaderBytes = 44;

    public static int ByteCount(int sampleCount) => HeaderBytes + sampleCount * 2;

    /// <summary>Encodes into a buffer from <paramref name="allocate"/> (pinned for streams that read it later).</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate, Func<int, byte[]>? allocate = null)
    {
        int samples = WholeFrames(interleaved.Length, channels, sampleRate);
        var bytes = (allocate ?? (n => new byte[n]))(ByteCount(samples));
        WriteHeader(bytes, samples, channels, sampleRate);
        Convert(interleaved[..samples], bytes.AsSpan(HeaderBytes));
        return bytes;
    }

    /// <summary>Writes the same bytes to a stream, a piece at a time: a song needs no copy of itself in memory.</summary>
    public static void Write(Stream to, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        var sink = new StreamSink(to, channels, sampleRate);
        sink.Begin(interleaved.Length);
        sink.Write(interleaved);
    }

    /// <summary>The same bytes written to a stream as the samples are handed over, a piece at a time.</summary>
    public sealed class StreamSink(Stream to, int channels, int sampleRate) : ISampleSink
    {
        readonly byte[] piece = new byte[64 * 1024];
        int left; // samples still to be written (a partial last frame is not)

        public void Begin(int count)
        {
            left = WholeFrames(count, channels, sampleRate);
            Span<byte> header = stackalloc byte[HeaderBytes];
            WriteHeader(header, left, channels, sampleRate);
            to.Write(header);
        }

        public void Write(ReadOnlySpan<float> samples)
        {
            samples = samples[..Math.Min(samples.Length, left)];
            left -= samples.Length;
            for (int at = 0; at < samples.Length; at += piece.Length / 2)
            {
                int n = Math.Min(piece.Length / 2, samples.Length - at);
                Convert(samples.Slice(at, n), piece);
                to.Write(piece, 0, n * 2);
            }
        }
    }

    static int WholeFrames(int length, int channels, int sampleRate)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // a partial last frame would shift every channel after a loop; drop it
        return length - length % channels;
    }

    static void WriteHeader(Span<byte> h, int samples, int channels, int sampleRate)
    {
        int dataBytes = samples * 2;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
    }

    static void Convert(ReadOnlySpan<float> from, Span<byte> to)
    {
        for (int i = 0; i < from.Length; i++)
        {
            float v = from[i];
            if (float.IsNaN(v)) v = 0;
            int s = (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(to[(i * 2)..], (short)s);
        }
    }
}
