using System.Threading.Channels;

namespace RiffRivals.Server.Submissions;

/// <summary>
/// The submissions waiting for a worker, at most the configured number: a new one reserves its
/// place before it is stored, so a full queue turns it away without keeping anything. Those picked
/// up again at start take their places without asking.
/// </summary>
public sealed class VerificationQueue(ServerSettings settings)
{
    readonly Channel<string> channel = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleWriter = false, SingleReader = false });
    int pending;

    public int Capacity => settings.Verification.QueueCapacity;
    public int Pending => Volatile.Read(ref pending);
    public ChannelReader<string> Reader => channel.Reader;

    public bool TryReserve()
    {
        if (Interlocked.Increment(ref pending) <= Capacity) return true;
        Interlocked.Decrement(ref pending);
        return false;
    }

    /// <summary>Gives back a reserved place that was not used.</summary>
    public void Release() => Interlocked.Decrement(ref pending);

    /// <summary>Hands a reserved submission to the workers.</summary>
    public void Enqueue(string id) => channel.Writer.TryWrite(id);

    /// <summary>Queues a submission found queued in the store at start.</summary>
    public void Resume(string id)
    {
        Interlocked.Increment(ref pending);
        channel.Writer.TryWrite(id);
    }

    /// <summary>A worker is done with one.</summary>
    public void Done() => Interlocked.Decrement(ref pending);
}
