using RiffRivals.Platform.Audio;

namespace RiffRivals.Content.Battle;

/// <summary>
/// A tick for every hit of the player's (sick, good or bad) while the setting is on, at its own
/// volume under the effects volume; notes hit together sound once.
/// </summary>
public sealed class HitSounds : Component
{
    public SoundClip? sound;
    AudioSource? source;
    int seen;

    protected override void Start()
    {
        source = sceneObject.AddComponent<AudioSource>();
        source.clip = sound;
        seen = BattleStats.judged.Count;
    }

    protected override void Update()
    {
        var judged = BattleStats.judged;
        // a week's next song starts its list afresh
        if (seen > judged.Count) seen = 0;
        bool hit = false;
        for (; seen < judged.Count; seen++) hit |= judged[seen].grade is "sick" or "good" or "bad";
        var s = GameSettings.current;
        if (!hit || !s.hit_sounds || source == null) return;
        source.volume = s.hit_volume / 100f;
        source.Play();
    }
}
