/*
 * Pins down the frame loop: the order of component calls, when routines resume, when objects die
 * and how scenes change. NewRuntime registers two scenes and starts A, and Frames advances it by
 * fixed steps of 1/60 s. Probe components and the Record routine write what happened and in which
 * frame to lists, which the tests compare with the expected order. Since the frame counter is part
 * of many entries, a step added to or taken from a test shifts its expected text.
 */
using RiffRivals.Platform;

namespace RiffRivals.Platform.Tests;

/// <summary>Records what happens when, so the frame order can be checked.</summary>
sealed class Probe : Component
{
    /// <summary>
    /// Probes made with a shared list write to it in the order they are called, which is what lets
    /// a test compare the order between components. The constructor without arguments gives each
    /// probe a list of its own.
    /// </summary>
    public readonly List<string> events;
    public string tag = "";
    public Probe() { events = new(); }
    public Probe(List<string> shared, string tag) { events = shared; this.tag = tag; }
    protected override void Awake() => events.Add($"awake {tag}");
    protected override void Start() => events.Add($"start {tag}");
    protected override void Update() => events.Add($"update {tag} f{runtime.FrameCount}");
    protected override void OnDestroy() => events.Add($"destroy {tag}");
    protected override void OnApplicationQuit() => events.Add($"quit {tag}");
}

/// <summary>
/// Fails in each frame it is updated, so the number of frames stepped is the least number of errors
/// to expect.
/// </summary>
sealed class Thrower : Component
{
    protected override void Update() => throw new InvalidOperationException("boom");
}

/// <summary>
/// Holds references to the inside and the outside of its own tree, and to itself: the three cases
/// that copying a template has to tell apart.
/// </summary>
sealed class Holder : Component
{
    public SceneObject? inside, outside;
    public Holder? self;
}

public class FrameLoopTests
{
    /// <summary>
    /// No frame has run when this returns. Tests that look up an object or a component call Frames
    /// first, which also makes the frame counter 1.
    /// </summary>
    static Runtime NewRuntime(Action<Runtime>? build = null)
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", r => build?.Invoke(r)));
        rt.RegisterScene(new SceneDefinition("B", _ => { }));
        rt.StartWith("A");
        return rt;
    }

    static void Frames(Runtime rt, int n, double dt = 1.0 / 60) { for (int i = 0; i < n; i++) rt.Step(dt); }

    [Fact]
    public void Every_component_of_a_scene_is_created_before_any_first_run_which_precedes_the_frame_step()
    {
        var ev = new List<string>();
        var rt = NewRuntime(r =>
        {
            r.CreateObject("a").AddComponent(new Probe(ev, "a"));
            r.CreateObject("b").AddComponent(new Probe(ev, "b"));
        });
        Frames(rt, 2);
        Assert.Equal(new[] { "awake a", "awake b", "start a", "start b", "update a f1", "update b f1", "update a f2", "update b f2" }, ev);
    }

    /// <summary>
    /// Writes one entry before the first wait and one after each wait, so a finished run leaves
    /// times + 1 entries. The same wait is yielded each time and has to start afresh.
    /// </summary>
    static IEnumerator<Wait> Record(List<string> log, Runtime rt, Wait w, int times)
    {
        log.Add($"run f{rt.FrameCount}");
        for (int i = 0; i < times; i++)
        {
            yield return w;
            log.Add($"run f{rt.FrameCount}");
        }
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_resumes_once_per_frame()
    {
        var rt = NewRuntime(r => r.CreateObject("o").AddComponent<Probe>());
        Frames(rt, 1);
        var owner = rt.FindFirst<Probe>()!;
        var log = new List<string>();
        owner.StartRoutine(Record(log, rt, Wait.NextFrame, 3));
        // Checked before another step: the first entry is written inside StartRoutine, still in
        // frame 1.
        Assert.Equal(new[] { "run f1" }, log);
        Frames(rt, 3);
        Assert.Equal(new[] { "run f1", "run f2", "run f3", "run f4" }, log);
    }

    [Fact]
    public void Game_time_waits_stop_at_time_scale_zero_but_real_time_waits_go_on()
    {
        var rt = NewRuntime(r => r.CreateObject("o").AddComponent<Probe>());
        Frames(rt, 1);
        var owner = rt.FindFirst<Probe>()!;
        var game = new List<string>();
        var real = new List<string>();
        rt.timeScale = 0;
        owner.StartRoutine(Record(game, rt, Wait.ForSeconds(0.05), 1));
        owner.StartRoutine(Record(real, rt, Wait.RealSeconds(0.05), 1));
        Frames(rt, 10);
        Assert.Single(game);
        Assert.Equal(new[] { "run f1", "run f4" }, real); // 3 frames of 1/60 s ≥ 0.05 s
        rt.timeScale = 1;
        Frames(rt, 3);
        // The frames at scale zero add nothing to the wait. It starts counting after frame 11, and
        // 3 frames of 1/60 s bring it to its end in frame 14.
        Assert.Equal(new[] { "run f1", "run f14" }, game);
    }

    [Fact]
    public void A_wait_never_ends_early_and_a_short_wait_ends_in_the_next_frame()
    {
        var rt = NewRuntime(r => r.CreateObject("o").AddComponent<Probe>());
        Frames(rt, 1);
        var owner = rt.FindFirst<Probe>()!;
        var steps = new List<string>();
        owner.StartRoutine(Record(steps, rt, Wait.ForSeconds(0.01), 3));
        Frames(rt, 3);
        // 0.01 s is shorter than a frame: exactly one step per frame
        Assert.Equal(new[] { "run f1", "run f2", "run f3", "run f4" }, steps);
        var longer = new List<string>();
        owner.StartRoutine(Record(longer, rt, Wait.ForSeconds(0.1), 1));
        // Five frames are 0.083 s, too short for 0.1 s; the sixth completes it. Ending a wait by
        // rounding to the nearest frame would be an error only the single entry here can show.
        Frames(rt, 5);
        Assert.Single(longer);
        Frames(rt, 1);
        Assert.Equal(2, longer.Count);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_and_only_once_per_frame()
    {
        var ev = new List<string>();
        var rt = NewRuntime(r => r.CreateObject("o").AddComponent<Probe>());
        // Stands for the drawing of a frame, so the entries show on which side of it a routine was
        // resumed.
        rt.draw = () => ev.Add($"draw f{rt.FrameCount}");
        Frames(rt, 1);
        ev.Clear();
        var owner = rt.FindFirst<Probe>()!;
        IEnumerator<Wait> EndOfFrames()
        {
            yield return Wait.EndOfFrame;
            ev.Add($"eof f{rt.FrameCount}");
            yield return Wait.EndOfFrame;
            ev.Add($"eof f{rt.FrameCount}");
            yield return Wait.NextFrame;
            ev.Add($"next f{rt.FrameCount}");
            yield return Wait.EndOfFrame; // already resumed in this frame: waits for the next one
            ev.Add($"eof f{rt.FrameCount}");
        }
        owner.StartRoutine(EndOfFrames());
        Frames(rt, 4);
        // In frame 4 the routine resumes before drawing because it waited for the next frame,
        // while its end-of-frame steps come after the draw entry of their frame.
        Assert.Equal(new[] { "draw f2", "eof f2", "draw f3", "eof f3", "next f4", "draw f4", "draw f5", "eof f5" },
            ev.Where(e => !e.StartsWith("update")).Where(e => e != "draw f1"));
    }

    [Fact]
    public void Destroyed_objects_report_it_from_the_end_of_the_frame_and_their_routines_end()
    {
        var rt = NewRuntime(r => r.CreateObject("o").AddComponent<Probe>());
        Frames(rt, 1);
        var probe = rt.FindFirst<Probe>()!;
        var list = new List<SceneObject> { probe.sceneObject };
        var steps = new List<string>();
        probe.StartRoutine(Record(steps, rt, Wait.NextFrame, 10));
        // Only asks for the end: the object still exists until the coming frame is over, and its
        // routine gets one more step in that frame.
        rt.Destroy(probe.sceneObject);
        Assert.True(list[0].Exists);
        Frames(rt, 1);
        Assert.False(list[0].Exists);
        // The probe has an empty tag, so its entry ends with a space. Its list can still be read
        // because the test holds the reference.
        Assert.Contains("destroy ", probe.events);
        Frames(rt, 3);
        Assert.Equal(2, steps.Count); // the step of the frame it died in, nothing after
    }

    [Fact]
    public void A_delayed_destroy_waits_for_game_time()
    {
        var rt = NewRuntime(r => r.CreateObject("o"));
        Frames(rt, 1);
        var o = rt.FindObject("o")!;
        rt.Destroy(o, 0.5);
        // 29 frames are 0.483 s, just short of the 0.5 s delay. The two after that reach 0.517 s,
        // which leaves one frame of room for the removal.
        Frames(rt, 29);
        Assert.True(o.Exists);
        Frames(rt, 2);
        Assert.False(o.Exists);
    }

    [Fact]
    public void Survivors_live_through_scene_changes_the_rest_is_destroyed()
    {
        var ev = new List<string>();
        var rt = NewRuntime(r =>
        {
            var keep = r.CreateObject("keep"); keep.AddComponent(new Probe(ev, "keep"));
            r.DontDestroyOnLoad(keep);
            r.CreateObject("drop").AddComponent(new Probe(ev, "drop"));
        });
        Frames(rt, 1);
        rt.LoadScene("B");
        Assert.Equal("A", rt.activeScene.name); // applied at the next frame
        Frames(rt, 1);
        Assert.Equal("B", rt.activeScene.name);
        Assert.NotNull(rt.FindObject("keep"));
        Assert.Null(rt.FindObject("drop"));
        Assert.Contains("destroy drop", ev);
        Assert.DoesNotContain("destroy keep", ev);
        // The survivor is updated in the same frame that swaps the scenes, and the frame counter
        // runs on across the change.
        Assert.Contains("update keep f2", ev);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        var ev = new List<string>();
        var rt = NewRuntime(r =>
        {
            // Created before the good component and so updated before it: an exception that got
            // out of this one would keep the other from running.
            r.CreateObject("bad").AddComponent<Thrower>();
            r.CreateObject("good").AddComponent(new Probe(ev, "good"));
        });
        // The count is static and shared with other tests, so only its growth is compared, and
        // with "at least" because others may log errors meanwhile.
        int errors = Log.Count(LogLevel.Error);
        Frames(rt, 2);
        Assert.Contains("update good f2", ev);
        Assert.True(Log.Count(LogLevel.Error) >= errors + 2);
    }

    [Fact]
    public void Instantiating_a_template_copies_the_tree_and_remaps_references_inside_it()
    {
        var rt = NewRuntime(r => r.CreateObject("o"));
        Frames(rt, 1);
        var outside = rt.FindObject("o")!;
        // Template and child are plain objects outside any scene; only the copy becomes part of
        // the runtime, under the parent passed to Instantiate.
        var template = new SceneObject("note");
        var child = new SceneObject("trail");
        child.SetParent(template);
        var h = template.AddComponent<Holder>();
        h.inside = child; h.outside = outside; h.self = h;
        var copy = rt.Instantiate(template, outside);
        var hc = copy.GetComponent<Holder>()!;
        Assert.NotSame(child, hc.inside);
        // A reference into the template's tree has to lead to the matching object of the copy, or
        // the copy would act on the template. A reference out of the tree stays as it is.
        Assert.Same(copy.GetChild(0), hc.inside);
        Assert.Same(outside, hc.outside);
        Assert.Same(hc, hc.self);
        Assert.Same(child, h.inside); // the template is untouched
        Assert.Same(outside, copy.parent);
    }

    [Fact]
    public void The_quit_path_tells_every_live_component_once()
    {
        var ev = new List<string>();
        var rt = NewRuntime(r => r.CreateObject("o").AddComponent(new Probe(ev, "o")));
        Frames(rt, 1);
        rt.Quit();
        Assert.True(rt.QuitRequested);
        rt.Shutdown();
        // Repeated on purpose: the second call must not send the quit message again.
        rt.Shutdown();
        Assert.Single(ev, "quit o");
    }

    [Fact]
    public void An_asynchronous_scene_change_reports_progress_and_swaps_when_ready()
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        // The second argument builds the scene and the third prepares it in steps, each yielding
        // the share done so far.
        rt.RegisterScene(new SceneDefinition("Slow", r => r.CreateObject("built"), _ => Steps()));
        static IEnumerable<float> Steps()
        {
            for (int i = 1; i <= 3; i++) { Thread.Sleep(10); yield return i / 3f; }
        }
        rt.StartWith("A");
        Frames(rt, 1);
        var op = rt.LoadSceneAsync("Slow");
        var seen = new List<float>();
        // Progress is read after each frame. The steps yield 1/3, 2/3 and 1, so at least one of
        // the first two has to be seen for the check on partial progress to hold.
        for (int i = 0; i < 10 && !op.isDone; i++) { rt.Step(1.0 / 60); seen.Add(op.progress); }
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Slow", rt.activeScene.name);
        Assert.Contains(seen, p => p > 0 && p < 1);
        Assert.NotNull(rt.FindObject("built"));
    }
}
