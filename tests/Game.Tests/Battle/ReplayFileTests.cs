/*
 * Checks that a replay survives ReplayFile.Encode and ReplayFile.TryRead, that the format version
 * follows from what the replay carries, and that a file which cannot be played is refused with a
 * verdict and a message. Tests start from Sample and then either compare what comes back or alter
 * the bytes first. The helpers rely on the layout: "RRPL", a 16-bit version at offset 4, a 32-bit
 * payload length at 6, a Brotli payload from 10, and a closing 32-byte SHA-256 of the bytes before
 * it.
 */
using System.Buffers.Binary;
using RiffRivals.Game;

namespace RiffRivals.Game.Tests.Battle;

public class ReplayFileTests
{
    /// <summary>
    /// Builds a new replay on every call, so a test can change its copy freely. Ticks never go
    /// down, some events share a tick and others lie hundreds of thousands apart, which covers zero
    /// and large gaps alike.
    /// </summary>
    static Replay Sample()
    {
        var r = new Replay();
        r.header.song = "lumbatto";
        r.header.difficulty_name = "hard";
        // Quotes and Korean letters make the header's text prove both its escaping and its
        // encoding.
        r.header.player = "Ana \"#1\" 한국";
        r.header.result.points = 12345;
        r.header.result.grades["sick"] = 7;
        r.events.AddRange(new ReplayEvent[]
        {
            new(0, ReplayEventKind.Press, 3),
            new(0, ReplayEventKind.Hold, 3),
            new(12, ReplayEventKind.Release, 3),
            new(12, ReplayEventKind.Arm, 1),
            new(400, ReplayEventKind.PointerDown, 1, 1234.5f, 88.25f),
            new(401, ReplayEventKind.PointerMove, 1, -3f, 1e-3f),
            new(402, ReplayEventKind.PointerUp, 0, 0f, 1079f),
            new(70000, ReplayEventKind.Pause, inStep: true),
            new(70100, ReplayEventKind.Unpause, 1),
            new(70101, ReplayEventKind.PauseAgain, inStep: true),
            new(400_000, ReplayEventKind.Continue, inStep: true),
        });
        return r;
    }

    [Fact]
    public void A_replay_reads_back_as_it_was_written()
    {
        var written = Sample();
        Assert.True(ReplayFile.TryRead(ReplayFile.Encode(written), out var read, out var verdict, out var message), message);
        Assert.Equal(ReplayVerdict.Agree, verdict);
        Assert.Equal(written.events, read!.events);
        Assert.Equal(written.header.player, read.header.player);
        Assert.Empty(written.header.result.Differences(read.header.result));
    }

    [Fact]
    public void Presses_and_releases_keep_their_moments_inside_their_ticks()
    {
        var written = Sample();
        // Index 0 is a press and index 2 a release; the hold between them keeps moment 0. The
        // comparison below is exact, so 0.99f must come back unchanged, not rounded to some
        // coarser step.
        written.events[0] = written.events[0] with { moment = -0.4375f };
        written.events[2] = written.events[2] with { moment = 0.99f };
        var bytes = ReplayFile.Encode(written);
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
        Assert.True(ReplayFile.TryRead(bytes, out var read, out _, out var message), message);
        Assert.Equal(written.events, read!.events);
        Assert.Equal(new[] { -0.4375f, 0f, 0.99f }, read.events.Take(3).Select(e => e.moment));
    }

    [Fact]
    public void A_version_1_replay_still_reads_with_every_event_at_its_tick()
    {
        var written = Sample();
        var bytes = ReplayFile.Encode(written, 1);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
        Assert.True(ReplayFile.TryRead(bytes, out var read, out _, out var message), message);
        Assert.Equal(written.events, read!.events);
        Assert.All(read.events, e => Assert.Equal(0f, e.moment));
        // version 1 has no room for a moment
        written.events[0] = written.events[0] with { moment = 0.5f };
        Assert.Throws<ArgumentException>(() => ReplayFile.Encode(written, 1));
    }

    [Fact]
    public void A_replay_with_mods_is_written_in_version_3_and_a_plain_one_stays_in_version_2()
    {
        var plain = ReplayFile.Encode(Sample());
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(plain.AsSpan(4)));
        Assert.DoesNotContain("\"mods\"", System.Text.Encoding.UTF8.GetString(Unpacked(plain)));

        var modded = Sample();
        new RunMods { no_fail = true, mirror = true, rate_percent = 125 }.Into(modded.header);
        var bytes = ReplayFile.Encode(modded);
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
        Assert.True(ReplayFile.TryRead(bytes, out var read, out _, out var message), message);
        Assert.Equal(["nofail", "mirror"], read!.header.mods);
        // The percentage is stored as a factor: 125 becomes 1.25 in the header and 125 again
        // through OfHeader.
        Assert.Equal(1.25, read.header.rate);
        var mods = RunMods.OfHeader(read.header, out _)!;
        Assert.Equal((true, true, 125), (mods.no_fail, mods.mirror, mods.rate_percent));
        // an older version cannot carry them, and one that says so anyway was played plain
        Assert.Throws<ArgumentException>(() => ReplayFile.Encode(modded, 2));
        // Rewriting the version breaks the hash, so it is computed anew; otherwise the reader
        // would stop at the checksum and the mods would not come into question.
        Assert.True(ReplayFile.TryRead(Version(bytes, 2, rehash: true), out var old, out _, out message), message);
        Assert.False(old!.header.HasMods);
    }

    /// <summary>
    /// Expects a well-formed file: it takes the payload length from offset 6 and decompresses that
    /// many bytes from offset 10, leaving the hash out.
    /// </summary>
    static byte[] Unpacked(byte[] file)
    {
        int length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(6));
        using var brotli = new System.IO.Compression.BrotliStream(new MemoryStream(file, 10, length), System.IO.Compression.CompressionMode.Decompress);
        var body = new MemoryStream();
        brotli.CopyTo(body);
        return body.ToArray();
    }

    /// <summary>
    /// The first value picks a case in the test's switch, "empty" through its default arm; the last
    /// is a fragment the message has to contain.
    /// </summary>
    public static TheoryData<string, ReplayVerdict, string> Damages => new()
    {
        { "cut", ReplayVerdict.Unreadable, "cut short" },
        { "longer", ReplayVerdict.Unreadable, "more than its replay" },
        { "flipped", ReplayVerdict.Unreadable, "checksum" },
        { "newer", ReplayVerdict.NewerFormat, $"format version {ReplayFile.FormatVersion + 1}" },
        { "zero", ReplayVerdict.Unreadable, "never existed" },
        { "other", ReplayVerdict.Unreadable, "not a replay" },
        { "empty", ReplayVerdict.Unreadable, "not a replay" },
        { "endless", ReplayVerdict.Unreadable, "longer than one can last" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_newer_file_is_refused_with_a_reason(string damage, ReplayVerdict expected, string reason)
    {
        var bytes = ReplayFile.Encode(Sample());
        // "newer" and "zero" keep the old hash, which no longer matches, yet the expected reason
        // names the version: the version has to be judged before the checksum. The cut of 7 bytes
        // removes only part of the hash.
        bytes = damage switch
        {
            "cut" => bytes[..^7],
            "longer" => [.. bytes, 0],
            "flipped" => Flip(bytes, bytes.Length / 2),
            "newer" => Version(bytes, ReplayFile.FormatVersion + 1),
            "zero" => Version(bytes, 0),
            "other" => "{\"notes\":[]}"u8.ToArray(),
            "endless" => Endless(),
            _ => [],
        };
        Assert.False(ReplayFile.TryRead(bytes, out var replay, out var verdict, out var message));
        Assert.Null(replay);
        Assert.Equal(expected, verdict);
        Assert.Contains(reason, message);
    }

    [Fact]
    public void Events_that_do_not_unpack_are_refused_not_thrown()
    {
        // a well-formed file around a payload that is not compressed events
        var payload = new byte[64];
        new Random(5).NextBytes(payload);
        var file = new byte[10 + payload.Length + 32];
        "RRPL"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)payload.Length);
        payload.CopyTo(file.AsSpan(10));
        // With 10 + 64 + 32 = 106 bytes, a matching length and a valid hash, the file passes those
        // checks, so the refusal has to come from unpacking the payload.
        System.Security.Cryptography.SHA256.HashData(file.AsSpan(0, file.Length - 32), file.AsSpan(file.Length - 32));
        Assert.False(ReplayFile.TryRead(file, out _, out var verdict, out var message));
        Assert.Equal(ReplayVerdict.Unreadable, verdict);
        Assert.StartsWith("the replay cannot be read", message);
    }

    // a header that claims a battle of billions of ticks: playing it would never end
    static byte[] Endless()
    {
        var r = Sample();
        // Encode accepts this tick count; the limit is enforced on reading, and the file's hash is
        // valid.
        r.header.result.ticks = int.MaxValue;
        return ReplayFile.Encode(r);
    }

    /// <summary>
    /// XOR with 0x10 turns over exactly one bit, so the byte is sure to change; the clone leaves
    /// the caller's array alone.
    /// </summary>
    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0x10; return c; }

    static byte[] Version(byte[] b, int version, bool rehash = false)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), (ushort)version);
        if (rehash) System.Security.Cryptography.SHA256.HashData(c.AsSpan(0, c.Length - 32), c.AsSpan(c.Length - 32));
        return c;
    }
}
