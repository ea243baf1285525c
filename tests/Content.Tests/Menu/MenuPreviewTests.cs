/*
 * Checks when the menu gets a song preview ready, starts it, fades it and stops it. Menu boots a
 * game, registers a Card as its audio output and steps frames until the navigator exists. The
 * tests then tap Down, let frames pass and read what the card noted. Timing is counted in frames,
 * so the numbers of frames between taps are part of each check.
 */
using RiffRivals.Content.Components;
using RiffRivals.Content.Tests.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Audio;

namespace RiffRivals.Content.Tests.Menu;

[Collection("Singletons")]
public class MenuPreviewTests
{
    /// <summary>A sound card that makes nothing: it notes what is got ready, started, faded and stopped.</summary>
    sealed class Card : IAudioOutput
    {
        public bool device = true;
        public readonly List<string> preloaded = new(), started = new(), stopped = new();
        public readonly Dictionary<string, List<float>> volumes = new();
        public bool HasDevice => device;
        /// <summary>
        /// Only clips whose name starts with "preview:" are noted. The task is already complete, so
        /// a preview never waits on loading.
        /// </summary>
        public Task Preload(SoundClip clip) { if (clip.name.StartsWith("preview:")) preloaded.Add(clip.name); return Task.CompletedTask; }
        public IVoice Play(SoundClip clip, float volume, bool loop, double startAt = 0)
        {
            // Other sounds go to a silent output and stay out of the lists, which the tests
            // compare exactly.
            if (!clip.name.StartsWith("preview:")) return new SilentAudioOutput().Play(clip, volume, loop, startAt);
            started.Add(clip.name);
            // Each start begins a new list, so replaying a song discards its earlier volumes; read
            // a fade before the same song starts again.
            volumes[clip.name] = new List<float> { volume };
            return new Voice(this, clip.name);
        }

        /// <summary>
        /// A voice reports itself playing even after Stop, so a stop shows only in the card's
        /// stopped list.
        /// </summary>
        sealed class Voice(Card card, string name) : IVoice
        {
            public void Pause() { }
            public void Resume() { }
            public void Stop() => card.stopped.Add(name);
            public bool IsPlaying => true;
            public bool IsPaused => false;
            public double Position => 0;
            public void SetVolume(float volume) => card.volumes[name].Add(volume);
        }
    }

    static (GameHarness h, Card card) Menu(bool device)
    {
        var h = new GameHarness(new BootOptions { headless = true });
        var card = new Card { device = device };
        h.rt.services.Add<IAudioOutput>(card);
        for (int i = 0; i < 900 && h.rt.FindFirst<MenuNavigator>() == null; i++) h.Frames(1);
        h.Frames(2);
        return (h, card);
    }

    [Fact]
    public void A_chosen_song_plays_its_stretch_faded_in_and_the_next_choice_fades_it_out_first()
    {
        var (h, card) = Menu(device: true);
        using var _ = h;
        // the tutorial is chosen at first; moving on before it has rested asks for nothing
        h.rt.input.FeedTap(Key.Down);
        h.Frames(10);
        Assert.Empty(card.preloaded);
        h.Frames(40);
        // The choice has now rested 50 frames, against 10 at the empty check above. The single
        // entry shows that the tutorial was never asked for.
        Assert.Equal(new[] { "preview:lumbatto|lumbatto" }, card.preloaded);
        Assert.Equal(new[] { "preview:lumbatto|lumbatto" }, card.started);
        h.Frames(60);
        var rising = card.volumes["preview:lumbatto|lumbatto"];
        Assert.Equal(0f, rising[0]);
        Assert.Equal(0.8f, rising[^1], 3);
        // Equal to its own sorted copy means the volume never dipped on the way up.
        Assert.Equal(rising.OrderBy(v => v), rising);

        // the next song: the fade-out ends before its stretch starts
        h.rt.input.FeedTap(Key.Down);
        h.Frames(60);
        Assert.Equal(new[] { "preview:lumbatto|lumbatto" }, card.stopped);
        // Skips the fade-in, as both fades share one list: 0, 0.4, 0.8, 0.4, 0 would leave 0.8,
        // 0.4, 0.
        var falling = card.volumes["preview:lumbatto|lumbatto"].SkipWhile(v => v < 0.8f).ToList();
        Assert.Equal(0f, falling[^1]);
        Assert.Equal(falling.OrderByDescending(v => v), falling);
        Assert.Equal(new[] { "preview:lumbatto|lumbatto", "preview:vimble|vimble" }, card.started);

        // a week plays its first song's; passing over a song on the way starts nothing
        for (int i = 0; i < 2; i++) { h.rt.input.FeedTap(Key.Down); h.Frames(1); }
        h.Frames(90);
        Assert.Equal("preview:lumbatto|lumbatto", card.started[^1]);
        // Two songs before and one now: a fourth start would mean the entry passed over had
        // played.
        Assert.Equal(3, card.started.Count);
    }

    [Fact]
    public void Without_a_sound_device_no_preview_is_made()
    {
        var (h, card) = Menu(device: false);
        using var _ = h;
        h.rt.input.FeedTap(Key.Down);
        // Well beyond the 50 frames within which the other test sees a preview requested, so empty
        // lists are not just a matter of stopping early.
        h.Frames(120);
        Assert.Empty(card.preloaded);
        Assert.Empty(card.started);
    }
}
