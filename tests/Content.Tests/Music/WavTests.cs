/*
 * Pins the byte layout of the 16-bit PCM files that Wav produces, and the way float samples become
 * integers. The first tests read fields of Encode's output at fixed offsets. The later ones take
 * Encode as the reference and require Wav.Write and StreamSink to give identical bytes, however
 * the samples are cut up.
 */
using System.Buffers.Binary;
using System.Text;
using RiffRivals.Content.Music;
using Xunit;

namespace RiffRivals.Content.Tests.Music;

public class WavTests
{
    [Fact]
    public void Header_describes_16_bit_pcm()
    {
        var bytes = Wav.Encode(new float[8], 2, 44100);
        // Eight samples of two bytes each follow a 44-byte header.
        Assert.Equal(44 + 16, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the tag and the size field themselves, 8 bytes.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // Bytes per second: the rate times a frame of 4 bytes, which is two channels of two bytes.
        Assert.Equal(44100 * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
    }

    /// <summary>
    /// Scaling is by 32767 both ways, so −1 gives −32767 and not −32768. 0.5 gives 16383.5, rounded
    /// to 16384. Values beyond ±1 are held at the limits and NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(3f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_are_scaled_and_clipped(float sample, short expected)
    {
        var bytes = Wav.Encode(new[] { sample, 0f }, 2, 44100);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)));
    }

    /// <summary>
    /// Five samples in stereo make two whole frames, 8 bytes; the fifth has no partner.
    /// </summary>
    [Fact]
    public void A_partial_last_frame_is_dropped()
    {
        var bytes = Wav.Encode(new float[5], 2, 44100);
        Assert.Equal(44 + 8, bytes.Length);
    }

    [Fact]
    public void The_buffer_comes_from_the_given_allocator()
    {
        byte[]? given = null;
        // The allocator is asked for a byte count, and the array it returns must be the result
        // itself, not a copy of it.
        var bytes = Wav.Encode(new float[4], 2, 22050, n => given = GC.AllocateUninitializedArray<byte>(n, pinned: true));
        Assert.Same(given, bytes);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 100_001)]   // several pieces and a partial last frame
    [InlineData(1, 32_768)]    // exactly one piece
    public void Writing_to_a_stream_gives_the_same_bytes(int channels, int length)
    {
        var samples = new float[length];
        // The gain of 1.2 takes the wave past full scale, so clipping is compared as well.
        for (int i = 0; i < length; i++) samples[i] = MathF.Sin(i * 0.01f) * 1.2f;
        using var to = new MemoryStream();
        Wav.Write(to, samples, channels, 44100);
        Assert.Equal(Wav.Encode(samples, channels, 44100), to.ToArray());
    }

    [Fact]
    public void Samples_handed_over_in_uneven_pieces_give_the_same_bytes()
    {
        var samples = new float[70_001];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.02f);
        using var to = new MemoryStream();
        var sink = new Wav.StreamSink(to, 2, 44100);
        // The sink needs the total before any samples, since the header with its sizes comes first
        // in the stream.
        sink.Begin(samples.Length);
        // pieces that split frames, one of them longer than the encoder's own buffer
        foreach (var (at, n) in new[] { (0, 3), (3, 40_000), (40_003, 1), (40_004, 29_997) }) sink.Write(samples.AsSpan(at, n));
        Assert.Equal(Wav.Encode(samples, 2, 44100), to.ToArray());
    }
}
