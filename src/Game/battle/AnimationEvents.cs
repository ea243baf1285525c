using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Audio;

namespace RiffRivals.Game;

/// <summary>Plays stage and character sounds from animation events ("PlayAudio" with a clip name).</summary>
public sealed class AnimationEvents : Component, IAnimationEventReceiver
{
    public SoundClip? intro1, intro2, intro3, introGo, missNote1, missNote3, BfYeah, thunder1, train_passes;

    public void OnAnimationEvent(string function, string argument)
    {
        if (function == "PlayAudio") PlayAudio(argument);
    }

    /// <summary>Switches to the named clip when the name is one of ours (exact case), then plays.</summary>
    public void PlayAudio(string audio_name)
    {
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        SoundClip? clip = audio_name switch
        {
            "intro1" => intro1,
            "intro2" => intro2,
            "intro3" => intro3,
            "introGo" => introGo,
            "missNote1" => missNote1,
            "missNote3" => missNote3,
            "BfYeah" => BfYeah,
            "thunder1" => thunder1,
            "train_passes" => train_passes,
            _ => source.clip,
        };
        source.clip = clip;
        source.Play();
    }
}
