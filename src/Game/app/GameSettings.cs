using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Game;

/// <summary>
/// The player's settings: key bindings, volumes, window, audio offset. Kept in the preferences
/// store under keys of their own, beside the scores and the service settings, which they never touch.
/// </summary>
public sealed class GameSettings
{
    public const string BindingsKey = "key_bindings";
    public const string VolumesKey = "volumes";
    public const string DisplayKey = "display";
    public const string OffsetKey = "audio_offset_ms";
    public const string PlayKey = "play_options";
    public const string ResumeCountdownKey = "resume_countdown";
    public const string AccessKey = "access";
    public const int MaxOffsetMs = 300;

    /// <summary>The settings in force, kept with the run's state.</summary>
    public static GameSettings current { get => RunState.Current.Get<GameSettings>(); set => RunState.Current.Set(value); }

    sealed class ScreenState { public bool open; public long closedFrame = -1; }
    static ScreenState Screen => RunState.Current.Get<ScreenState>();
    /// <summary>The settings or calibration screen is up: the keys are its own, the battle's back key waits.</summary>
    public static bool screen_open { get => Screen.open; set => Screen.open = value; }
    /// <summary>The frame in which the screen closed: the key that closed it is not the battle's too.</summary>
    public static long screen_closed_frame { get => Screen.closedFrame; set => Screen.closedFrame = value; }

    public static bool ScreenHasKeys(long frame) => screen_open || screen_closed_frame == frame;

    public KeyBindings bindings = new();
    /// <summary>0–100 %.</summary>
    public int master_volume = 100, music_volume = 100, effects_volume = 100;
    public bool fullscreen;
    public bool vsync = true;
    /// <summary>Positive: the music plays this much ahead of the chart, for outputs that lag.</summary>
    public int audio_offset_ms;
    /// <summary>Play goes on after a pause only after a count of beats.</summary>
    public bool resume_countdown = true;

    /// <summary>How fast notes are drawn to move, in percent of the difficulty's own pace (100–300).
    /// Only the picture moves faster: the notes keep their hit times and the windows their milliseconds.</summary>
    public int scroll_speed = 100;
    public const int MinScrollSpeed = 100, MaxScrollSpeed = 300, ScrollSpeedStep = 10;
    /// <summary>Which way the notes go: each side its own way (yours fall, the rival's rise), or both down, or both up.</summary>
    public ScrollDirection scroll_direction = ScrollDirection.Split;
    /// <summary>A tick on every hit of yours, at this volume (0–100 %) under the effects volume.</summary>
    public bool hit_sounds;
    public int hit_volume = 60;

    /// <summary>The lanes' colours: the game's own, or a set told apart under a colour-vision deficiency, or a high-contrast one.</summary>
    public NotePalette note_palette = NotePalette.Game;
    /// <summary>Notes and receptors carry a mark of their lane besides their direction and colour.</summary>
    public bool note_shapes;
    /// <summary>How dark the lanes' background is drawn over the stage, 0–100 %.</summary>
    public int lane_dim;
    public const int LaneDimStep = 10;
    /// <summary>The camera, the stage's flashes and the pop-ups move less; nothing of the timing changes.</summary>
    public bool reduced_motion;

    public float OffsetSeconds => audio_offset_ms / 1000f;
    public float ScrollScale => scroll_speed / 100f;

    public static int ClampScrollSpeed(int percent) => Math.Clamp(percent, MinScrollSpeed, MaxScrollSpeed);

    public static int ClampOffset(int ms) => Math.Clamp(ms, -MaxOffsetMs, MaxOffsetMs);

    public static GameSettings Load(IPreferences? prefs)
    {
        var s = new GameSettings();
        if (prefs == null) return s;
        s.bindings = KeyBindings.Parse(prefs.GetString(BindingsKey));
        foreach (var (name, value) in Pairs(prefs.GetString(VolumesKey)))
        {
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) { Log.Warning($"settings: skipped volume '{name}:{value}'"); continue; }
            v = Math.Clamp(v, 0, 100);
            if (name == "master") s.master_volume = v;
            else if (name == "music") s.music_volume = v;
            else if (name == "effects") s.effects_volume = v;
        }
        foreach (var (name, value) in Pairs(prefs.GetString(DisplayKey)))
        {
            if (!bool.TryParse(value, out var on)) { Log.Warning($"settings: skipped display '{name}:{value}'"); continue; }
            if (name == "fullscreen") s.fullscreen = on;
            else if (name == "vsync") s.vsync = on;
        }
        foreach (var (name, value) in Pairs(prefs.GetString(PlayKey)))
        {
            bool ok = true;
            if (name == "speed" && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var speed)) s.scroll_speed = ClampScrollSpeed(speed);
            else if (name == "direction" && Enum.TryParse<ScrollDirection>(value, ignoreCase: true, out var d) && Enum.IsDefined(d)) s.scroll_direction = d;
            else if (name == "hit_sounds" && bool.TryParse(value, out var on)) s.hit_sounds = on;
            else if (name == "hit_volume" && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var hv)) s.hit_volume = Math.Clamp(hv, 0, 100);
            else ok = false;
            if (!ok) Log.Warning($"settings: skipped play option '{name}:{value}'");
        }
        foreach (var (name, value) in Pairs(prefs.GetString(AccessKey)))
        {
            bool ok = true;
            if (name == "palette" && Enum.TryParse<NotePalette>(value, ignoreCase: true, out var np) && Enum.IsDefined(np) && !int.TryParse(value, out _)) s.note_palette = np;
            else if (name == "shapes" && bool.TryParse(value, out var on)) s.note_shapes = on;
            else if (name == "dim" && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var dim)) s.lane_dim = Math.Clamp(dim, 0, 100);
            else if (name == "calm" && bool.TryParse(value, out var calm)) s.reduced_motion = calm;
            else ok = false;
            if (!ok) Log.Warning($"settings: skipped access option '{name}:{value}'");
        }
        var offset = prefs.GetString(OffsetKey);
        if (offset != "")
        {
            if (int.TryParse(offset, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms)) s.audio_offset_ms = ClampOffset(ms);
            else Log.Warning($"settings: skipped audio offset '{offset}'");
        }
        var countdown = prefs.GetString(ResumeCountdownKey);
        if (countdown != "")
        {
            if (bool.TryParse(countdown, out var on)) s.resume_countdown = on;
            else Log.Warning($"settings: skipped resume countdown '{countdown}'");
        }
        return s;
    }

    static IEnumerable<(string, string)> Pairs(string text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        foreach (var piece in text.Split('|'))
        {
            int colon = piece.IndexOf(':');
            if (colon > 0) yield return (piece[..colon], piece[(colon + 1)..]);
        }
    }

    /// <summary>Writes every setting and flushes the store.</summary>
    public void Save(IPreferences? prefs)
    {
        if (prefs == null) return;
        prefs.SetString(BindingsKey, bindings.Format());
        prefs.SetString(VolumesKey, Invariant($"master:{master_volume}|music:{music_volume}|effects:{effects_volume}"));
        prefs.SetString(DisplayKey, "fullscreen:" + (fullscreen ? "True" : "False") + "|vsync:" + (vsync ? "True" : "False"));
        prefs.SetString(OffsetKey, audio_offset_ms.ToString(CultureInfo.InvariantCulture));
        prefs.SetString(PlayKey, Invariant($"speed:{scroll_speed}|direction:{scroll_direction.ToString().ToLowerInvariant()}|hit_sounds:{(hit_sounds ? "True" : "False")}|hit_volume:{hit_volume}"));
        prefs.SetString(ResumeCountdownKey, resume_countdown ? "True" : "False");
        prefs.SetString(AccessKey, Invariant($"palette:{note_palette.ToString().ToLowerInvariant()}|shapes:{(note_shapes ? "True" : "False")}|dim:{lane_dim}|calm:{(reduced_motion ? "True" : "False")}"));
        try { prefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"settings: cannot save: {e.Message}"); }
    }

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The settings take effect: the receptors' keys and the mix at once; the window looks every frame.</summary>
    public void Apply()
    {
        current = this;
        if (!Runtime.HasCurrent) return;
        ApplyMix(Runtime.Current.services.TryGet<AudioMix>());
        if (Runtime.Current.GetSystem<RiffRivals.Platform.World.CameraSystem>() is { } cameras)
            foreach (var camera in cameras.All) camera.calm = reduced_motion;
    }

    public void ApplyMix(AudioMix? mix)
    {
        if (mix == null) return;
        mix.master = master_volume / 100f;
        mix.music = music_volume / 100f;
        mix.effects = effects_volume / 100f;
    }

    /// <summary>A change made on the settings screen (or a window shortcut): applied and kept.</summary>
    public void Commit()
    {
        Apply();
        Save(ManagementApp.prefs);
    }

    internal static void ResetStatics()
    {
        current = new GameSettings();
        screen_open = false;
        screen_closed_frame = -1;
    }
}

/// <summary>Which way the notes of the two sides travel on screen.</summary>
public enum ScrollDirection { Split, Down, Up }

/// <summary>The lanes' colour sets: the game's own, red–green safe (protanopia and deuteranopia), blue–yellow safe (tritanopia), high contrast.</summary>
public enum NotePalette { Game, RedGreen, BlueYellow, HighContrast }
