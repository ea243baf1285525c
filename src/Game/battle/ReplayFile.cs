using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace RiffRivals.Game;

/// <summary>Why a replay file cannot be played, or whether playing it again gives its header's result.</summary>
public enum ReplayVerdict { Agree, Differ, Unreadable, NewerFormat, ChartNotShipped }

/// <summary>
/// The replay file: "RRPL", the format version (u16), the payload's length (u32), the payload
/// compressed with Brotli, and a SHA-256 of everything before it. The payload is the header as
/// JSON (its length first, a varint) and then the events, each as the ticks since the one before
/// (a varint), a byte of kind, lane, step and moment, for the pointer its position (two float32),
/// and from version 2 on, for an event that came inside its tick, its moment (a float32).
/// </summary>
public static class ReplayFile
{
    /// <summary>1: events at their ticks; 2: a press or release also at its moment inside its tick; 3: the mods in the header.</summary>
    public const int FormatVersion = 3;
    /// <summary>The version a replay without mods is written in, so that a game or server that does not know mods still reads it.</summary>
    public const int PlainVersion = 2;
    public const string Extension = ".rrreplay";
    static ReadOnlySpan<byte> Magic => "RRPL"u8;
    const int Prefix = 4 + 2 + 4;
    const int HashBytes = 32;
    /// <summary>A replay of the longest song with every tick busy is well under this.</summary>
    public const int MaxFileBytes = 1 << 20;
    const int MaxPayloadBytes = 16 << 20;
    const int InStepBit = 0x40, MomentBit = 0x80;
    /// <summary>Two hours of ticks: the longest song the game plays is 15 minutes, the rest is room for pauses.</summary>
    public const int MaxTicks = 60 * 60 * 60 * 2;

    static readonly JsonSerializerOptions json = new() { IncludeFields = true };

    /// <summary>In the oldest version that carries it: a replay with mods in version 3, any other in version 2.</summary>
    public static byte[] Encode(Replay replay) => Encode(replay, replay.header.HasMods ? FormatVersion : PlainVersion);

    /// <summary>In a given version; version 1 has no moments and cannot carry a replay that has, versions before 3 no mods.</summary>
    public static byte[] Encode(Replay replay, int version)
    {
        if (version == 1 && replay.events.Any(e => e.moment != 0f)) throw new ArgumentException("a version 1 replay cannot carry moments inside ticks");
        // an older reader would play it without its mods and call it false
        if (version < 3 && replay.header.HasMods) throw new ArgumentException("a replay with mods needs format version 3");
        var body = new MemoryStream();
        var headerJson = JsonSerializer.SerializeToUtf8Bytes(replay.header, json);
        WriteVarint(body, (uint)headerJson.Length);
        body.Write(headerJson);
        int tick = 0;
        Span<byte> xy = stackalloc byte[8];
        foreach (var e in replay.events)
        {
            WriteVarint(body, (uint)Math.Max(0, e.tick - tick));
            tick = Math.Max(tick, e.tick);
            bool moment = e.moment != 0f;
            body.WriteByte((byte)((int)e.kind | (e.lane & 3) << 4 | (e.inStep ? InStepBit : 0) | (moment ? MomentBit : 0)));
            if (e.IsPointer)
            {
                BinaryPrimitives.WriteSingleLittleEndian(xy, e.x);
                BinaryPrimitives.WriteSingleLittleEndian(xy[4..], e.y);
                body.Write(xy);
            }
            if (moment)
            {
                BinaryPrimitives.WriteSingleLittleEndian(xy, e.moment);
                body.Write(xy[..4]);
            }
        }
        var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            brotli.Write(body.GetBuffer(), 0, (int)body.Length);
        var file = new byte[Prefix + packed.Length + HashBytes];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)version);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)packed.Length);
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(Prefix));
        SHA256.HashData(file.AsSpan(0, file.Length - HashBytes), file.AsSpan(file.Length - HashBytes));
        return file;
    }

    /// <summary>Reads a replay; on failure says why, in a line a player or a server log can show.</summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out Replay? replay, out ReplayVerdict verdict, out string message)
    {
        replay = null;
        verdict = ReplayVerdict.Unreadable;
        if (file.Length > MaxFileBytes) { message = $"the file is {file.Length} bytes, more than a replay can be ({MaxFileBytes})"; return false; }
        if (file.Length < Prefix + HashBytes || !file[..4].SequenceEqual(Magic)) { message = "not a replay file (no RRPL mark at its start)"; return false; }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version > FormatVersion)
        {
            verdict = ReplayVerdict.NewerFormat;
            message = $"the replay is of format version {version}, newer than this game reads ({FormatVersion}); update the game";
            return false;
        }
        if (version < 1) { message = $"the replay names format version {version}, which never existed"; return false; }
        long length = BinaryPrimitives.ReadUInt32LittleEndian(file[6..]);
        if (Prefix + length + HashBytes != file.Length)
        {
            message = Prefix + length + HashBytes > file.Length
                ? $"the file is cut short: {file.Length} bytes of {Prefix + length + HashBytes}"
                : $"the file has {file.Length - (Prefix + length + HashBytes)} bytes more than its replay";
            return false;
        }
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(file[..^HashBytes], hash);
        if (!hash.SequenceEqual(file[^HashBytes..])) { message = "the file is damaged: its checksum does not match its contents"; return false; }
        try
        {
            var body = Unpack(file.Slice(Prefix, (int)length));
            replay = Parse(body, version);
            if (replay.header.result.ticks is < 0 or > MaxTicks || replay.events.Count > 0 && replay.events[^1].tick > MaxTicks)
            {
                replay = null;
                message = $"the replay claims a battle longer than one can last ({MaxTicks / 216000} hours)";
                return false;
            }
            verdict = ReplayVerdict.Agree;
            message = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or ArgumentException or OverflowException or InvalidOperationException)
        {
            // Brotli says "invalid data" with an InvalidOperationException
            message = "the replay cannot be read: " + e.Message;
            return false;
        }
    }

    static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var brotli = new BrotliStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        var body = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = brotli.Read(buffer)) > 0)
        {
            if (body.Length + n > MaxPayloadBytes) throw new InvalidDataException("its events unpack to more than a replay can hold");
            body.Write(buffer, 0, n);
        }
        return body.ToArray();
    }

    static Replay Parse(byte[] body, int version)
    {
        int at = 0;
        int headerLength = (int)ReadVarint(body, ref at);
        if (headerLength > body.Length - at) throw new InvalidDataException("its header runs past its end");
        var header = JsonSerializer.Deserialize<ReplayHeader>(body.AsSpan(at, headerLength), json) ?? throw new InvalidDataException("its header is empty");
        header.result ??= new ReplayResult();
        header.result.grades ??= new();
        // before version 3 there were no mods: whatever such a header says of them, it was played plain
        if (version < 3) { header.mods = null; header.rate = null; }
        at += headerLength;
        var replay = new Replay { header = header };
        long tick = 0;
        while (at < body.Length)
        {
            tick += ReadVarint(body, ref at);
            if (tick > int.MaxValue) throw new InvalidDataException("an event lies past the longest battle");
            if (at >= body.Length) throw new InvalidDataException("an event is cut short");
            int code = body[at++];
            var kind = (ReplayEventKind)(code & 0x0f);
            // version 1 kept the top bit zero
            if (kind > ReplayEventKind.Continue || (version < 2 && (code & MomentBit) != 0)) throw new InvalidDataException($"an event of unknown kind {code & 0x0f} at tick {tick}");
            var e = new ReplayEvent((int)tick, kind, code >> 4 & 3, inStep: (code & InStepBit) != 0);
            if (e.IsPointer)
            {
                if (at + 8 > body.Length) throw new InvalidDataException("a pointer event is cut short");
                float x = BinaryPrimitives.ReadSingleLittleEndian(body.AsSpan(at)), y = BinaryPrimitives.ReadSingleLittleEndian(body.AsSpan(at + 4));
                if (!float.IsFinite(x) || !float.IsFinite(y)) throw new InvalidDataException($"a pointer event at tick {tick} is not on the screen");
                e = e with { x = x, y = y };
                at += 8;
            }
            if ((code & MomentBit) != 0)
            {
                if (at + 4 > body.Length) throw new InvalidDataException("an event's moment is cut short");
                float moment = BinaryPrimitives.ReadSingleLittleEndian(body.AsSpan(at));
                if (!(moment is >= -1f and <= 1f) || moment == 0f) throw new InvalidDataException($"an event at tick {tick} lies outside its tick");
                e = e with { moment = moment };
                at += 4;
            }
            replay.events.Add(e);
        }
        return replay;
    }

    static void WriteVarint(Stream s, uint v)
    {
        while (v >= 0x80) { s.WriteByte((byte)(v | 0x80)); v >>= 7; }
        s.WriteByte((byte)v);
    }

    static long ReadVarint(byte[] b, ref int at)
    {
        long v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= b.Length) throw new InvalidDataException("a number is cut short");
            int c = b[at++];
            v |= (long)(c & 0x7f) << shift;
            if (c < 0x80) return v;
        }
        throw new InvalidDataException("a number is too long");
    }

    /// <summary>Lower-case hex SHA-256 of some bytes.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string Sha256Hex(string text) => Sha256Hex(Encoding.UTF8.GetBytes(text));
}
