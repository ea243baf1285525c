using RiffRivals.Platform.Audio;

namespace RiffRivals.Game;

/// <summary>
/// Keeps the song on the chart. The chart moves with the game's ticks and the music with the
/// sound card; a stall the frame loop dropped, or an output starved on a busy machine, would part
/// them for the rest of the song. When they stay further apart than a player can forgive, the
/// music is moved back to where the chart is. Moving restarts the stream, a skip the player
/// hears, so a passing reading is left alone.
/// </summary>
public sealed class MusicFollowsChart : Component
{
    /// <summary>How far apart the music and the chart may be.</summary>
    public const double MaxDriftSeconds = 0.015;
    /// <summary>
    /// How long every reading must stay past the limit before the music moves. Longer than the
    /// longest catch-up of a late frame (the frame loop drops a stall past a quarter second), so that
    /// one late frame's readings never move it alone; short enough that a real parting is mended
    /// within a beat.
    /// </summary>
    public const double HoldSeconds = 0.3;
    /// <summary>
    /// Past this the music moves at once: a late frame's readings stay well under it, and a parting
    /// this big is heard at once, so waiting would only be worse.
    /// </summary>
    public const double FarDriftSeconds = 0.08;
    /// <summary>A restarted stream takes a moment to report its position again.</summary>
    const double SettleSeconds = 1.0;
    // keeps a wait of a whole number of ticks from landing a hair short on the summed clock
    const double Slack = 1e-9;
    double nextCheck;
    // when the readings went past the limit and have stayed there; NaN while they are within it
    double pastSince = double.NaN;

    protected override void Update()
    {
        if (runtime.RealTime < nextCheck - Slack) return;
        if (Drift(runtime) is not var (source, musicTime, drift) || Math.Abs(drift) <= MaxDriftSeconds)
        {
            pastSince = double.NaN;
            return;
        }
        if (double.IsNaN(pastSince)) pastSince = runtime.RealTime;
        bool held = runtime.RealTime - pastSince >= HoldSeconds - Slack;
        if (!held && Math.Abs(drift) <= FarDriftSeconds) return;
        Log.Warning(Log.Invariant($"music: {drift * 1000:F0} ms off the chart; moved back to {musicTime:F2} s"));
        source.PlayFrom(musicTime);
        nextCheck = runtime.RealTime + SettleSeconds;
        pastSince = double.NaN;
    }

    /// <summary>
    /// The battle's music, where it should be (song time moved by the player's audio offset) and how
    /// far it is from there, in seconds; null while no song plays on a sound card, or in the moments
    /// whose positions the device reports clamped (its first half second; the clip's last second, where
    /// raylib may call it finished early).
    /// </summary>
    public static (AudioSource source, double musicTime, double drift)? Drift(Runtime rt)
    {
        var b = ManagementBattle.instance;
        var source = b?.background?.GetComponent<AudioSource>();
        if (b == null || source?.clip == null || !source.isPlaying || rt.timeScale == 0) return null;
        // without a sound card the music's position is only a stand-in
        if (rt.services.TryGet<IAudioOutput>()?.HasDevice != true) return null;
        double musicTime = b.MusicAt(b.song_progress - 3.0);
        if (musicTime < 0.5 || musicTime > source.clip.LengthSeconds - 1.0) return null;
        return (source, musicTime, source.time - musicTime);
    }
}
