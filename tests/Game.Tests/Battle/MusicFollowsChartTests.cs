using System.Globalization;
using RiffRivals.Platform;
using RiffRivals.Platform.Audio;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

[Collection("Singletons")]
public class MusicFollowsChartTests
{
    /// <summary>
    /// A sound card on the runtime's clock: a clip plays on from where it was started, and its
    /// position reads <see cref="error"/> off that (a late reading, a starved output).
    /// </summary>
    sealed class Card(Runtime rt, bool device) : IAudioOutput
    {
        readonly Runtime rt = rt;
        public double error;
        /// <summary>The ticks at which the song was started, and where from.</summary>
        public readonly List<(long tick, double at)> songStarts = new();
        public bool HasDevice => device;
        public Task Preload(SoundClip clip) => Task.CompletedTask;
        public IVoice Play(SoundClip clip, float volume, bool loop, double startAt = 0)
        {
            if (clip.name == "lumbatto") songStarts.Add((rt.FrameCount, startAt));
            return new Voice(this, startAt, rt.RealTime);
        }

        sealed class Voice(Card card, double startAt, double startedAt) : IVoice
        {
            bool stopped;
            public void Pause() { }
            public void Resume() { }
            public void Stop() => stopped = true;
            public bool IsPlaying => !stopped;
            public bool IsPaused => false;
            public double Position => startAt + (card.rt.RealTime - startedAt) + card.error;
        }
    }

    /// <summary>
    /// Plays a battle whose music reads the given errors, one stretch after another
    /// ("MS x TICKS", comma-separated), from a second into the song; gives the ticks into the
    /// stretches at which the music was moved back.
    /// </summary>
    static (List<int> moves, Log.Capture log) Follow(string errors, bool device = true)
    {
        using var f = new BattleFixture { autoplay = true };
        var card = new Card(f.rt, device);
        f.rt.services.Add<IAudioOutput>(card);
        // a song long enough for every stretch, the follower as the window's battle has it
        var song = new float[2 * 44100 * 12];
        f.onBuild = holder =>
        {
            foreach (var m in holder.GetComponent<ManagementBattle>()!.list_music) m.audio = SoundClip.FromSamples(m.name.ToString(), song);
            holder.AddComponent<MusicFollowsChart>();
        };
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(300, 0)), S(true), S(true), S(true)));
        f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => card.songStarts.Count == 1 && f.Battle.MusicAt(f.SongTime) >= 1.0, 600));
        long first = f.rt.FrameCount + 1;
        foreach (var stretch in errors.Split(','))
        {
            var parts = stretch.Split('x');
            card.error = double.Parse(parts[0], CultureInfo.InvariantCulture) / 1000;
            f.Step(int.Parse(parts[1], CultureInfo.InvariantCulture));
        }
        Assert.True(f.Battle.MusicAt(f.SongTime) < 8, "the song ran out before the stretches did");
        // every move starts the song where the chart is at that tick
        foreach (var (_, at) in card.songStarts.Skip(1)) Assert.InRange(at, 1.0, 8.0);
        return (card.songStarts.Skip(1).Select(s => (int)(s.tick - first)).ToList(), f.log);
    }

    [Theory]
    // one late frame: a single reading, or a whole catch-up's worth, past the limit
    [InlineData("22x1,0x120", "")]
    [InlineData("-25x1,0x120", "")]
    [InlineData("25x15,0x120", "")]
    // readings that dip back within the limit start the wait again
    [InlineData("20x12,0x1,20x12,0x1,20x12,0x120", "")]
    [InlineData("14x120", "")]
    // held past the limit for the wait: one move, none while the restarted stream settles
    [InlineData("20x72,0x60", "18")]
    [InlineData("-20x72,0x60", "18")]
    [InlineData("0x10,20x30,0x60", "28")]
    // still parted after the settling: moved again
    [InlineData("20x120", "18,96")]
    // far apart: moved at once, then left to settle
    [InlineData("0x10,120x1,0x60", "10")]
    [InlineData("0x10,-300x40,0x60", "10")]
    [InlineData("0x10,20x5,90x1,0x60", "15")]
    public void The_music_moves_back_only_once_it_has_stayed_off_the_chart_or_is_far_off(string errors, string movedAt)
    {
        var (moves, log) = Follow(errors);
        var expected = movedAt.Length == 0 ? new List<int>() : movedAt.Split(',').Select(int.Parse).ToList();
        Assert.Equal(expected, moves);
        Assert.Equal(moves.Count, log.Lines.Count(l => l.level == LogLevel.Warning && l.text.StartsWith("music: ") && l.text.Contains(" ms off the chart; moved back to ")));
    }

    [Theory]
    [InlineData("20x120")]
    [InlineData("0x10,300x40,0x60")]
    public void Without_a_sound_device_the_music_is_never_moved(string errors)
    {
        var (moves, log) = Follow(errors, device: false);
        Assert.Empty(moves);
        Assert.DoesNotContain(log.Lines, l => l.text.Contains("off the chart"));
    }
}
