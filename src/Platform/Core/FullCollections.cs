using System.Diagnostics;

namespace RiffRivals.Platform;

/// <summary>
/// Full garbage collections asked for by a loading screen, run where they cost a frame least. A
/// collection stops every managed thread, but a thread inside a native call (the window's present,
/// the wait for the frame's moment) goes on until it comes back. So a host that presents frames
/// starts each asked-for collection on a thread of its own just as it presents, and the pause
/// overlaps the present instead of adding to the frame's work. Without such a host the collection
/// runs at once, where it is asked for.
/// </summary>
public sealed class FullCollections
{
    /// <summary>A collection asked for; <see cref="Done"/> once it has run.</summary>
    public sealed class Ticket
    {
        internal readonly GCCollectionMode mode;
        internal readonly long asked = Stopwatch.GetTimestamp();
        internal volatile bool started;
        volatile bool done;
        internal Ticket(GCCollectionMode mode) { this.mode = mode; }
        public bool Done => done;

        internal void Run()
        {
            try { GC.Collect(2, mode, blocking: true, compacting: true); }
            finally { done = true; }
        }
    }

    /// <summary>
    /// A collection not started by a present this long after it was asked for runs where it is
    /// asked about: a loading screen presents within a frame of asking, so this is for a host that
    /// has stopped drawing.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(50);

    readonly object gate = new();
    readonly List<Ticket> waiting = new();

    /// <summary>Set by a host that presents frames and calls <see cref="StartAtPresent"/> before each present.</summary>
    public bool HostPresents { get; set; }

    /// <summary>
    /// A blocking, compacting full collection in the given mode: run now without a presenting host
    /// or when <paramref name="atPresent"/> is false (nothing is drawn until the asker is done),
    /// else started by one of the next presents (one a present, in the order asked).
    /// </summary>
    public Ticket Ask(GCCollectionMode mode, bool atPresent = true)
    {
        var ticket = new Ticket(mode);
        if (!HostPresents || !atPresent)
        {
            ticket.started = true;
            ticket.Run();
            return ticket;
        }
        lock (gate) waiting.Add(ticket);
        return ticket;
    }

    /// <summary>
    /// Whether the collection has run. One that no present has started in <see cref="Patience"/>
    /// (the host stopped drawing) is run here and now.
    /// </summary>
    public bool IsDone(Ticket ticket)
    {
        if (ticket.Done) return true;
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
    /// The host is about to present: the next collection asked for starts on its own thread.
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
}
