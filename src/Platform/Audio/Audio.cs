namespace RiffRivals.Platform.Audio;

/// <summary>Takes a clip's samples a piece at a time: first how many there are, then the pieces in order.</summary>
public interface ISampleSink
{
    void Begin(int count);
    void Write(ReadOnlySpan<float> piece);
}

/// <summary>Keeps the samples as one array.</summary>
public sealed class SampleArray : ISampleSink
{
    public float[] samples = [];
    int at;
    public void Begin(int count) { samples = new float[count]; at = 0; }
    public void Write(ReadOnlySpan<float> piece) { piece.CopyTo(samples.AsSpan(at)); at += piece.Length; }
}

/// <summary>Passes the samples on, noting how many were announced (−1 until they are).</summary>
public sealed class SampleCounter(ISampleSink inner) : ISampleSink
{
    public int count = -1;
    public void Begin(int count) { this.count = count; inner.Begin(count); }
    public void Write(ReadOnlySpan<float> piece) => inner.Write(piece);
}

/// <summary>
/// A named sound. Its samples (interleaved stereo floats) come from a source — a synthesized
/// score, an effect recipe, a file — and are made once, ahead of use where possible.
/// </summary>
public sealed class SoundClip
{
    public readonly string name;
    public readonly int sampleRate;
    public const int Channels = 2;
    /// <summary>A sound the player keeps time by (a count-in): an output that can place a clip to the
    /// sample starts this one exactly on its moment, at some cost over a plain sound.</summary>
    public bool cue;
    readonly Func<float[]> source;
    // the same samples made straight into a sink, for an output that keeps the sound elsewhere
    readonly Action<ISampleSink>? pieces;
    readonly object gate = new();
    float[]? samples;
    Task? preparing;
    // let go of once something else holds the sound (the window's encoded copy); made again if asked for
    bool released;
    int releasedLength;

    /// <param name="pieces">Makes the same samples into a sink a piece at a time, so that they are never
    /// all held as one array (a song's are tens of megabytes).</param>
    public SoundClip(string name, Func<float[]> source, int sampleRate = 44100, Action<ISampleSink>? pieces = null)
    {
        this.name = name; this.source = source; this.sampleRate = sampleRate; this.pieces = pieces;
    }

    /// <summary>A clip whose samples are made a piece at a time; asked for as one array, they are gathered into one.</summary>
    public SoundClip(string name, Action<ISampleSink> pieces, int sampleRate = 44100)
        : this(name, () => { var all = new SampleArray(); pieces(all); return all.samples; }, sampleRate, pieces) { }

    /// <summary>The clip can make its samples into a sink without holding them all (<see cref="WriteTo"/>).</summary>
    public bool MakesPieces => pieces != null;

    /// <summary>
    /// Makes the samples into the sink, a piece at a time where the clip can (samples already made
    /// are written from memory). The clip then keeps only their count, as after
    /// <see cref="ReleaseSamples"/>: something else holds the sound.
    /// </summary>
    public void WriteTo(ISampleSink sink)
    {
        float[]? made;
        lock (gate) made = samples;
        if (made == null && pieces != null)
        {
            var counted = new SampleCounter(sink);
            pieces(counted);
            lock (gate)
            {
                if (samples != null || counted.count < 0) return;
                releasedLength = counted.count;
                released = true;
                preparing = null;
            }
            return;
        }
        made ??= Samples;
        sink.Begin(made.Length);
        sink.Write(made);
    }

    /// <summary>A music file the output streams as it plays (never decoded here): its length is known from the file.</summary>
    public static SoundClip FromFile(string name, string path, double seconds) =>
        new(name, () => []) { file = path, fileSeconds = seconds };

    /// <summary>The music file this clip streams from, or null for a clip of samples.</summary>
    public string? file { get; private init; }
    double fileSeconds;

    public static SoundClip FromSamples(string name, float[] samples, int sampleRate = 44100)
    {
        var c = new SoundClip(name, () => samples, sampleRate);
        c.samples = samples;
        return c;
    }

    public bool IsPrepared { get { lock (gate) return samples != null || released || file != null; } }

    /// <summary>Makes the samples now (or waits for a preparation already running).</summary>
    public float[] Samples
    {
        get
        {
            Task? running;
            lock (gate)
            {
                if (samples != null) return samples;
                running = preparing;
            }
            if (running != null) { running.Wait(); lock (gate) return samples!; }
            var made = source();
            lock (gate) samples ??= made;
            return samples!;
        }
    }

    /// <summary>Starts making the samples on a worker thread; never twice.</summary>
    public Task PrepareAsync()
    {
        lock (gate)
        {
            if (samples != null || released) return Task.CompletedTask;
            // below the frame loop's priority: a song renders while the loading screen is drawn
            return preparing ??= BackgroundWork.Run(() =>
            {
                var made = source();
                lock (gate) samples ??= made;
            });
        }
    }

    public double LengthSeconds
    {
        get
        {
            if (file != null) return fileSeconds;
            lock (gate) if (samples == null && released) return releasedLength / (double)Channels / sampleRate;
            return Samples.Length / (double)Channels / sampleRate;
        }
    }

    /// <summary>
    /// Drops the samples once the sound lives elsewhere (a long song is tens of megabytes); the
    /// length stays known, and asking for the samples again makes them again.
    /// </summary>
    public void ReleaseSamples()
    {
        lock (gate)
        {
            if (samples == null) return;
            releasedLength = samples.Length;
            released = true;
            samples = null;
            preparing = null;
        }
    }
    public override string ToString() => name;
}

/// <summary>One playing sound.</summary>
public interface IVoice
{
    void Pause();
    void Resume();
    void Stop();
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Seconds into the clip.</summary>
    double Position { get; }
    /// <summary>The voice's own volume from now on (a fade); an output without a device ignores it.</summary>
    void SetVolume(float volume) { }
}

/// <summary>Where sounds go: the sound card in the window, nowhere (but timed) elsewhere.</summary>
public interface IAudioOutput
{
    bool HasDevice { get; }
    /// <summary>Starts a clip, <paramref name="startAt"/> seconds into it (an output may take below 0 as "that much later").</summary>
    IVoice Play(SoundClip clip, float volume, bool loop, double startAt = 0);
    /// <summary>Gets a clip ready to start at once (the clip made, and whatever the output needs);
    /// called while a scene loads so that Play costs nothing in the middle of a song.</summary>
    Task Preload(SoundClip clip) => clip.PrepareAsync();
}

/// <summary>No sound device: voices keep their positions on real time so the game behaves the same.</summary>
public sealed class SilentAudioOutput : IAudioOutput, Services.IFrameService
{
    readonly List<SilentVoice> voices = new();
    public bool HasDevice => false;

    public IVoice Play(SoundClip clip, float volume, bool loop, double startAt = 0)
    {
        var v = new SilentVoice(clip.IsPrepared ? clip.LengthSeconds : double.PositiveInfinity, loop, clip) { };
        v.Seek(startAt);
        voices.Add(v);
        return v;
    }

    public void OnFrame(Runtime runtime)
    {
        double dt = runtime.unscaledDeltaTime;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.stopped) { voices.RemoveAt(i--); continue; }
            if (!v.paused) v.Advance(dt);
        }
    }

    sealed class SilentVoice : IVoice
    {
        double length;
        readonly bool loop;
        readonly SoundClip clip;
        double pos;
        internal bool paused, stopped;
        public SilentVoice(double length, bool loop, SoundClip clip) { this.length = length; this.loop = loop; this.clip = clip; }
        // the first frame after Play counts from the moment of the call, as a real device would
        bool started;
        internal void Advance(double dt)
        {
            if (!started) { started = true; return; }
            if (double.IsInfinity(length) && clip.IsPrepared) length = clip.LengthSeconds;
            pos += dt;
            if (pos >= length)
            {
                if (loop && length > 0) pos %= length;
                else { pos = length; stopped = true; }
            }
        }
        internal void Seek(double t) => pos = Math.Max(0, t);
        public void Pause() { if (!stopped) paused = true; }
        public void Resume() => paused = false;
        public void Stop() => stopped = true;
        public bool IsPlaying => !stopped && !paused;
        public bool IsPaused => paused && !stopped;
        public double Position => pos;
    }
}

/// <summary>Plays one clip at a time on its object.</summary>
public sealed class AudioSource : Component
{
    public SoundClip? clip;
    public float volume = 1f;
    public bool loop;
    IVoice? voice;

    IAudioOutput Output => runtime.services.TryGet<IAudioOutput>() ?? (fallback ??= new SilentAudioOutput());
    static SilentAudioOutput? fallback;

    /// <summary>Plays the clip from its start.</summary>
    public void Play() => PlayFrom(0);

    /// <summary>Plays the clip from a moment into it (a song started a little after its moment):
    /// the clip is at that moment when the tick being run stands, not when the call is made.</summary>
    public void PlayFrom(double seconds)
    {
        voice?.Stop();
        voice = null;
        if (clip == null) return;
        var output = Output;
        // a window's tick may stand a little ahead of now (or behind, catching up): a sound card
        // plays in real time, so start where the clip is now for it to be at `seconds` then
        // (below 0 when it is not due yet)
        double lead = output.HasDevice ? sceneObject?.runtime?.TickLead ?? 0 : 0;
        try { voice = output.Play(clip, volume, loop, seconds - lead); }
        catch (Exception e) { Log.Error($"audio: cannot play {clip.name}: {e.Message}"); }
    }

    public void Pause() => voice?.Pause();
    public void UnPause() => voice?.Resume();
    /// <summary>Changes the volume of what is playing too, for a fade.</summary>
    public void SetVolume(float value)
    {
        volume = value;
        voice?.SetVolume(value);
    }
    public void Stop() { voice?.Stop(); voice = null; }
    public bool isPlaying => voice?.IsPlaying ?? false;
    public bool isPaused => voice?.IsPaused ?? false;
    /// <summary>Seconds into the clip being played.</summary>
    public double time => voice?.Position ?? 0;

    protected internal override void OnCloned() { voice = null; }
    protected internal override void OnDestroy() { voice?.Stop(); voice = null; }
}
