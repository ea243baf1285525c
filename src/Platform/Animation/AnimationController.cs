/*
 * Plays the states of an animation asset on a scene object and moves between them as parameters
 * and time allow. AnimationSystem holds the controllers that joined its runtime and advances them
 * in joining order. One advance enters the state if that is still due, adds the time step, fires
 * the events passed, calls the update hooks, takes at most one transition and writes the clip's
 * look to the object's components. Game code steers this through the parameter setters, whose
 * values wait in the controller until a transition reads them. Swapping the asset, cloning,
 * reusing or rebinding goes through ResetState, which drops those values and starts over.
 */
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Runs an animation asset (or an override of one) on its object: parameters, the current
/// state, transitions, state hooks and events. The current clip's look is written to the
/// object's SpriteRenderer or UIImage.
/// </summary>
public sealed class AnimationController : Component, IFrameSystemMember
{
    /// <summary>
    /// Holds an AnimatorAsset, an AnimatorOverride or null. Anything else gives a null Asset, so
    /// ResetState finds no state and Advance does nothing.
    /// </summary>
    object? assetOrOverride;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>How fast the states play: 2 plays them in half their length.</summary>
    public float speed = 1f;
    [KeepOnReuse] Dictionary<string, float> floats = new();
    [KeepOnReuse] Dictionary<string, bool> bools = new();
    [KeepOnReuse] HashSet<string> triggers = new();
    AnimatorState? current;
    /// <summary>
    /// Seconds since the state was entered, not wrapped for looping states: after two and a half
    /// plays of a 2 s loop it is 5 and NormalizedTime is 2.5.
    /// </summary>
    float stateTime;
    /// <summary>
    /// False until the first Advance after a reset, so the entry hooks and time 0 events run in the
    /// frame step and not inside the call that reset the controller.
    /// </summary>
    bool entered;
    public ClipFrame frame = ClipFrame.Neutral;

    public AnimatorAsset? Asset => assetOrOverride switch
    {
        AnimatorAsset a => a,
        AnimatorOverride o => o.baseAsset,
        _ => null,
    };

    /// <summary>The controller asset or override now in use; null means no controller.</summary>
    public object? runtimeAnimatorController
    {
        get => assetOrOverride;
        set
        {
            // Assigning the object already in use keeps state and parameters; any other value
            // restarts the controller.
            if (ReferenceEquals(assetOrOverride, value)) return;
            assetOrOverride = value;
            ResetState();
        }
    }

    public string? CurrentStateName => current?.name;
    public float StateTime => stateTime;
    public float NormalizedTime => current == null || current.length <= 0 ? 0 : stateTime / current.length;

    public void Join(Runtime runtime) => AnimationSystem.For(runtime).Add(this);
    public void Leave(Runtime runtime) => AnimationSystem.For(runtime).Remove(this);

    protected internal override void OnCloned()
    {
        // Replaced before ResetState clears them, so the clear cannot empty collections shared
        // with the controller this one was cloned from.
        floats = new(); bools = new(); triggers = new();
        // With its own override, a later Replace on one controller's clips does not show on the
        // other.
        if (assetOrOverride is AnimatorOverride o) assetOrOverride = o.Copy();
        // a copy starts from the asset's initial state, as a freshly loaded object does
        ResetState();
    }

    protected internal override void OnReused()
    {
        if (assetOrOverride is AnimatorOverride o) assetOrOverride = o.Copy();
        ResetState();
    }

    void ResetState()
    {
        floats.Clear(); bools.Clear(); triggers.Clear();
        var a = Asset;
        if (a != null)
            foreach (var p in a.parameters)
            {
                if (p.kind == ParameterKind.Float) floats[p.name] = p.defaultFloat;
                else if (p.kind == ParameterKind.Bool) bools[p.name] = p.defaultBool;
            }
        // A default state the asset lacks leaves current null, and the controller stays idle until
        // another reset finds one.
        current = a != null && a.states.TryGetValue(a.defaultState, out var s) ? s : null;
        stateTime = 0;
        entered = false;
    }

    /// <summary>Back to the initial state with default parameters.</summary>
    public void Rebind() => ResetState();

    /// <summary>
    /// The setters ask this first, so a name the asset does not declare, or declares as another
    /// kind, is ignored without an error.
    /// </summary>
    bool Defines(string n, ParameterKind k) => Asset?.Parameter(n) is { } p && p.kind == k;

    public void SetTrigger(string n) { if (Defines(n, ParameterKind.Trigger)) triggers.Add(n); }
    public void ResetTrigger(string n) => triggers.Remove(n);
    public bool IsTriggerSet(string n) => triggers.Contains(n);
    public void SetBool(string n, bool v) { if (Defines(n, ParameterKind.Bool)) bools[n] = v; }
    public bool GetBool(string n) => bools.TryGetValue(n, out var v) && v;
    public void SetFloat(string n, float v) { if (Defines(n, ParameterKind.Float)) floats[n] = v; }
    public float GetFloat(string n) => floats.TryGetValue(n, out var v) ? v : 0;

    AnimationClip? ClipOf(AnimatorState s)
    {
        // An override needs to hold only the clips it changes; other keys fall through to the base
        // asset.
        if (assetOrOverride is AnimatorOverride o && o.clips.TryGetValue(s.clip, out var oc)) return oc;
        return Asset != null && Asset.clips.TryGetValue(s.clip, out var c) ? c : null;
    }

    StateInfo Info => new(current!.name, NormalizedTime, current.length);

    internal void Advance(Runtime rt)
    {
        if (!enabled || current == null || !sceneObject.activeInHierarchy) return;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? rt.unscaledDeltaTime : rt.deltaTime) * speed;
        if (!entered) { entered = true; Enter(current); }
        // With the clock stopped or speed at 0, the look is still written, but events, update
        // hooks and transitions wait, and set triggers stay set. In UnscaledTime mode the step
        // goes on even when dt is 0.
        if (dt <= 0 && updateMode == AnimatorUpdateMode.Normal) { Apply(); return; }
        float before = stateTime;
        stateTime += dt;
        FireEvents(before, stateTime);
        // An event receiver may have swapped the controller asset, which can leave no current
        // state.
        if (current == null) return;
        var hooks = current.hooks;
        for (int i = 0; i < hooks.Count; i++) hooks[i].OnStateUpdate(this, Info);
        TryTransition();
        Apply();
    }

    void Enter(AnimatorState s)
    {
        // State and time change before the hooks run, so the Info they get describes the new state
        // at time 0. Time left over from the previous state is not carried across.
        current = s;
        stateTime = 0;
        for (int i = 0; i < s.hooks.Count; i++) s.hooks[i].OnStateEnter(this, Info);
        // events at time 0 fire on entry
        foreach (var e in s.events) if (e.time <= 0) Send(e);
    }

    void FireEvents(float from, float to)
    {
        if (current == null || current.events.Count == 0) return;
        float len = current.length;
        foreach (var e in current.events)
        {
            // Enter has already sent these, so they fire once per entry and not again on later
            // loops.
            if (e.time <= 0) continue;
            if (current.loop && len > 0)
            {
                // every loop passes the event once
                for (float baseT = MathF.Floor(from / len) * len; baseT <= to; baseT += len)
                {
                    // The window excludes from and includes to, so an event on a frame boundary is
                    // not sent twice. With length 1, an event at 0.25 and a step from 0.9 to 1.3,
                    // the pass at 0 gives 0.25, which is too early, and the pass at 1 gives 1.25,
                    // which fires.
                    float t = baseT + e.time;
                    if (t > from && t <= to) Send(e);
                }
            }
            else if (e.time > from && e.time <= to) Send(e);
        }
    }

    void Send(AnimationEventSpec e)
    {
        var components = sceneObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IAnimationEventReceiver r && !components[i].IsDestroyed)
            {
                // A receiver that throws is logged, and the remaining receivers still get the
                // event.
                try { r.OnAnimationEvent(e.function, e.argument); }
                catch (Exception ex) { Log.Error($"animation event {e.function} failed: {ex.Message}"); }
            }
    }

    bool Holds(Transition t)
    {
        // Exit time and conditions must hold together; a transition with neither holds at once.
        if (t.exitTime is float et && NormalizedTime < et) return false;
        foreach (var c in t.conditions)
        {
            bool ok = c.mode switch
            {
                ConditionMode.If => triggers.Contains(c.parameter) || GetBool(c.parameter),
                ConditionMode.IfNot => !GetBool(c.parameter),
                ConditionMode.Greater => GetFloat(c.parameter) > c.threshold,
                ConditionMode.Less => GetFloat(c.parameter) < c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void TryTransition()
    {
        var a = Asset!;
        Transition? chosen = null;
        // from-any-state transitions win over the current state's own, as they cut actions short
        foreach (var t in a.transitions)
            if (t.from == null && (t.canTransitionToSelf || t.to != current!.name) && Holds(t)) { chosen = t; break; }
        if (chosen == null)
            foreach (var t in a.transitions)
                if (t.from == current!.name && Holds(t)) { chosen = t; break; }
        // A target the asset lacks ends the attempt: no other transition is tried this frame and
        // the triggers stay set.
        if (chosen == null || !a.states.TryGetValue(chosen.to, out var next)) return;
        // Only the triggers of the transition taken are used up; others stay set until a
        // transition takes them, ResetTrigger removes them or a reset clears them. Bools keep
        // their value.
        foreach (var c in chosen.conditions)
            if (c.mode == ConditionMode.If && Defines(c.parameter, ParameterKind.Trigger)) triggers.Remove(c.parameter);
        var leaving = current!;
        // Runs before Enter, while Info still describes the state being left and its final time.
        for (int i = 0; i < leaving.hooks.Count; i++) leaving.hooks[i].OnStateExit(this, Info);
        Enter(next);
    }

    void Apply()
    {
        if (current == null) return;
        var clip = ClipOf(current);
        if (clip == null) return;
        float t = stateTime;
        // Wraps by the clip's own length, which under an override may differ from the state length
        // that events and exit times use. A 0.5 s clip at 1.25 s shows its look at 0.25 s; a clip
        // that does not loop holds its end.
        if (current.loop && clip.length > 0) t %= clip.length;
        else t = MathF.Min(t, clip.length);
        frame = clip.Evaluate(t);
        var sr = sceneObject.GetComponent<SpriteRenderer>();
        if (sr != null)
        {
            // A null sprite means the clip has none up to this moment, so the renderer keeps the
            // one it shows.
            if (frame.sprite != null) sr.sprite = frame.sprite;
            sr.color = frame.tint;
            sr.animOffset = frame.offset;
            sr.animScale = frame.scale;
            sr.animRotation = frame.rotation;
        }
        var img = sceneObject.GetComponent<UIImage>();
        if (img != null)
        {
            if (frame.sprite != null) img.sprite = frame.sprite;
            img.animTint = frame.tint;
            img.animOffset = frame.offset;
            img.animScale = frame.scale;
        }
        var label = sceneObject.GetComponent<TextLabel>();
        if (label != null)
        {
            label.animTint = frame.tint;
            label.animOffset = frame.offset;
            label.animScale = frame.scale;
        }
    }
}

/// <summary>Advances every animation controller once per frame, after the routines.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    readonly List<AnimationController> controllers = new();

    public static AnimationSystem For(Runtime rt)
    {
        var s = rt.GetSystem<AnimationSystem>();
        // The system is made on the first request, so a runtime needs no setup before controllers
        // join.
        if (s == null) { s = new AnimationSystem(); rt.AddSystem(s); }
        return s;
    }

    internal void Add(AnimationController c) => controllers.Add(c);
    // destroys run between frame steps, never while the controllers advance
    internal void Remove(AnimationController c) { controllers.Remove(c); }

    public void Advance(Runtime runtime)
    {
        // The count is taken up front, so a controller that joins during this pass, say from a
        // hook, first advances on the next one.
        int n = controllers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = controllers[i];
            if (!c.IsDestroyed) c.Advance(runtime);
        }
    }
}
