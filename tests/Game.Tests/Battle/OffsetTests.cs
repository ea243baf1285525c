/*
 * Checks that the audio offset setting shifts the music against the song clock and leaves the
 * judging of notes alone. StartRecorder takes the place of the audio output, notes the song time
 * of each start and passes the call on to a silent output. The offset tests read those records
 * after the battle has run up to the music start, while the autoplay test looks only at the
 * grades.
 */
using RiffRivals.Platform;
using RiffRivals.Platform.Audio;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

/// <summary>An output that notes when and where each clip was started.</summary>
sealed class StartRecorder : IAudioOutput
{
    public readonly List<(string clip, double startAt, float songTime)> starts = new();
    readonly SilentAudioOutput silent = new();
    public bool HasDevice => false;
    public IVoice Play(SoundClip clip, float volume, bool loop, double startAt = 0)
    {
        // Subtraction binds tighter than ??, so with no battle instance the song time becomes NaN,
        // which no range check accepts.
        starts.Add((clip.name, startAt, ManagementBattle.instance?.song_progress - 3f ?? float.NaN));
        return silent.Play(clip, volume, loop, startAt);
    }
}

[Collection("Singletons")]
public class OffsetTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    [InlineData(300)]
    [InlineData(-120)]
    [InlineData(-300)]
    public void The_offset_moves_the_music_start_against_the_song_by_exactly_its_value(int offsetMs)
    {
        using var f = new BattleFixture();
        var recorder = new StartRecorder();
        // Registered before Start, so that the battle's own music start goes through the recorder.
        f.rt.services.Add<IAudioOutput>(recorder);
        GameSettings.current.audio_offset_ms = offsetMs;
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(4000, 0)), S(true)));
        f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => recorder.starts.Any(s => s.clip == "lumbatto"), 400));
        // Single also proves that the song was started once and not restarted.
        var (_, startAt, songTime) = recorder.starts.Single(s => s.clip == "lumbatto");
        // started in the first frame at or after its moment, from where the music belongs then
        float moment = -offsetMs / 1000f;
        Assert.InRange(songTime, moment - 1e-4f, moment + 1f / 60 + 1e-4f);
        // With an offset of -120 ms the music is due at song time 0.12 s. If the frame falls at
        // 0.13 s, the clip starts 0.01 s in, so lateness within the frame does not become drift.
        Assert.Equal(songTime + offsetMs / 1000.0, startAt, 4);
        Assert.Equal(offsetMs / 1000.0, ManagementBattle.MusicTime(2.5) - 2.5, 5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(250)]
    [InlineData(-250)]
    public void Autoplay_stays_all_sick_with_any_offset(int offsetMs)
    {
        using var f = new BattleFixture { autoplay = true };
        GameSettings.current.audio_offset_ms = offsetMs;
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(300, 0), N(900, 1), N(1500, 2), N(2100, 3)), S(true, N(2700, 0), N(3300, 3))));
        f.Start("lumbatto", 1f);
        // Six is the number of notes in the chart, so by then each note has its grade and the sum
        // below cannot miss a later one.
        Assert.True(f.RunUntil(() => BattleStats.grades["sick"] == 6, 1200));
        Assert.Equal(0, BattleStats.grades["good"] + BattleStats.grades["bad"] + BattleStats.grades["shit"] + BattleStats.grades["miss"]);
    }
}
