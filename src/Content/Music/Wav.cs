using System.Buffers.Binary;
using RiffRivals.Platform.Audio;

namespace RiffRivals.Content.Music;

/// <summary>16-bit PCM WAV bytes from float samples: the form the window's music streams load, and the tools write.</summary>
public static class Wav
{
    public const int HeaderBytes = 44;

    public static int ByteCount(int sampleCount) => HeaderBytes + sampleCount * 2;

    /// <summary>Interleaved stereo at the given rate.</summary>
    public static byte[] Encode16(float[] interleavedStereo, int sampleRate) => Encode(interleavedStereo, 2, sampleRate);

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
        readonly byte[] buffer = new byte[64 * 1024];
        int left; // samples still to be written (a partial last frame is not)

        public void Begin(int count)
        {
            left = WholeFrames(count, channels, sampleRate);
            Span<byte> header = stackalloc byte[HeaderBytes];
            WriteHeader(header, left, channels, sampleRate);
            to.Write(header);
        }

        public void Write(ReadOnlySpan<float> piece)
        {
            piece = piece[..Math.Min(piece.Length, left)];
            left -= piece.Length;
            for (int at = 0; at < piece.Length; at += buffer.Length / 2)
            {
                int n = Math.Min(buffer.Length / 2, piece.Length - at);
                Convert(piece.Slice(at, n), buffer);
                to.Write(buffer, 0, n * 2);
            }
        }
    }

    /// <summary>Reads a 16-bit PCM stereo WAV back into interleaved floats.</summary>
    public static float[] Decode16(byte[] wav, out int sampleRate)
    {
        var r = new BinaryReader(new MemoryStream(wav));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        sampleRate = 0;
        // A chunk header needs 8 bytes; fewer left over at the end are ignored.
        while (r.BaseStream.Position + 8 <= wav.Length)
        {
            string id = new(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                short format = r.ReadInt16(), channels = r.ReadInt16();
                sampleRate = r.ReadInt32();
                r.ReadInt32(); r.ReadInt16();
                short bits = r.ReadInt16();
                if (format != 1 || channels != 2 || bits != 16) throw new InvalidDataException("only 16-bit PCM stereo is read");
                // Skips any extension of the format chunk beyond the 16 bytes just read.
                r.BaseStream.Position += size - 16;
            }
            else if (id == "data")
            {
                // A truncated file may hold less than its header claims: with 1000 bytes claimed
                // and 600 left, 300 samples are read.
                int count = Math.Min(size, wav.Length - (int)r.BaseStream.Position) / 2;
                var samples = new float[count];
                for (int i = 0; i < count; i++) samples[i] = r.ReadInt16() / 32767f;
                return samples;
            }
            else r.BaseStream.Position += size;
        }
        throw new InvalidDataException("no data chunk");
    }

    static int WholeFrames(int length, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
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
