using System.Diagnostics;
using Raylib_cs;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Audio;

/// <summary>
/// The sound card through raylib: long clips (songs) stream as music from WAV files, short ones
/// play as sounds, several at once. Streams are fed and positions read once per frame. Cues (a
/// count-in) stream too, however short: a stream can start part-way in, so it sounds on its moment.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IFrameService, IDisposable
{
    /// <summary>Clips longer than this stream; shorter ones are loaded whole.</summary>
    public const double StreamAboveSeconds = 5.0;
    /// <summary>Frames in each of a music stream's two buffers: about 0.19 s at 44.1 kHz.</summary>
    public const int StreamBufferFrames = 8192;

    readonly List<MusicVoice> music = new();
    readonly List<SoundVoice> sounds = new();
    readonly Dictionary<SoundClip, Sound> loadedSounds = new(ReferenceEqualityComparer.Instance);
    // songs made while the battle loads, as WAV files raylib streams from (or, with nowhere to
    // write them, as pinned bytes it streams from instead)
    readonly System.Collections.Concurrent.ConcurrentDictionary<SoundClip, SongWav> preloaded = new(ReferenceEqualityComparer.Instance);
    // songs being written to their files: playing one waits for it rather than make it again
    readonly System.Collections.Concurrent.ConcurrentDictionary<SoundClip, Task> writing = new(ReferenceEqualityComparer.Instance);
    // the same for cues, kept for the whole run (a few short clips)
    readonly System.Collections.Concurrent.ConcurrentDictionary<SoundClip, byte[]> cueBytes = new(ReferenceEqualityComparer.Instance);

    /// <summary>A song ready to stream: its WAV file, or its WAV bytes pinned.</summary>
    internal sealed record SongWav(string? File, byte[]? Bytes, bool Ours = true);

    /// <summary>Where this run writes its songs; each run has its own, and removes it when done.</summary>
    readonly string songFolder;
    int songFiles;

    /// <param name="songFolder">Where the songs' WAV files go (a folder of this run's own, under the system's temporary folder, by default).</param>
    public RaylibAudioOutput(string? songFolder = null)
    {
        MixerClock.Attach();
        this.songFolder = songFolder ?? SongFolders.ForThisRun();
    }

    public bool HasDevice => true;

    // the player's volumes; long clips are the songs, short ones the effects
    AudioMix? mix;
    float masterShown = -1, musicShown = -1, effectsShown = -1;
    float MusicGain => mix?.music ?? 1f;
    float EffectsGain => mix?.effects ?? 1f;

    public Task Preload(SoundClip clip)
    {
        if (preloaded.ContainsKey(clip)) return Task.CompletedTask;
        // a player's music file streams from where it lies, decoded by raylib as it plays
        if (clip.file != null) { KeepSong(clip, new SongWav(clip.file, null, Ours: false)); return Task.CompletedTask; }
        // a song made a piece at a time goes straight into its file, never whole in memory
        if (clip.MakesPieces && !clip.cue && !clip.IsPrepared)
            lock (writing)
            {
                if (writing.TryGetValue(clip, out var running)) return running;
                var write = BackgroundWork.Run(() => KeepSong(clip, WriteSong(clip, null)));
                writing[clip] = write;
                write.ContinueWith(_ => writing.TryRemove(clip, out var _), TaskScheduler.Default);
                return write;
            }
        return clip.PrepareAsync().ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            if (clip.cue) { CueBytes(clip); return; }
            // a short clip is loaded into the device on the frame loop, ahead of its first play
            if (clip.LengthSeconds <= StreamAboveSeconds) { soundsToLoad.Enqueue(clip); return; }
            if (preloaded.ContainsKey(clip)) return;
            KeepSong(clip, WriteSong(clip, clip.Samples));
            // the song streams from its WAV: the floats are not needed while that is kept
            clip.ReleaseSamples();
        }, TaskScheduler.Default);
    }

    void KeepSong(SoundClip clip, SongWav song)
    {
        // keep the songs of the coming battle only (a week's three at most)
        if (preloaded.Count >= 3)
            foreach (var k in preloaded.Keys.Take(preloaded.Count - 2))
                if (preloaded.TryRemove(k, out var old) && old.Ours) SongFolders.Delete(old.File);
        preloaded[clip] = song;
    }

    /// <summary>
    /// The song as a WAV file: raylib reads it a buffer at a time as it plays, so the song costs
    /// the process no memory of its own (no pinned copy of the whole song). Without
    /// <paramref name="samples"/> the clip makes them into the file a piece at a time.
    /// </summary>
    SongWav WriteSong(SoundClip clip, float[]? samples)
    {
        string? path = null;
        try
        {
            Directory.CreateDirectory(songFolder);
            path = Path.Combine(songFolder, $"song{Interlocked.Increment(ref songFiles)}.wav");
            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16))
            {
                var wav = new Content.Music.Wav.StreamSink(file, SoundClip.Channels, clip.sampleRate);
                if (samples != null) { wav.Begin(samples.Length); wav.Write(samples); }
                else clip.WriteTo(wav);
            }
            return new SongWav(path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"audio: cannot write the song {clip.name} to {songFolder} ({e.GetType().Name}: {e.Message}); it streams from memory");
            SongFolders.Delete(path);
            if (samples == null)
            {
                var all = new SampleArray();
                clip.WriteTo(all);
                samples = all.samples;
            }
            return new SongWav(null, PinnedWav(samples, clip.sampleRate));
        }
    }

    public IVoice Play(SoundClip clip, float volume, bool loop, double startAt = 0)
    {
        // (one that failed leaves the song to be made from its samples below)
        if (writing.TryGetValue(clip, out var written))
            try { written.Wait(); }
            catch (AggregateException) { }
        double length = clip.LengthSeconds;
        if (clip.file != null && !preloaded.ContainsKey(clip)) KeepSong(clip, new SongWav(clip.file, null, Ours: false));
        if (clip.cue)
        {
            var cue = new MusicVoice(clip, null, length, volume, EffectsGain, loop, new SongWav(null, CueBytes(clip)), startAt, tickLead, effect: true);
            music.Add(cue);
            return cue;
        }
        if (length > StreamAboveSeconds || clip.file != null)
        {
            preloaded.TryGetValue(clip, out var wav);
            var v = new MusicVoice(clip, wav == null ? clip.Samples : null, length, volume, MusicGain, loop, wav, startAt, tickLead);
            music.Add(v);
            return v;
        }
        var s = new SoundVoice(Raylib.LoadSoundAlias(Loaded(clip)), length, volume, EffectsGain, loop);
        sounds.Add(s);
        return s;
    }

    // raylib stops a stream once its last piece is queued, not heard: a cue gets two buffers of
    // silence after it, so all of it plays
    byte[] CueBytes(SoundClip clip) => cueBytes.GetOrAdd(clip, c =>
    {
        var samples = c.Samples;
        var padded = new float[samples.Length + 2 * StreamBufferFrames * SoundClip.Channels];
        samples.CopyTo(padded, 0);
        var bytes = PinnedWav(padded, c.sampleRate);
        // the count-in plays from these bytes from now on
        c.ReleaseSamples();
        return bytes;
    });

    /// <summary>WAV bytes that stay where they are: raylib streams from their address.</summary>
    static byte[] PinnedWav(ReadOnlySpan<float> samples, int sampleRate) =>
        Content.Music.Wav.Encode(samples, SoundClip.Channels, sampleRate, n => GC.AllocateUninitializedArray<byte>(n, pinned: true));

    // made ready on a worker, loaded into the device on the frame loop (raylib is not called from workers)
    readonly System.Collections.Concurrent.ConcurrentQueue<SoundClip> soundsToLoad = new();

    unsafe Sound Loaded(SoundClip clip)
    {
        if (loadedSounds.TryGetValue(clip, out var sound)) return sound;
        // the floats go to the device as they are: raylib copies them into the sound's buffer,
        // with no WAV to write and read back on the frame loop
        var samples = clip.Samples;
        fixed (float* data = samples)
        {
            var wave = new Wave { SampleCount = (uint)(samples.Length / SoundClip.Channels), SampleRate = (uint)clip.sampleRate, SampleSize = 32, Channels = SoundClip.Channels, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        loadedSounds[clip] = sound;
        // the device has its own copy: the floats (megabytes for a thunder or a passing train)
        // would otherwise stay in the large-object heap for as long as the clip is known
        clip.ReleaseSamples();
        return sound;
    }

    // the tick being run: how far it stands ahead of now, and how long it is
    double tickLead, tickSeconds;

    public void OnFrame(Runtime runtime)
    {
        // one a tick: the first play of a count-in or a hit sound costs nothing in the song
        if (soundsToLoad.TryDequeue(out var toLoad)) Loaded(toLoad);
        tickLead = runtime.TickLead;
        tickSeconds = runtime.unscaledDeltaTime;
        mix ??= runtime.services.TryGet<AudioMix>();
        if (mix != null && (mix.master != masterShown || mix.music != musicShown || mix.effects != effectsShown))
        {
            if (mix.master != masterShown) Raylib.SetMasterVolume(Math.Clamp(mix.master, 0f, 1f));
            masterShown = mix.master; musicShown = mix.music; effectsShown = mix.effects;
            foreach (var m in music) m.SetGain(m.effect ? EffectsGain : MusicGain);
            foreach (var e in sounds) e.SetGain(EffectsGain);
        }
        for (int i = 0; i < music.Count; i++)
        {
            music[i].Update(tickLead, tickSeconds);
            if (music[i].Released) music.RemoveAt(i--);
        }
        for (int i = 0; i < sounds.Count; i++)
        {
            sounds[i].Update();
            if (sounds[i].Released) sounds.RemoveAt(i--);
        }
    }

    public void Dispose()
    {
        foreach (var m in music) m.Release();
        foreach (var s in sounds) s.Release();
        music.Clear(); sounds.Clear();
        foreach (var s in loadedSounds.Values) Raylib.UnloadSound(s);
        loadedSounds.Clear();
        preloaded.Clear();
        SongFolders.Remove(songFolder);
        MixerClock.Detach();
    }

    /// <summary>A streamed clip, from its WAV file or its WAV bytes (raylib reads those from their address while it plays, so they stay pinned until unloaded).</summary>
    sealed unsafe class MusicVoice : IVoice
    {
        byte[]? wav; // pinned, alive as long as the stream
        Music stream;
        readonly double length;
        readonly bool loop;
        double position;
        bool paused, finished;
        readonly Stopwatch clock = Stopwatch.StartNew();
        double anchorPosition, anchorTime, lastReading = -1;
        bool anchored;
        public bool Released { get; private set; }

        float volume, gain = 1f;
        /// <summary>A cue played by the effects' volume.</summary>
        internal readonly bool effect;

        /// <param name="startAt">Seconds into the clip to start from now; below 0, the clip starts that much later.</param>
        /// <param name="lead">How far the tick that asked for it stands ahead of now.</param>
        public MusicVoice(SoundClip clip, float[]? samples, double length, float volume, float gain, bool loop, SongWav? made, double startAt, double lead, bool effect = false)
        {
            this.length = length; this.loop = loop; this.volume = volume; this.effect = effect; this.gain = gain;
            if (made?.File is { } path)
            {
                stream = Raylib.LoadMusicStream(path);
                if (!Raylib.IsMusicValid(stream) && !made.Ours)
                    Log.Error($"audio: raylib cannot decode the music file {path}; the song stays silent");
                else if (!Raylib.IsMusicValid(stream))
                {
                    Log.Warning($"audio: cannot stream {clip.name} from {path}; playing it from memory");
                    try { wav = ReadPinned(path); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error($"audio: {clip.name} is lost ({e.GetType().Name}: {e.Message}); it stays silent");
                    }
                }
            }
            else wav = made?.Bytes ?? PinnedWav(samples!, clip.sampleRate);
            if (wav != null)
                fixed (byte* data = wav)
                {
                    sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
                    stream = Raylib.LoadMusicStreamFromMemory(type, data, wav.Length);
                }
            stream.Looping = loop;
            Raylib.SetMusicVolume(stream, volume * gain);
            // a clip due a little after now (its tick stands ahead) starts at the first tick it has begun by
            if (startAt < 0) { waiting = true; dueAtTick = startAt + lead; position = dueAtTick; return; }
            Start(startAt);
            // what the tick that asked for it reads is where the clip is at that tick's moment
            position = Math.Clamp(startAt + lead, 0, length);
        }

        static byte[] ReadPinned(string path)
        {
            using var file = File.OpenRead(path);
            var bytes = GC.AllocateUninitializedArray<byte>(checked((int)file.Length), pinned: true);
            file.ReadExactly(bytes);
            return bytes;
        }

        // while waiting to start: where the clip should be at the moment of the last tick
        bool waiting;
        double dueAtTick;

        void Start(double at)
        {
            // due so long ago that it is over (a cue on a tick that ran very late): not heard at all
            if (at >= length && !loop) { finished = true; position = length; Release(); return; }
            Raylib.PlayMusicStream(stream);
            // the mixer takes it up with its next block: start as far in as that block is late. Read
            // once playing is set, which waits for a pass in progress: that pass is not the next one
            double seek = at + MixerClock.StartDelay();
            if (seek > 0 && seek < length) Raylib.SeekMusicStream(stream, (float)seek);
            if (at > 0 && at < length) position = at;
            Raylib.UpdateMusicStream(stream);
        }

        /// <param name="lead">How far the tick being run stands ahead of now: the position is the one the music has at the tick's moment.</param>
        internal void Update(double lead, double tickSeconds)
        {
            if (Released || finished) return;
            if (waiting)
            {
                if (paused) return;
                dueAtTick += tickSeconds;
                position = dueAtTick;
                if (dueAtTick - lead < 0) return;
                waiting = false;
                Start(dueAtTick - lead);
                return;
            }
            Raylib.UpdateMusicStream(stream);
            if (paused) return;
            if (!Raylib.IsMusicStreamPlaying(stream)) { finished = true; position = length; Release(); return; }
            // the count runs to the end of the block last mixed: the music at the mixer's next pass,
            // ahead of where it is by as long as that pass is away
            double read = Raylib.GetMusicTimePlayed(stream);
            double t = read - MixerClock.StartDelay();
            if (loop)
            {
                // a real wrap goes back by most of the clip; small steps back are jitter
                if (t >= position || position - t > length / 2) position = t;
                return;
            }
            // raylib's count moves in mixer-period steps; between steps the music goes on at the
            // rate of the wall clock, so follow a clock anchored on the count and ease it
            // towards each new reading (a big disagreement re-anchors at once)
            double now = clock.Elapsed.TotalSeconds;
            double estimate = anchorPosition + (now - anchorTime);
            if (!anchored || Math.Abs(t - estimate) > 0.03) { anchorPosition = t; anchorTime = now; anchored = true; estimate = t; }
            else if (read != lastReading) { anchorPosition += (t - estimate) * 0.1; estimate = anchorPosition + (now - anchorTime); }
            lastReading = read;
            // it wraps to 0 just before the end and reports the end a little early: only forwards
            position = Math.Clamp(Math.Max(position, estimate + lead), 0, length);
        }

        internal void SetGain(float gain) { this.gain = gain; if (!Released) Raylib.SetMusicVolume(stream, volume * Math.Clamp(gain, 0f, 1f)); }

        public void SetVolume(float value) { volume = value; SetGain(gain); }

        public void Pause() { if (!finished && !Released) { paused = true; anchored = false; if (!waiting) Raylib.PauseMusicStream(stream); } }
        public void Resume() { if (paused && !finished && !Released) { paused = false; anchored = false; if (!waiting) Raylib.ResumeMusicStream(stream); } }
        public void Stop() { if (!Released) { Raylib.StopMusicStream(stream); finished = true; Release(); } }
        public bool IsPlaying => !finished && !paused;
        public bool IsPaused => paused && !finished;
        public double Position => position;

        internal void Release()
        {
            if (Released) return;
            Released = true;
            Raylib.UnloadMusicStream(stream);
            wav = null;
        }
    }

    /// <summary>A short clip on its own alias of the loaded sound, so repeats overlap.</summary>
    sealed class SoundVoice : IVoice
    {
        readonly Sound alias;
        readonly double length;
        readonly bool loop;
        readonly Stopwatch clock = new();
        double offset;
        bool paused, finished;
        public bool Released { get; private set; }

        float volume, gain = 1f;

        public SoundVoice(Sound alias, double length, float volume, float gain, bool loop)
        {
            this.alias = alias; this.length = length; this.loop = loop; this.volume = volume; this.gain = gain;
            Raylib.SetSoundVolume(alias, volume * gain);
            Raylib.PlaySound(alias);
            clock.Start();
        }

        internal void Update()
        {
            if (Released || paused || finished) return;
            if (Raylib.IsSoundPlaying(alias)) return;
            if (loop) { Raylib.PlaySound(alias); offset = 0; clock.Restart(); return; }
            finished = true;
            Release();
        }

        internal void SetGain(float gain) { this.gain = gain; if (!Released) Raylib.SetSoundVolume(alias, volume * Math.Clamp(gain, 0f, 1f)); }

        public void SetVolume(float value) { volume = value; SetGain(gain); }

        public void Pause() { if (!finished && !paused) { paused = true; clock.Stop(); Raylib.PauseSound(alias); } }
        public void Resume() { if (paused && !finished) { paused = false; clock.Start(); Raylib.ResumeSound(alias); } }
        public void Stop() { if (!Released) { Raylib.StopSound(alias); finished = true; Release(); } }
        public bool IsPlaying => !finished && !paused;
        public bool IsPaused => paused && !finished;
        public double Position => finished ? length : Math.Min(length, offset + clock.Elapsed.TotalSeconds);

        internal void Release()
        {
            if (Released) return;
            Released = true;
            Raylib.UnloadSoundAlias(alias);
        }
    }
}
