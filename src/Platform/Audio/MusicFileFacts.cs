using System.Buffers.Binary;
using System.Text;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Platform.Audio;

/// <summary>
/// What a music file is, read from its first and last bytes only: Ogg Vorbis, WAV, FLAC or MP3,
/// and its length where the file says it (an MP3 does not without decoding it all).
/// </summary>
public readonly record struct MusicFileFacts(string kind, double? seconds)
{
    /// <summary>No song's music is near this; a bigger file is not read.</summary>
    public const long MaxBytes = 512 * RegularFile.MiB;

    public static readonly IReadOnlyList<string> Extensions = [".ogg", ".mp3", ".wav", ".flac"];

    const int Window = 64 * 1024;

    /// <summary>The facts, or the reason the file cannot be played.</summary>
    public static MusicFileFacts Probe(string path, out string? error)
    {
        error = null;
        try
        {
            if (!RegularFile.IsRegular(path)) { error = "music file is not a regular file"; return default; }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            if (fs.Length > MaxBytes) { error = $"music file is larger than {MaxBytes / RegularFile.MiB} MB"; return default; }
            var head = new byte[(int)Math.Min(Window, fs.Length)];
            fs.ReadExactly(head);
            var tail = new byte[(int)Math.Min(Window, fs.Length)];
            fs.Seek(-tail.Length, SeekOrigin.End);
            fs.ReadExactly(tail);
            var facts = Read(head, tail, fs.Length);
            if (facts == null) error = "music file cannot be decoded (not Ogg Vorbis, MP3, WAV or FLAC)";
            return facts ?? default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "music file cannot be read: " + e.Message;
            return default;
        }
    }

    static MusicFileFacts? Read(byte[] head, byte[] tail, long length)
    {
        if (Starts(head, "OggS")) return Ogg(head, tail);
        if (Starts(head, "RIFF") && head.Length >= 12 && Encoding.ASCII.GetString(head, 8, 4) == "WAVE") return Wav(head);
        if (Starts(head, "fLaC")) return Flac(head);
        if (Starts(head, "ID3") || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0)) return new MusicFileFacts("mp3", null);
        return null;
    }

    static MusicFileFacts? Ogg(byte[] head, byte[] tail)
    {
        if (head.Length < 28) return null;
        int at = 27 + head[26];
        // the first packet names the codec: only Vorbis is decoded
        if (head.Length < at + 16 || head[at] != 1 || Encoding.ASCII.GetString(head, at + 1, 6) != "vorbis") return null;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(at + 12));
        if (rate <= 0) return null;
        for (int i = tail.Length - 14; i >= 0; i--)
            if (tail[i] == 'O' && tail[i + 1] == 'g' && tail[i + 2] == 'g' && tail[i + 3] == 'S')
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(i + 6));
                if (granule > 0) return new MusicFileFacts("ogg", granule / (double)rate);
            }
        return new MusicFileFacts("ogg", null);
    }

    static MusicFileFacts? Wav(byte[] head)
    {
        int at = 12, byteRate = 0;
        while (at + 8 <= head.Length)
        {
            string id = Encoding.ASCII.GetString(head, at, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(at + 4));
            if (id == "fmt " && at + 20 <= head.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(at + 16));
            if (id == "data") return byteRate > 0 ? new MusicFileFacts("wav", size / (double)byteRate) : null;
            at += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - at - 8);
        }
        return null;
    }

    static MusicFileFacts? Flac(byte[] head)
    {
        // the stream info block comes first: 20 bits of rate, then channels, depth and 36 bits of samples
        if (head.Length < 8 + 18 || (head[4] & 0x7F) != 0) return null;
        var info = head.AsSpan(8);
        int rate = (info[10] << 12) | (info[11] << 4) | (info[12] >> 4);
        long samples = ((long)(info[13] & 0x0F) << 32) | BinaryPrimitives.ReadUInt32BigEndian(info[14..]);
        if (rate <= 0) return null;
        return new MusicFileFacts("flac", samples > 0 ? samples / (double)rate : null);
    }

    static bool Starts(byte[] bytes, string magic) =>
        bytes.Length >= magic.Length && Encoding.ASCII.GetString(bytes, 0, magic.Length) == magic;
}
