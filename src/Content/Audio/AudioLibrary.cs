using RiffRivals.Content.Music;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Content.Audio;

/// <summary>
/// Every sound of the game as a clip: songs rendered from their scores in the data folder, and
/// the effects. Each clip is made once per process, ahead of the scene that plays it.
/// </summary>
public static class AudioLibrary
{
    static readonly Dictionary<string, SoundClip> clips = new();

    /// <summary>The music of a song, by its music name ("ombrin_tessen") or song id ("ombrin-tessen").</summary>
    public static SoundClip Song(string name)
    {
        var id = name.Replace('_', '-');
        var folder = Runtime.HasCurrent ? Runtime.Current.services.TryGet<DataFolder>()?.path : null;
        // the render of that folder's score: another data folder has its own
        var key = "song:" + folder + ":" + id;
        lock (clips)
        {
            if (clips.TryGetValue(key, out var c)) return c;
            c = new SoundClip(name, sink => RenderSong(folder, id, sink));
            clips[key] = c;
            return c;
        }
    }

    /// <summary>Renders of songs at other speeds than written, oldest first: each is tens of megabytes.</summary>
    static readonly List<string> atSpeed = new();

    /// <summary>Renders at other speeds kept at once; a player trying speeds finds the last few made.</summary>
    public const int SpeedsKept = 3;

    /// <summary>The music of a song at a speed other than written (a percent), rendered from its score at that tempo.</summary>
    public static SoundClip SongAt(string name, int percent)
    {
        var id = name.Replace('_', '-');
        var folder = Runtime.HasCurrent ? Runtime.Current.services.TryGet<DataFolder>()?.path : null;
        var key = "song:" + folder + ":" + id + "@" + percent.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (clips)
        {
            if (clips.TryGetValue(key, out var c))
            {
                atSpeed.Remove(key);
                atSpeed.Add(key);
                return c;
            }
            c = new SoundClip(name, sink => RenderSong(folder, id, sink, percent));
            clips[key] = c;
            atSpeed.Add(key);
            while (atSpeed.Count > SpeedsKept)
            {
                clips.Remove(atSpeed[0]);
                atSpeed.RemoveAt(0);
            }
            return c;
        }
    }

    /// <summary>
    /// Lets go of the music of every song but these (the coming battle's): a song's samples are
    /// tens of megabytes, and a player going through the weeks would otherwise keep them all.
    /// </summary>
    public static void KeepSongs(IEnumerable<string> ids)
    {
        var keep = ids.Select(id => ":" + id.Replace('_', '-')).ToList();
        lock (clips)
        {
            // a song's renders at other speeds go with it
            static string Song(string key) => key.Contains('@') ? key[..key.LastIndexOf('@')] : key;
            foreach (var key in clips.Keys.Where(k => k.StartsWith("song:", StringComparison.Ordinal) && !keep.Any(Song(k).EndsWith)).ToList())
            {
                clips.Remove(key);
                atSpeed.Remove(key);
            }
        }
    }

    static readonly object rendering = new();

    static void RenderSong(string? dataFolder, string id, ISampleSink sink, int percent = Game.SongSpeed.Normal)
    {
        var local = dataFolder == null ? null : LocalPath(dataFolder);
        if (local != null && SongScores.TryLoad(SongScores.PathOf(local, id), out var score))
        {
            // one song at a time (a week's three are asked for at once): a render keeps all cores but
            // one busy by itself, so taking turns costs no time, and only one holds its scratch
            lock (rendering)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                var counted = new SampleCounter(sink);
                try
                {
                    Synthesizer.RenderTo(score, counted, speed: Game.SongSpeed.Factor(percent));
                    string at = percent == Game.SongSpeed.Normal ? "" : " at " + Game.SongSpeed.Text(percent);
                    Log.Info($"music {id}{at}: {counted.count / 2 / 44100.0:F1} s rendered in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms");
                    return;
                }
                // a score found unplayable before any sample is handed over
                catch (InvalidDataException e) when (counted.count < 0) { Log.Error($"music {id}: {e.Message}"); }
            }
        }
        Log.Error($"music {id}: no playable score in the data folder; the song plays silently");
        sink.Begin(44100 * 2);
        sink.Write(new float[44100 * 2]);
    }

    /// <summary>A file path for a data folder given as a path or a file:// URL.</summary>
    static string? LocalPath(string folder)
    {
        if (!folder.Contains("://")) return folder;
        return Uri.TryCreate(folder, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : null;
    }

    public static SoundClip Effect(string name)
    {
        lock (clips)
        {
            if (clips.TryGetValue("sfx:" + name, out var c)) return c;
            c = new SoundClip(name, () => SoundEffects.Render(name)) { cue = Cues.Contains(name) };
            clips["sfx:" + name] = c;
            return c;
        }
    }

    /// <summary>The count-in and the calibration clicks: the player takes the beat from them, so they sound exactly on their moments.</summary>
    static readonly string[] Cues = { "intro3", "intro2", "intro1", "introGo", "click", "click_accent" };

    public static readonly string[] EffectNames = { "intro3", "intro2", "intro1", "introGo", "missNote1", "missNote3", "BfYeah", "thunder1", "train_passes", "newBest", "hitSound" };
}
