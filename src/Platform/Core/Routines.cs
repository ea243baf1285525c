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
    internal IEnumerator<Wait> body;
    internal Component? owner;
    /// <summary>Started with Launch: nobody holds it, so it is reused once it has ended.</summary>
    internal bool reusable;
    internal Wait wait;
    internal double target;
    internal long yieldFrame;
    internal long lastResumeFrame = -1;
    public bool IsDone { get; internal set; }
    public string Name { get; private set; }

    internal Routine(IEnumerator<Wait> body, Component? owner, string name)
    {
        this.body = body; this.owner = owner; Name = name;
    }

    public void Stop() => IsDone = true;

    internal void Renew(IEnumerator<Wait> body, Component? owner, string name)
    {
        this.body = body; this.owner = owner; Name = name;
        IsDone = false;
        wait = default;
        target = 0;
        yieldFrame = 0;
        lastResumeFrame = -1;
    }
}

/// <summary>
/// A routine body written by hand so that it can run again: it goes back to whoever keeps it
/// when the routine it ran in is over (ended or stopped).
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    public Wait Current { get; protected set; }
    object System.Collections.IEnumerator.Current => Current;
    public abstract bool MoveNext();
    public void Reset() => throw new NotSupportedException();
    public void Dispose() { }
    /// <summary>The routine is over and nothing will step this body again.</summary>
    protected internal abstract void Release();
}

/// <summary>Spare bodies of one kind of reusable routine.</summary>
public sealed class RoutinePool<T> where T : ReusableRoutine, new()
{
    readonly Stack<T> spare = new();
    int made;

    /// <summary>A spare body, or a new one when all are running.</summary>
    public T Take()
    {
        if (spare.TryPop(out var body)) return body;
        // room for every one there is, so putting them back never grows the stack
        spare.EnsureCapacity(++made);
        return new T();
    }

    /// <summary>A body whose routine is over, for the next Take.</summary>
    public void Put(T body) => spare.Push(body);
}

/// <summary>Keeps the running routines and resumes them at the right points of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly Runtime runtime;
    readonly List<Routine> routines = new();
    readonly Stack<Routine> spare = new();
    int reusableMade;
    public RoutineScheduler(Runtime runtime) { this.runtime = runtime; }

    public int Count => routines.Count;

    // Frames of exactly 1/60 s add up with rounding error; a wait of 0.1 s must still end after 6 of them.
    const double Epsilon = 1e-9;

    public Routine Start(IEnumerator<Wait> body, Component? owner, string name)
    {
        var r = new Routine(body, owner, name);
        // The first step runs inside the call that starts the routine.
        if (Advance(r)) routines.Add(r);
        else Over(r);
        return r;
    }

    /// <summary>Starts a routine that nobody keeps a handle to; its bookkeeping is reused once it is over.</summary>
    public void Launch(IEnumerator<Wait> body, Component? owner, string name)
    {
        Routine r;
        if (spare.Count > 0) { r = spare.Pop(); r.Renew(body, owner, name); }
        else
        {
            r = new Routine(body, owner, name) { reusable = true };
            // room for every one there is, so putting them back never grows the stack
            spare.EnsureCapacity(++reusableMade);
        }
        if (Advance(r)) routines.Add(r);
        else Over(r);
    }

    // A routine that will never be stepped again: its body and (if nobody holds it) itself are reused.
    void Over(Routine r)
    {
        if (r.body is ReusableRoutine body) body.Release();
        if (!r.reusable) return;
        r.body = null!;
        r.owner = null;
        spare.Push(r);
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
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone) Over(r);
            else routines[kept++] = r;
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    internal void StopOwnedBy(Component c)
    {
        foreach (var r in routines) if (r.owner == c) r.IsDone = true;
    }

    internal void Clear() => routines.Clear();
}
