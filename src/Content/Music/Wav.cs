/*
 * Converts between interleaved stereo floats and 16-bit PCM WAV bytes in memory. Encode16 writes a
 * fixed 44-byte header followed by the samples, while Decode16 walks the chunks, so it also
 * accepts files with other chunks before the data. Both scale by 32767, so a round trip changes a
 * sample in range only by rounding.
 */
namespace RiffRivals.Content.Music;

/// <summary>16-bit PCM WAV, the form the engine's music stream loads from memory.</summary>
public static class Wav
{
    public static byte[] Encode16(float[] interleavedStereo, int sampleRate)
    {
        // Two bytes for each float; the array counts left and right separately.
        int dataBytes = interleavedStereo.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
        // A stereo frame takes 4 bytes, hence the byte rate of four times the sample rate.
        w.Write(sampleRate); w.Write(sampleRate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes.AsSpan(44));
        // Clamping comes before the cast, so 1.5 becomes 32767 instead of wrapping to a negative
        // value.
        for (int i = 0; i < interleavedStereo.Length; i++)
            pcm[i] = (short)Math.Round(Math.Clamp(interleavedStereo[i], -1f, 1f) * 32767f);
        return bytes;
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
}
