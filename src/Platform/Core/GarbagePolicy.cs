using System.Diagnostics;

namespace RiffRivals.Platform;

/// <summary>
/// Every garbage collection the game asks for itself, and where each one runs. A loading screen
/// leaves its garbage behind before the scene it made is shown; pictures made in play let their
/// pixels go in the background. A full collection stops every managed thread, but a thread inside
/// a native call (the window's present) goes on until it comes back: so a window starts a loading
/// screen's collections on a thread of their own just as it presents (an instance of this class
/// holds them until then), and the pause overlaps the present instead of adding to the frame's work.
/// </summary>
public sealed class GarbagePolicy
{
    /// <summary>A collection asked for at a present; <see cref="IsDone"/> once it has run.</summary>
    public sealed class Ticket
    {
        readonly GarbagePolicy owner;
        internal readonly GCCollectionMode mode;
        internal readonly long asked = Stopwatch.GetTimestamp();
        internal volatile bool started;
        volatile bool done;
        internal Ticket(GarbagePolicy owner, GCCollectionMode mode) { this.owner = owner; this.mode = mode; }

        /// <summary>Whether it has run, without running it.</summary>
        public bool Ran => done;

        /// <summary>
        /// Whether the collection has run. One that no present has started in
        /// <see cref="Patience"/> (the window stopped drawing) is run here and now.
        /// </summary>
        public bool IsDone() => done || owner.RunIfForgotten(this);

        internal void Run()
        {
            try { CollectNow(mode); }
            finally { done = true; }
        }
    }

    /// <summary>
    /// A collection not started by a present this long after it was asked for runs where it is
    /// asked about: a loading screen presents within a frame of asking, so this is for a window
    /// that has stopped drawing.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(50);

    readonly object gate = new();
    readonly List<Ticket> waiting = new();

    /// <summary>A blocking, compacting full collection in the given mode, started by one of the next presents (one a present, in the order asked).</summary>
    public Ticket AskAtPresent(GCCollectionMode mode)
    {
        var ticket = new Ticket(this, mode);
        lock (gate) waiting.Add(ticket);
        return ticket;
    }

    bool RunIfForgotten(Ticket ticket)
    {
        if (ticket.started || Stopwatch.GetElapsedTime(ticket.asked) < Patience) return false;
        lock (gate)
        {
            if (ticket.started) return false;
            ticket.started = true;
            waiting.Remove(ticket);
        }
        ticket.Run();
        return true;
    }

    /// <summary>
    /// The window is about to present: the next collection asked for starts on its own thread.
    /// Returns whether one was started.
    /// </summary>
    public bool StartAtPresent()
    {
        Ticket? next;
        lock (gate)
        {
            if (waiting.Count == 0) return false;
            next = waiting[0];
            waiting.RemoveAt(0);
            next.started = true;
        }
        // a plain thread of normal priority: the pause should begin at once, not when a core is idle
        new Thread(next.Run) { IsBackground = true, Name = "full collection" }.Start();
        return true;
    }

    static void CollectNow(GCCollectionMode mode) => GC.Collect(2, mode, blocking: true, compacting: true);

    /// <summary>
    /// The loading's garbage (rendered samples, pictures already on the GPU, the rasterizer's
    /// buffers) goes before the scene it made is shown, not in the scene: compacted, and the
    /// memory handed back to the system. Without it a battle holds about a hundred megabytes more
    /// for the whole song. Behind a window's loading screen it is two collections at two presents,
    /// the compacting one, then the one that hands the room back, each half the pause of both at
    /// once; elsewhere one collection at once. The loading screen shows
    /// <paramref name="progress"/> meanwhile.
    /// </summary>
    public static IEnumerable<float> CollectLoadingGarbage(Runtime rt, string who, float progress)
    {
        var paused = GC.GetTotalPauseDuration();
        // a scene prepared all at once (a plain scene change) draws nothing until it is built
        if (rt.services.TryGet<ILoadingHost>() is { } host && rt.PreparingScene)
        {
            foreach (var mode in new[] { GCCollectionMode.Forced, GCCollectionMode.Aggressive })
            {
                var ticket = host.CollectAtPresent(mode);
                while (!ticket.IsDone()) yield return progress;
            }
        }
        else CollectNow(GCCollectionMode.Aggressive);
        Log.Info(Log.Invariant($"{who}: loading garbage collected in {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms"));
    }

    /// <summary>
    /// Part-way through a loading, what it has left so far goes in the background, so the work
    /// after it (the pictures) reuses its room instead of growing the heap.
    /// </summary>
    public static void CollectInBackground() => GC.Collect(2, GCCollectionMode.Forced, blocking: false);

    /// <summary>
    /// Pictures made in play (an ad's) leave their pixels to the collector, large objects that stay
    /// committed until a full collection, which in play may not come for minutes: a background
    /// one takes them now, without stopping the frames for it. Behind a loading screen, or while
    /// more pictures are being made, nothing: the loading collects its own garbage at its end.
    /// </summary>
    public static void LetPixelsGo(bool behindLoadingScreen, bool stillMaking)
    {
        if (!behindLoadingScreen && !stillMaking) GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
    }
}
