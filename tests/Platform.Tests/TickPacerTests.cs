using System.Numerics;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.Tests;

/// <summary>Counts the presses and ticks the game sees.</summary>
sealed class PressCounter : Component
{
    public int presses, ticks;
    protected override void Update()
    {
        ticks++;
        if (runtime.input.GetKeyDown(Key.Left)) presses++;
    }
}

/// <summary>Notes the real moment each tick stands for: the fake clock's now plus the tick's lead.</summary>
sealed class MomentRecorder : Component
{
    public static double now;
    public readonly List<double> moments = new();
    protected override void Update() => moments.Add(now + runtime.TickLead);
}

/// <summary>Moves its object 10 px up each tick, like a note.</summary>
sealed class Riser : Component
{
    protected override void Update() => sceneObject.rect!.anchoredPosition += new Vector2(0, 10);
}

public class TickPacerTests
{
    static Runtime NewRuntime(Action<Runtime> build)
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", build));
        rt.StartWith("A");
        return rt;
    }

    // A fake drawn-frame clock: frame lengths in seconds, repeated.
    static IEnumerable<double> Frames(double seconds, params double[] pattern)
    {
        double t = 0;
        for (int i = 0; t < seconds - 1e-9; i++)
        {
            double dt = pattern[i % pattern.Length];
            t += dt;
            yield return dt;
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(50)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void Sixty_ticks_run_per_second_of_real_time_at_any_drawn_rate(int fps)
    {
        var rt = NewRuntime(r => r.CreateObject("c").AddComponent<PressCounter>());
        var pacer = new TickPacer();
        int draws = 0;
        rt.draw = () => draws++;
        foreach (var dt in Frames(10, 1.0 / fps)) pacer.RunFrame(rt, dt);
        // within one tick of real time: the first frame stands for one tick however long it was
        Assert.InRange(rt.FrameCount, 599, 601);
        Assert.Equal(rt.FrameCount, pacer.Ticks);
        Assert.Equal(pacer.DrawnFrames, draws);
        Assert.Equal(rt.FrameCount, rt.FindFirst<PressCounter>()!.ticks);
    }

    [Fact]
    public void Frames_that_jitter_around_sixty_a_second_run_exactly_one_tick_each()
    {
        var pacer = new TickPacer();
        double[] jitter = [0.0166, 0.0121, 0.0212, 0.0150, 0.0184, 0.0167];
        var counts = Frames(20, jitter).Select(dt => pacer.Plan(dt).ticks).ToList();
        Assert.All(counts, n => Assert.Equal(1, n));
    }

    [Fact]
    public void Irregular_frames_still_add_up_to_real_time()
    {
        var pacer = new TickPacer();
        var random = new Random(11);
        double total = 0;
        for (int i = 0; i < 5000; i++)
        {
            double dt = 0.002 + random.NextDouble() * 0.045;
            total += dt;
            pacer.Plan(dt);
        }
        Assert.InRange(pacer.Ticks, total * 60 - 1, total * 60 + 1);
    }

    [Theory]
    [InlineData(1.0 / 30)]   // two ticks a frame
    [InlineData(1.0 / 144)]  // mostly none
    public void A_press_reaches_the_game_once_whatever_the_ticks_of_its_frame(double frame)
    {
        var rt = NewRuntime(r => r.CreateObject("c").AddComponent<PressCounter>());
        var pacer = new TickPacer();
        pacer.RunFrame(rt, frame);
        for (int press = 0; press < 40; press++)
        {
            // down for one drawn frame, up the next; a tap between frames on every fourth
            if (press % 4 == 3) rt.input.FeedTap(Key.Left);
            else rt.input.FeedKey(Key.Left, true);
            pacer.RunFrame(rt, frame);
            rt.input.FeedKey(Key.Left, false);
            pacer.RunFrame(rt, frame);
            // at a fast refresh rate both frames may pass without a tick: the press waits for the next
            for (int i = 0; i < 3; i++) pacer.RunFrame(rt, frame);
        }
        Assert.Equal(40, rt.FindFirst<PressCounter>()!.presses);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_built_behind_a_loading_screen_starts_and_draws_in_the_tick_after_its_build_when_built_alone(bool alone)
    {
        var ev = new List<string>();
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.RegisterScene(new SceneDefinition("B", r => r.CreateObject("b").AddComponent(new Probe(ev, "b")), _ => new[] { 0.5f }));
        rt.StartWith("A");
        // a step a tick
        rt.services.Add<ILoadingHost>(new FakeLoadingHost { BuildsPreparedSceneAlone = alone, PreparationSliceMs = 0, built = s => ev.Add($"built alone {s.name}") });
        rt.draw = () => ev.Add($"draw f{rt.FrameCount}");
        var pacer = new TickPacer();
        pacer.RunFrame(rt, 1.0 / 60);
        ev.Clear();
        var op = rt.LoadSceneAsync("B");
        // one drawn frame that calls for three ticks: the preparation's step, then the build
        int ticks = pacer.RunFrame(rt, 3.0 / 60);
        if (alone)
        {
            // the frame ends with the build, undrawn; its last tick is the next frame's
            Assert.Equal(2, ticks);
            Assert.Equal(new[] { "awake b", "built alone B" }, ev);
            Assert.True(rt.TickEndsFrame);
            Assert.Equal(2, pacer.Plan(1.0 / 60).ticks);
        }
        else
        {
            Assert.Equal(3, ticks);
            Assert.Equal(new[] { "awake b", "start b", "update b f3", "update b f4", "draw f4" }, ev);
        }
        Assert.True(op.isDone);
        ev.Clear();
        // a plain change builds, starts and draws in one tick either way
        rt.LoadScene("B");
        rt.Step(1.0 / 60);
        Assert.Equal(new[] { "destroy b", "awake b" }, ev.Take(2));
        Assert.Contains("start b", ev);
        Assert.DoesNotContain(ev, e => e.StartsWith("built alone"));
    }

    [Fact]
    public void A_long_stall_is_dropped_and_logged_once_with_its_length()
    {
        var pacer = new TickPacer();
        using var log = new Log.Capture();
        pacer.Plan(1.0 / 60);
        var (ticks, _) = pacer.Plan(0.8);
        Assert.Equal(1, ticks);
        Assert.Equal(0.8 - 1.0 / 60, pacer.DroppedSeconds, 9);
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.text == "frame loop: a stall of 800 ms dropped, not caught up");
        // a hitch under the bound is caught up: the notes stay on the music
        Assert.Equal(12, pacer.Plan(0.2).ticks);
    }

    [Fact]
    public void Drawing_between_ticks_shows_moving_things_part_of_the_way_and_never_ahead()
    {
        LayoutRect? rect = null;
        var rt = NewRuntime(r =>
        {
            var canvas = r.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<LayoutRect>();
            var note = r.CreateObject("Note", canvas);
            rect = note.AddComponent<LayoutRect>();
            note.AddComponent<Riser>();
        });
        var drawn = new List<float>();
        rt.draw = () => drawn.Add(rect!.anchoredPosition.Y);
        var pacer = new TickPacer();
        // 144 drawn frames a second: between ticks the note is drawn between its last two places
        for (int i = 0; i < 60; i++) pacer.RunFrame(rt, 1.0 / 144);
        float last = rect!.anchoredPosition.Y;
        Assert.Equal(rt.FrameCount * 10, last);
        Assert.All(drawn, y => Assert.InRange(y, 0, last));
        Assert.Equal(drawn.OrderBy(y => y), drawn);
        Assert.True(drawn.Distinct().Count() > rt.FrameCount, "drawing between ticks showed nothing new");
        // the game itself never sees a blended place
        Assert.Equal(last, rect.anchoredPosition.Y);
    }

    [Fact]
    public void Exact_sixty_frames_a_second_run_the_game_as_the_headless_host_does()
    {
        // the same component sees the same ticks with the same time either way
        static (long, double, double) Run(Action<Runtime> stepper)
        {
            var rt = NewRuntime(r => r.CreateObject("c").AddComponent<PressCounter>());
            stepper(rt);
            return (rt.FrameCount, rt.GameTime, rt.RealTime);
        }
        var headless = Run(rt => { for (int i = 0; i < 600; i++) rt.Step(TickPacer.TickSeconds); });
        var paced = Run(rt => { var p = new TickPacer(); for (int i = 0; i < 600; i++) p.RunFrame(rt, TickPacer.TickSeconds); });
        Assert.Equal(headless, paced);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    [InlineData(0.1)]
    public void Each_tick_stands_for_a_moment_one_tick_after_the_last_whatever_the_frames(double frame)
    {
        // the music is read at the moment a tick stands for, so catch-up ticks must not all read "now"
        var rt = NewRuntime(r => r.CreateObject("m").AddComponent<MomentRecorder>());
        var pacer = new TickPacer();
        MomentRecorder.now = 0;
        for (int i = 0; i < 200; i++)
        {
            MomentRecorder.now += frame;
            pacer.RunFrame(rt, frame);
        }
        var moments = rt.FindFirst<MomentRecorder>()!.moments;
        for (int i = 1; i < moments.Count; i++) Assert.Equal(TickPacer.TickSeconds, moments[i] - moments[i - 1], 9);
        // and never more than a tick ahead of the real moment
        Assert.InRange(moments[^1] - MomentRecorder.now, 0, TickPacer.TickSeconds);
    }
}
