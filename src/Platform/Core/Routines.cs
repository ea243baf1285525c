namespace RiffRivals.Platform;

public enum WaitKind { NextFrame, EndOfFrame, GameSeconds, RealSeconds }

/// <summary>What a routine waits for before its next step.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly double Seconds;
    Wait(WaitKind kind, double seconds) { Kind = kind; Seconds = seconds; }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);
    /// <summary>Game time: stops while the time scale is 0.</summary>
    public static Wait ForSeconds(double seconds) => new(WaitKind.GameSeconds, seconds);
    /// <summary>Real time: goes on while the game is paused.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);
}

/// <summary>A stepped routine: an iterator owned by a component, resumed by the frame loop.</summary>
public sealed class Routine
{
    internal readonly IEnumerator<Wait> body;
    internal readonly Component? owner;
    internal Wait wait;
    internal double target;
    internal long yieldFrame;
    internal long lastResumeFrame = -1;
    public bool IsDone { get; internal set; }
    public string Name { get; }

    internal Routine(IEnumerator<Wait> body, Component? owner, string name)
    {
        this.body = body; this.owner = owner; Name = name;
    }

    public void Stop() => IsDone = true;
}

/// <summary>Keeps the running routines and resumes them at the right points of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime runtime;
    readonly List<Routine> routines = new();
    public RoutineScheduler(Runtime runtime) { this.runtime = runtime; }

    public int Count => routines.Count;

    // Frames of exactly 1/60 s add up with rounding error; a wait of 0.1 s must still end after 6 of them.
    const double Epsilon = 1e-9;

    public Routine Start(IEnumerator<Wait> body, Component? owner, string name)
    {
        var r = new Routine(body, owner, name);
        // The first step runs inside the call that starts the routine.
        if (Advance(r)) routines.Add(r);
        return r;
    }

    bool OwnerGone(Routine r) => r.owner != null && (r.owner.IsDestroyed || r.owner.sceneObject.destroyed);

    /// <summary>Runs one step; false when the routine has ended.</summary>
    bool Advance(Routine r)
    {
        if (r.IsDone) return false;
        bool more;
        try { more = r.body.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"routine {r.Name} failed: {e.GetType().Name}: {e.Message}");
            more = false;
        }
        if (!more) { r.IsDone = true; return false; }
        r.wait = r.body.Current;
        r.yieldFrame = runtime.frameCount;
        r.target = r.wait.Kind switch
        {
            WaitKind.GameSeconds => runtime.gameTime + r.wait.Seconds,
            WaitKind.RealSeconds => runtime.realTime + r.wait.Seconds,
            _ => 0,
        };
        return true;
    }

    /// <summary>Resumes routines waiting for the next frame or for time (after the frame steps).</summary>
    internal void ResumeTimed()
    {
        long frame = runtime.frameCount;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            if (OwnerGone(r)) { r.IsDone = true; continue; }
            if (r.yieldFrame >= frame || r.lastResumeFrame == frame) continue;
            bool due = r.wait.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameSeconds => runtime.gameTime + Epsilon >= r.target,
                WaitKind.RealSeconds => runtime.realTime + Epsilon >= r.target,
                _ => false,
            };
            if (!due) continue;
            r.lastResumeFrame = frame;
            Advance(r);
        }
    }

    /// <summary>Resumes routines waiting for the end of the frame (after drawing).</summary>
    internal void ResumeEndOfFrame()
    {
        long frame = runtime.frameCount;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone || r.wait.Kind != WaitKind.EndOfFrame) continue;
            if (OwnerGone(r)) { r.IsDone = true; continue; }
            if (r.lastResumeFrame == frame) continue;
            r.lastResumeFrame = frame;
            Advance(r);
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    internal void StopOwnedBy(Component c)
    {
        foreach (var r in routines) if (r.owner == c) r.IsDone = true;
    }

    internal void Clear() => routines.Clear();
}
