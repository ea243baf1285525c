using RiffRivals.Platform.Audio;

namespace RiffRivals.Game;

/// <summary>
/// Keeps the song on the chart. The chart moves with the game's ticks and the music with the
/// sound card; a stall the frame loop dropped, or an output starved on a busy machine, would part
/// them for the rest of the song. When they are further apart than a player can forgive, the
/// music is moved back to where the chart is.
/// </summary>
public sealed class MusicFollowsChart : Component
{
    public const double MaxDriftSeconds = 0.015;
    /// <summary>A restarted stream takes a moment to report its position again.</summary>
    const double SettleSeconds = 1.0;
    double nextCheck;

    protected override void Update()
    {
        if (runtime.RealTime < nextCheck) return;
        if (Drift(runtime) is not var (source, musicTime, drift) || Math.Abs(drift) <= MaxDriftSeconds) return;
        Log.Warning(Log.Invariant($"music: {drift * 1000:F0} ms off the chart; moved back to {musicTime:F2} s"));
        source.PlayFrom(musicTime);
        nextCheck = runtime.RealTime + SettleSeconds;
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
