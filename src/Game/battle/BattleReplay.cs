using System.Security.Cryptography;

namespace RiffRivals.Game;

/// <summary>
/// Records what the player did in one song of a battle, tick by tick, as the battle took it, and
/// how it ended; or plays a recorded song again, handing the lanes, the pads and the panels what
/// was recorded instead of what the devices say. Ticks count from the battle's first one.
/// </summary>
public sealed class BattleReplay : Component
{
    /// <summary>The replay this battle plays; null while it records.</summary>
    public Replay? playing;
    public bool Playing => playing != null;
    /// <summary>The song's replay once it ended (recorded), or the result of playing one again.</summary>
    public Replay? finished;
    public ReplayResult? recomputed;

    long startFrame = -1;
    int cursor;
    readonly List<ReplayEvent> events = new();
    readonly bool[] held = new bool[4], down = new bool[4];
    readonly float[] downMoment = new float[4], upMoment = new float[4];
    Vector2 pointerLayout = new(float.NaN, float.NaN);
    Vector2 pointerPixels;
    bool ended;
    readonly IncrementalHash trace = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    int tracedPoints = int.MinValue;
    float tracedHealth = float.NaN;
    readonly Dictionary<string, int> gradesAtStart = new();
    int combosAtStart, gameOversAtStart, pointsBefore;
    string date = "";
    ManagementBattle? battle;
    /// <summary>True while the battle takes the back key and the reward's poll: events then are "in step".</summary>
    internal bool inStep;
    /// <summary>True while a recorded event is being handed to the battle.</summary>
    internal bool applying;

    /// <summary>The current battle's replay, if any.</summary>
    public static BattleReplay? Current => ManagementBattle.instance?.replay;

    public int Tick => startFrame < 0 ? 0 : (int)(runtime.FrameCount - startFrame);

    protected override void Start()
    {
        battle = GetComponent<ManagementBattle>();
        if (battle != null) battle.replay = this;
        playing ??= ReplayPlayback.Take(runtime);
        startFrame = runtime.FrameCount;
        foreach (var (k, v) in BattleStats.grades) gradesAtStart[k] = v;
        combosAtStart = BattleStats.combos;
        gameOversAtStart = BattleStats.game_overs;
        pointsBefore = ManagementApp.instance?.total_points ?? 0;
        date = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        runtime.PointerEventsDelivered += BeforeSteps;
        if (playing != null) Log.Info($"replay: playing {playing.header.song} ({playing.header.difficulty_name}) by {playing.header.player} of {playing.header.date}");
        BeforeSteps();
    }

    protected override void OnDestroy()
    {
        runtime.PointerEventsDelivered -= BeforeSteps;
        if (battle != null && battle.replay == this) battle.replay = null;
        Finish(false);
    }

    protected override void OnApplicationQuit() => Finish(false);

    // ---------------- what the lanes and pads read ----------------

    /// <summary>The lane was pressed this tick, as recorded.</summary>
    public bool LaneDown(int lane) => down[lane];
    /// <summary>When the lane's press of this tick came, in ticks, as recorded.</summary>
    public float LaneDownMoment(int lane) => downMoment[lane];
    /// <summary>When the lane was let go this tick, in ticks, as recorded; 0 when it was not.</summary>
    public float LaneUpMoment(int lane) => upMoment[lane];
    /// <summary>The lane is held this tick, as recorded.</summary>
    public bool LaneHeld(int lane) => held[lane] || down[lane];
    /// <summary>Where the recorded pointer is this tick, in screen pixels.</summary>
    public Vector2 PointerPixels => pointerPixels;

    // ---------------- recording ----------------

    protected override void Update()
    {
        if (startFrame < 0 || ended) return;
        if (playing == null) RecordDevices();
        Trace();
    }

    void RecordDevices()
    {
        int t = Tick;
        var b = battle;
        if (b == null) return;
        for (int lane = 0; lane < 4; lane++)
        {
            var pj = b.arrows_pj.TryGetValue(lane, out var r) ? r?.GetComponent<PjArrow>() : null;
            if (pj == null) continue;
            bool d = pj.LiveKeyDown, h = pj.LiveKeyHeld && !d;
            if (d) events.Add(new ReplayEvent(t, ReplayEventKind.Press, lane, moment: pj.LiveDownMoment));
            // a release's moment is kept also where the lane was held only in its press's tick
            float up = h ? 0f : pj.LiveUpMoment;
            if (h != held[lane] || up != 0f)
            {
                held[lane] = h;
                events.Add(new ReplayEvent(t, h ? ReplayEventKind.Hold : ReplayEventKind.Release, lane, moment: up));
            }
        }
        bool touching = false;
        foreach (var zone in runtime.FindAll<TouchZone>()) touching |= zone.touching;
        if (touching)
        {
            var at = ToLayout(runtime.input.pointerPosition);
            if (at != pointerLayout) Add(ReplayEventKind.PointerMove, 0, at);
        }
    }

    Vector2 ToLayout(Vector2 pixels) => pixels / runtime.canvasScale;
    Vector2 ToPixels(Vector2 layout) => layout * runtime.canvasScale;

    void Add(ReplayEventKind kind, int lane, Vector2 layout = default, bool step = false)
    {
        if (kind is ReplayEventKind.PointerDown or ReplayEventKind.PointerMove or ReplayEventKind.PointerUp) pointerLayout = layout;
        events.Add(new ReplayEvent(Tick, kind, lane, layout.X, layout.Y, step));
    }

    /// <summary>A touch armed a receptor.</summary>
    public void RecordArm(int lane) { if (!Playing && !ended) Add(ReplayEventKind.Arm, lane); }

    /// <summary>The pointer went down on, or came up from, a pad (0 left, 1 right).</summary>
    public void RecordPointer(bool isDown, int pad, Vector2 pixels)
    {
        if (Playing || ended) return;
        Add(isDown ? ReplayEventKind.PointerDown : ReplayEventKind.PointerUp, pad, ToLayout(pixels));
    }

    /// <summary>A pause, its end (with or without the count of beats) or a pause in the count; a continue.</summary>
    public void RecordPanel(ReplayEventKind kind, bool countdown = false)
    {
        if (Playing || ended) return;
        Add(kind, countdown ? 1 : 0, default, inStep);
    }

    // ---------------- playing ----------------

    /// <summary>Before the frame steps of each tick: the lanes, pads and panels of this tick as recorded.</summary>
    void BeforeSteps()
    {
        if (playing == null || ended || startFrame < 0) return;
        Array.Clear(down);
        Array.Clear(downMoment);
        Array.Clear(upMoment);
        int t = Tick;
        // a recording that stopped before its song's end stops here too; a finished one ends with its song
        var recordedEnd = playing.header.result;
        if (t >= recordedEnd.ticks + (recordedEnd.finished ? 1 : 0))
        {
            Finish(false);
            // what came after the recording's end was never played: the battle stands still
            battle?.StandStill();
            return;
        }
        var list = playing.events;
        while (cursor < list.Count && list[cursor].tick < t) cursor++;
        for (int i = cursor; i < list.Count && list[i].tick == t; i++)
            if (!list[i].inStep) Apply(list[i]);
    }

    /// <summary>The recorded events the battle takes in its own step (the reward's poll, the back key).</summary>
    internal void ApplyInStep(bool continues)
    {
        if (playing == null || ended) return;
        int t = Tick;
        var list = playing.events;
        for (int i = cursor; i < list.Count && list[i].tick == t; i++)
            if (list[i].inStep && (list[i].kind == ReplayEventKind.Continue) == continues) Apply(list[i]);
    }

    void Apply(ReplayEvent e)
    {
        applying = true;
        try { Hand(e); }
        finally { applying = false; }
    }

    void Hand(ReplayEvent e)
    {
        var b = battle;
        switch (e.kind)
        {
            case ReplayEventKind.Press: down[e.lane] = true; downMoment[e.lane] = e.moment; break;
            case ReplayEventKind.Hold: held[e.lane] = true; break;
            case ReplayEventKind.Release: held[e.lane] = false; upMoment[e.lane] = e.moment; break;
            case ReplayEventKind.Arm:
                if (b != null && b.arrows_pj.TryGetValue(e.lane, out var r) && r?.GetComponent<PjArrow>() is { } pj) pj.button_pressed = true;
                break;
            case ReplayEventKind.PointerDown:
                pointerPixels = ToPixels(new Vector2(e.x, e.y));
                Pad(e.lane)?.Press(new PointerData(() => pointerPixels, pointerPixels));
                break;
            case ReplayEventKind.PointerMove:
                pointerPixels = ToPixels(new Vector2(e.x, e.y));
                break;
            case ReplayEventKind.PointerUp:
                pointerPixels = ToPixels(new Vector2(e.x, e.y));
                Pad(e.lane)?.Lift(pointerPixels);
                break;
            case ReplayEventKind.Pause: b?.ShowPause(); break;
            case ReplayEventKind.Unpause: b?.HidePause(countdown: e.lane == 1); break;
            case ReplayEventKind.PauseAgain: b?.PauseAgain(); break;
            case ReplayEventKind.Continue: b?.ActivateResume(); break;
        }
    }

    TouchZone? Pad(int pad)
    {
        foreach (var zone in runtime.FindAll<TouchZone>())
            if ((zone is TouchZone1 ? 0 : 1) == pad) return zone;
        return null;
    }

    // ---------------- the end ----------------

    void Trace()
    {
        int points = ManagementApp.instance?.total_points ?? 0;
        float health = battle?.Health.Value ?? 0f;
        if (points == tracedPoints && health.Equals(tracedHealth)) return;
        tracedPoints = points;
        tracedHealth = health;
        Span<byte> row = stackalloc byte[12];
        BitConverter.TryWriteBytes(row, Tick);
        BitConverter.TryWriteBytes(row[4..], points);
        BitConverter.TryWriteBytes(row[8..], BitConverter.SingleToInt32Bits(health));
        trace.AppendData(row);
    }

    /// <summary>The song's last section has played (called before the results or the week's next song).</summary>
    public void SongEnded() => Finish(true);

    void Finish(bool songFinished)
    {
        if (ended || startFrame < 0) return;
        Trace();
        ended = true;
        var result = Result(songFinished);
        if (playing != null)
        {
            recomputed = result;
            ReplayPlayback.Done(runtime, this);
            return;
        }
        finished = new Replay { header = Header(result), events = new List<ReplayEvent>(events) };
        ReplayPlayback.Recorded(runtime, finished);
    }

    ReplayResult Result(bool songFinished)
    {
        var app = ManagementApp.instance;
        int points = app?.total_points ?? 0;
        var r = new ReplayResult
        {
            points = points,
            song_points = points - pointsBefore,
            combos = BattleStats.combos - combosAtStart,
            longest_run = LongestRun(),
            accuracy = Math.Round(BattleStats.SongAccuracy() ?? -1, 6),
            finished = songFinished,
            game_over = BattleStats.game_overs > gameOversAtStart,
            ticks = Tick,
            trace = Convert.ToHexStringLower(trace.GetHashAndReset()),
        };
        foreach (var key in ReplayResult.GradeKeys)
            r.grades[key] = BattleStats.grades.GetValueOrDefault(key) - gradesAtStart.GetValueOrDefault(key);
        return r;
    }

    static int LongestRun()
    {
        int run = 0, longest = 0;
        foreach (var j in BattleStats.judged)
        {
            if (j.grade is "sick" or "good" or "bad") longest = Math.Max(longest, ++run);
            else if (j.grade is "shit" or "miss") run = 0;
        }
        return longest;
    }

    ReplayHeader Header(ReplayResult result)
    {
        var app = ManagementApp.instance;
        var name = app?.battle_name_selected ?? "";
        int weekSong = 0;
        if (name.StartsWith("week", StringComparison.Ordinal) && app!.battle_parameters.TryGetValue(name, out var week)
            && week.TryGetValue("current", out var current))
            int.TryParse(current, NumberStyles.Integer, CultureInfo.InvariantCulture, out weekSong);
        var settings = GameSettings.current;
        var song = BattleStats.song;
        var header = new ReplayHeader
        {
            game_version = GameVersion.Full,
            battle = name,
            song = song,
            week_song = weekSong,
            difficulty = app?.battle_difficulty_selected ?? 1f,
            difficulty_name = BattleStats.difficulty,
            chart_sha256 = battle?.Loader?.chart_sha256 ?? "",
            score_sha256 = ReplayPlayback.SongScoreHash(runtime, song),
            controls = runtime.FindFirst<TouchZone>() != null ? ControlScheme.scope : ControlScheme.receptors,
            player = ReplayPlayback.PlayerName(runtime),
            date = date,
            audio_offset_ms = settings.audio_offset_ms,
            resume_countdown = settings.resume_countdown,
            screen_width = runtime.screenWidth,
            screen_height = runtime.screenHeight,
            points_before = pointsBefore,
            result = result,
        };
        battle?.mods.Into(header);
        return header;
    }
}
