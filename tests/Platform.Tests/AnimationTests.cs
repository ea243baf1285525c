/*
 * Checks the animation controller through whole frames of a runtime: the states it enters, the
 * clip events it sends and the look it writes to an image. Asset builds a small state graph and
 * Make puts a controller running it, with an event sink beside it, on a fresh object. A test then
 * sets parameters, steps 1/60 s frames and reads the current state or the counters. Parameter
 * changes are followed by a step before the state is read, since transitions are taken in a frame.
 */
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.Tests;

/// <summary>
/// Sits on the same object as the controller and keeps each event as function and argument, so the
/// event of idle arrives as "PlayAudio:beat".
/// </summary>
sealed class EventSink : Component, IAnimationEventReceiver
{
    public readonly List<string> got = new();
    public void OnAnimationEvent(string function, string argument) => got.Add(function + ":" + argument);
}

sealed class CountingHook : StateHook
{
    public int enters, updates;
    public override void OnStateEnter(AnimationController c, StateInfo i) => enters++;
    public override void OnStateUpdate(AnimationController c, StateInfo i) => updates++;
}

public class AnimationTests
{
    /// <summary>
    /// The state declared first, idle, is the one the tests expect the controller to start in. The
    /// hook hangs on left alone, so its counts speak for that state only.
    /// </summary>
    static AnimatorAsset Asset(CountingHook hook)
    {
        var a = new AnimatorAsset("char").Param("SetOut", ParameterKind.Trigger).Param("SetLeft", ParameterKind.Trigger).Param("Bad", ParameterKind.Float);
        a.State("idle", new AnimationClip("idle", 1f), loop: true).events.Add(new AnimationEventSpec(0.5f, "PlayAudio", "beat"));
        a.State("left", new AnimationClip("left", 0.5f), false, hook);
        a.State("worried", new AnimationClip("worried", 1f), loop: true);
        // A null source means any state, left included, so setting the trigger again during left
        // enters left a second time.
        a.Go(null, "left", new Condition("SetLeft", ConditionMode.If));
        a.Go("left", "idle", new Condition("SetOut", ConditionMode.If));
        // The time is counted in plays of the clip: 2 plays of 0.5 s end left after 1 s without a
        // trigger.
        a.After("left", "idle", 2f);
        a.Go("idle", "worried", new Condition("Bad", ConditionMode.Greater, 0.5f));
        return a;
    }

    /// <summary>
    /// The runtime has already run a frame when the object is made, so the controller has not been
    /// stepped yet when this returns; callers step before they read a state.
    /// </summary>
    static (Runtime, AnimationController, EventSink) Make(AnimatorAsset asset, AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        rt.Step(1 / 60.0);
        var o = rt.CreateObject("c");
        var c = o.AddComponent<AnimationController>();
        var sink = o.AddComponent<EventSink>();
        c.runtimeAnimatorController = asset;
        c.updateMode = mode;
        return (rt, c, sink);
    }

    [Fact]
    public void Triggers_take_transitions_from_any_state_and_are_used_up()
    {
        var hook = new CountingHook();
        var (rt, c, _) = Make(Asset(hook));
        rt.Step(1 / 60.0);
        Assert.Equal("idle", c.CurrentStateName);
        c.SetTrigger("SetLeft");
        rt.Step(1 / 60.0);
        Assert.Equal("left", c.CurrentStateName);
        Assert.False(c.IsTriggerSet("SetLeft"));
        Assert.Equal(1, hook.enters);
        c.SetTrigger("SetLeft"); // a new action cuts the running one
        rt.Step(1 / 60.0);
        Assert.Equal(2, hook.enters);
        c.SetTrigger("SetOut");
        rt.Step(1 / 60.0);
        Assert.Equal("idle", c.CurrentStateName);
    }

    [Fact]
    public void Exit_time_floats_and_undefined_parameters()
    {
        var (rt, c, _) = Make(Asset(new CountingHook()));
        rt.Step(1 / 60.0);
        c.SetTrigger("SetLeft");
        // Setting a name the asset does not declare must not throw.
        c.SetTrigger("NotAParameter");
        rt.Step(1 / 60.0);
        for (int i = 0; i < 61; i++) rt.Step(1 / 60.0); // 2 plays of 0.5 s
        Assert.Equal("idle", c.CurrentStateName);
        c.SetFloat("Bad", 1);
        rt.Step(1 / 60.0);
        Assert.Equal("worried", c.CurrentStateName);
    }

    [Fact]
    public void Events_fire_on_each_loop_and_normal_mode_stops_at_time_scale_zero_but_real_time_mode_does_not()
    {
        var (rt, c, sink) = Make(Asset(new CountingHook()));
        // 121 frames are about 2.02 s, which passes the event at 0.5 s and at 1.5 s. The last 60
        // frames, on unscaled time, reach about 3.02 s and pass 2.5 s, hence the third event.
        for (int i = 0; i < 121; i++) rt.Step(1 / 60.0);
        Assert.Equal(2, sink.got.Count);
        rt.timeScale = 0;
        for (int i = 0; i < 60; i++) rt.Step(1 / 60.0);
        Assert.Equal(2, sink.got.Count);
        c.updateMode = AnimatorUpdateMode.UnscaledTime;
        for (int i = 0; i < 60; i++) rt.Step(1 / 60.0);
        Assert.Equal(3, sink.got.Count);
    }

    [Fact]
    public void An_override_keeps_states_and_swaps_clips_and_writes_the_look_to_the_image()
    {
        var asset = Asset(new CountingHook());
        var spriteA = new Sprite("a", new VectorDrawing(1, 1));
        var ov = new AnimatorOverride("flash", asset).Replace("idle", new AnimationClip("flash", 1f, new Keyframe(0, spriteA, tint: new Color(1, 0, 0))));
        var (rt, c, _) = Make(asset);
        var img = c.sceneObject.AddComponent<UIImage>();
        // Replaces the asset given by Make before the first step, so the first look drawn already
        // comes from the swapped clip.
        c.runtimeAnimatorController = ov;
        rt.Step(1 / 60.0);
        Assert.Same(spriteA, img.sprite);
        Assert.Equal(new Color(1, 0, 0), img.animTint);
        c.Rebind();
        Assert.Equal("idle", c.CurrentStateName);
    }
}

/// <summary>
/// Covers a controller copied from a template that was never part of a scene. The copy must report
/// its initial state straight after Instantiate, with no frame in between. The 8 frames then last
/// 0.133 s, longer than the single 0.1 s play after which pop gives way to end.
/// </summary>
public class AnimationCloneTests
{
    [Fact]
    public void An_instantiated_controller_starts_in_its_initial_state_and_runs()
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        rt.Step(1 / 60.0);
        var asset = new AnimatorAsset("pop");
        asset.State("pop", new AnimationClip("pop", 0.1f));
        asset.State("end", new AnimationClip("end", 1f), loop: true);
        asset.After("pop", "end", 1f);
        var template = new SceneObject("popup");
        template.AddComponent<AnimationController>().runtimeAnimatorController = asset;
        var copy = rt.Instantiate(template);
        var c = copy.GetComponent<AnimationController>()!;
        Assert.Equal("pop", c.CurrentStateName);
        for (int i = 0; i < 8; i++) rt.Step(1 / 60.0);
        Assert.Equal("end", c.CurrentStateName);
    }
}
