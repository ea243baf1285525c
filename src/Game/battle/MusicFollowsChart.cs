using RiffRivals.Platform;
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
        var b = ManagementBattle.instance;
        var source = b?.background?.GetComponent<AudioSource>();
        if (b == null || source?.clip == null || !source.isPlaying || runtime.timeScale == 0) return;
        // without a sound card the music's position is only a stand-in
        if (runtime.services.TryGet<IAudioOutput>()?.HasDevice != true) return;
        if (runtime.RealTime < nextCheck) return;
        // where the music should be: the song time moved by the player's audio offset
        double musicTime = ManagementBattle.MusicTime(b.song_progress - 3.0);
        // the device's first moments and the clip's last ones report clamped positions
        if (musicTime < 0.5 || musicTime > source.clip.LengthSeconds - 0.5) return;
        double drift = source.time - musicTime;
        if (Math.Abs(drift) <= MaxDriftSeconds) return;
        Log.Warning(Log.Invariant($"music: {drift * 1000:F0} ms off the chart; moved back to {musicTime:F2} s"));
        source.PlayFrom(musicTime);
        nextCheck = runtime.RealTime + SettleSeconds;
    }
}
