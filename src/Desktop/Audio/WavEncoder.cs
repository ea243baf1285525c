using System.Buffers.Binary;

namespace RiffRivals.Desktop.Audio;

/// <summary>16-bit PCM WAV bytes from float samples, the form raylib streams reliably.</summary>
public static class WavEncoder
{
    public const int HeaderBytes = 44;

    public static int ByteCount(int sampleCount) => HeaderBytes + sampleCount * 2;

    /// <summary>Encodes into a buffer from <paramref name="allocate"/> (pinned for streams that read it later).</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate, Func<int, byte[]>? allocate = null)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // a partial last frame would shift every channel after a loop; drop it
        int samples = interleaved.Length - interleaved.Length % channels;
        int dataBytes = samples * 2;
        var bytes = (allocate ?? (n => new byte[n]))(HeaderBytes + dataBytes);
        var h = bytes.AsSpan();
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
        var data = h[HeaderBytes..];
        for (int i = 0; i < samples; i++)
        {
            float v = interleaved[i];
            if (float.IsNaN(v)) v = 0;
            int s = (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)s);
        }
        return bytes;
    }
}
