using RiffRivals.Content.Audio;
using RiffRivals.Platform.Audio;

namespace RiffRivals.Content.Components;

/// <summary>
/// Plays a stretch of the chosen song (a week's first) while it stays chosen: made on a worker
/// once the choice has rested a moment, faded in, faded out when the choice moves on. Only the
/// stretch is kept, written as it is made; with no sound device nothing is made at all.
/// </summary>
public sealed class MenuPreview : Component
{
    public MenuNavigator? navigator;
    public float volume = 0.8f;

    const float RestSeconds = 0.45f, FadeInSeconds = 0.8f, FadeOutSeconds = 0.35f;

    AudioSource? source;
    string? chosen, playing;
    float rested, level, target;
    Task? making;
    SoundClip? pending;
    static readonly Dictionary<string, SoundClip> clips = new();

    protected override void Start()
    {
        source = sceneObject.AddComponent<AudioSource>();
        source.loop = true;
    }

    protected override void Update()
    {
        var output = runtime.services.TryGet<IAudioOutput>();
        if (source == null || output is not { HasDevice: true }) return;
        float dt = runtime.unscaledDeltaTime;
        var now = Chosen();
        if (now != chosen) { chosen = now; rested = 0; }
        else rested += dt;

        if (playing != null && playing != chosen) target = 0;
        else if (playing != null) target = volume;
        if (target > level) level = MathF.Min(target, level + dt * volume / FadeInSeconds);
        else if (target < level) level = MathF.Max(target, level - dt * volume / FadeOutSeconds);
        if (playing != null) source.SetVolume(level);
        if (playing != null && playing != chosen && level <= 0)
        {
            source.Stop();
            playing = null;
        }

        // a new choice that has rested: make its stretch, then start it once the old one is faded out
        if (chosen != null && playing == null && rested >= RestSeconds && pending?.name != Name(chosen) && PreviewOf(chosen) is { } clip)
        {
            pending = clip;
            making = output.Preload(clip);
        }
        if (pending != null && making is { IsCompleted: true } && playing == null)
        {
            if (making.IsCompletedSuccessfully && pending.name == Name(chosen ?? ""))
            {
                source.clip = pending;
                source.volume = level = 0;
                source.Play();
                playing = chosen;
            }
            else if (!making.IsCompletedSuccessfully) Log.Warning($"menu: the preview of {pending.name} could not be made: {making.Exception?.InnerException?.Message}");
            pending = null;
            making = null;
        }
    }

    /// <summary>The music of the chosen entry: the song's own, a week's first song's.</summary>
    string? Chosen()
    {
        var app = ManagementApp.instance;
        if (navigator == null || app == null || navigator.entries.Count == 0) return null;
        var key = navigator.entries[navigator.selected].name;
        if (app.battle_parameters.TryGetValue(key, out var p) && p.TryGetValue("song1", out var first)) key = first;
        return app.battle_parameters.TryGetValue(key, out var song) && song.TryGetValue("music", out var music) ? key + "|" + music : null;
    }

    static string Name(string chosen) => "preview:" + chosen;

    static SoundClip? PreviewOf(string chosen)
    {
        var parts = chosen.Split('|');
        if (parts.Length != 2) return null;
        var app = ManagementApp.instance!;
        float from = ChartFactsTable.current.TryGet(app, parts[0], "normal", out var f) ? f.preview : 0f;
        lock (clips)
        {
            if (clips.TryGetValue(chosen, out var c)) return c;
            var song = AudioLibrary.Song(parts[1]);
            c = new SoundClip(Name(chosen), sink => SongExcerpt.Write(song, from, ChartFacts.PreviewSeconds, sink));
            clips[chosen] = c;
            return c;
        }
    }
}
