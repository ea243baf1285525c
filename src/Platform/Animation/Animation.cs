using System.Numerics;
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.Animation;

public enum ParameterKind { Trigger, Bool, Float }

public sealed record AnimatorParameter(string name, ParameterKind kind, float defaultFloat = 0, bool defaultBool = false);

/// <summary>What a clip shows at a moment: sprite (null keeps the current one), offset, scale, rotation, tint.</summary>
public record struct ClipFrame(Sprite? sprite, Vector2 offset, Vector2 scale, float rotation, Color tint)
{
    public static ClipFrame Neutral => new(null, Vector2.Zero, Vector2.One, 0, Color.White);
}

/// <summary>A keyframe of a clip; values between keys are interpolated, sprites switch at keys.</summary>
public sealed record Keyframe(float time, Sprite? sprite = null, Vector2? offset = null, Vector2? scale = null, float rotation = 0, Color? tint = null);

/// <summary>A named animation: keyframes over its length, or a function of time.</summary>
public sealed class AnimationClip
{
    public readonly string name;
    public readonly float length;
    readonly Keyframe[] keys;
    readonly Func<float, ClipFrame>? function;

    public AnimationClip(string name, float length, params Keyframe[] keys)
    {
        this.name = name; this.length = length; this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public AnimationClip(string name, float length, Func<float, ClipFrame> function)
    {
        this.name = name; this.length = length; keys = Array.Empty<Keyframe>(); this.function = function;
    }

    /// <summary>The look at t seconds into the clip.</summary>
    public ClipFrame Evaluate(float t)
    {
        if (function != null) return function(t);
        if (keys.Length == 0) return ClipFrame.Neutral;
        int i = 0;
        while (i + 1 < keys.Length && keys[i + 1].time <= t) i++;
        var a = keys[i];
        var b = i + 1 < keys.Length ? keys[i + 1] : a;
        float u = b.time > a.time ? Math.Clamp((t - a.time) / (b.time - a.time), 0f, 1f) : 0f;
        Sprite? sprite = null;
        for (int k = i; k >= 0; k--) if (keys[k].sprite != null) { sprite = keys[k].sprite; break; }
        var oa = a.offset ?? Vector2.Zero; var ob = b.offset ?? oa;
        var sa = a.scale ?? Vector2.One; var sb = b.scale ?? sa;
        var ta = a.tint ?? Color.White; var tb = b.tint ?? ta;
        return new ClipFrame(sprite, Vector2.Lerp(oa, ob, u), Vector2.Lerp(sa, sb, u), a.rotation + (b.rotation - a.rotation) * u, Color.Lerp(ta, tb, u));
    }
}

public sealed record AnimationEventSpec(float time, string function, string argument = "");

/// <summary>Timing of a state as its hooks see it.</summary>
public readonly record struct StateInfo(string name, float normalizedTime, float length);

/// <summary>A small behaviour attached to a state, called by the animation system.</summary>
public abstract class StateHook
{
    public virtual void OnStateEnter(AnimationController controller, StateInfo info) { }
    public virtual void OnStateUpdate(AnimationController controller, StateInfo info) { }
    public virtual void OnStateExit(AnimationController controller, StateInfo info) { }
}

public sealed class AnimatorState
{
    public readonly string name;
    /// <summary>Key of the clip; an override controller may replace the clip under this key.</summary>
    public readonly string clip;
    public float length;
    public bool loop;
    public readonly List<StateHook> hooks = new();
    public readonly List<AnimationEventSpec> events = new();
    public AnimatorState(string name, string clip, float length, bool loop)
    { this.name = name; this.clip = clip; this.length = length; this.loop = loop; }
}

public enum ConditionMode { If, IfNot, Greater, Less }

public sealed record Condition(string parameter, ConditionMode mode, float threshold = 0);

public sealed class Transition
{
    /// <summary>Null: from any state.</summary>
    public string? from;
    public string to = "";
    public readonly List<Condition> conditions = new();
    /// <summary>When set, the transition waits until the state has played this many times (normalized).</summary>
    public float? exitTime;
    public bool canTransitionToSelf = true;
}

/// <summary>An animation controller asset: parameters, states with clips, transitions.</summary>
public sealed class AnimatorAsset
{
    public readonly string name;
    public readonly List<AnimatorParameter> parameters = new();
    public readonly Dictionary<string, AnimatorState> states = new();
    public readonly List<Transition> transitions = new();
    public readonly Dictionary<string, AnimationClip> clips = new();
    public string defaultState = "";

    public AnimatorAsset(string name) { this.name = name; }

    public AnimatorAsset Param(string n, ParameterKind k, float f = 0, bool b = false) { parameters.Add(new(n, k, f, b)); return this; }

    public AnimatorState State(string stateName, AnimationClip clip, bool loop = false, params StateHook[] hooks)
    {
        var s = new AnimatorState(stateName, clip.name, clip.length, loop);
        s.hooks.AddRange(hooks);
        states[stateName] = s;
        clips[clip.name] = clip;
        if (defaultState == "") defaultState = stateName;
        return s;
    }

    public Transition Go(string? from, string to, params Condition[] when)
    {
        var t = new Transition { from = from, to = to };
        t.conditions.AddRange(when);
        transitions.Add(t);
        return t;
    }

    public Transition After(string from, string to, float exitTime = 1f)
    {
        var t = new Transition { from = from, to = to, exitTime = exitTime };
        transitions.Add(t);
        return t;
    }

    public AnimatorParameter? Parameter(string n)
    {
        foreach (var p in parameters) if (p.name == n) return p;
        return null;
    }
}

/// <summary>Same states and parameters as its base; other clips under the same keys.</summary>
public sealed class AnimatorOverride
{
    public readonly string name;
    public readonly AnimatorAsset baseAsset;
    public readonly Dictionary<string, AnimationClip> clips = new();
    public AnimatorOverride(string name, AnimatorAsset baseAsset) { this.name = name; this.baseAsset = baseAsset; }
    public AnimatorOverride Replace(string clipKey, AnimationClip clip) { clips[clipKey] = clip; return this; }
    /// <summary>A fresh copy (what instantiating an override asset gives).</summary>
    public AnimatorOverride Copy()
    {
        var o = new AnimatorOverride(name, baseAsset);
        foreach (var kv in clips) o.clips[kv.Key] = kv.Value;
        return o;
    }
}

/// <summary>Receives animation events on the controller's object.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string function, string argument);
}
