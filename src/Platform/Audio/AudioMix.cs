namespace RiffRivals.Platform.Audio;

/// <summary>The player's volumes, 0–1: everything, the music (long clips) and the effects (short ones).
/// The output reads them every frame, so a change is heard at once.</summary>
public sealed class AudioMix
{
    public float master = 1f, music = 1f, effects = 1f;
}
