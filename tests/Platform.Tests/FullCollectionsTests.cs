using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Platform.Tests;

public class FullCollectionsTests
{
    /// <summary>
    /// Polls because a collection started at a present may finish later than the call that started
    /// it. Returns false once the limit has passed.
    /// </summary>
    static bool Within(Func<bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!done()) { if (DateTime.UtcNow > until) return false; Thread.Sleep(1); }
        return true;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // a scene prepared all at once: nothing is presented until it is built
    public void Without_a_present_to_wait_for_a_collection_runs_where_it_is_asked_for(bool hostPresents, bool atPresent)
    {
        var collections = new FullCollections { HostPresents = hostPresents };
        int before = GC.CollectionCount(2);
        var ticket = collections.Ask(GCCollectionMode.Forced, atPresent);
        Assert.True(ticket.Done);
        Assert.True(collections.IsDone(ticket));
        // Compared with "greater", since other work in the process may cause collections as well.
        Assert.True(GC.CollectionCount(2) > before);
    }

    [Fact]
    public void A_presenting_host_starts_one_collection_a_present_in_the_order_asked()
    {
        var collections = new FullCollections { HostPresents = true };
        var first = collections.Ask(GCCollectionMode.Forced);
        var second = collections.Ask(GCCollectionMode.Aggressive);
        Assert.False(collections.IsDone(first));
        Assert.False(collections.IsDone(second));

        collections.StartAtPresent();
        Assert.True(Within(() => first.Done, TimeSpan.FromSeconds(30)), "the first collection did not run");
        Assert.False(second.Done);

        collections.StartAtPresent();
        Assert.True(Within(() => second.Done, TimeSpan.FromSeconds(30)), "the second collection did not run");
        // nothing left to start: a present without a request does nothing
        Assert.False(collections.StartAtPresent());
    }

    [Fact]
    public void A_collection_no_present_starts_runs_once_it_has_waited_long_enough()
    {
        var collections = new FullCollections { HostPresents = true };
        var ticket = collections.Ask(GCCollectionMode.Forced);
        Assert.False(collections.IsDone(ticket));
        Thread.Sleep(FullCollections.Patience + TimeSpan.FromMilliseconds(50));
        Assert.True(collections.IsDone(ticket));
        // and a later present does not run it again (the process-wide count of collections would
        // also count those of other tests running beside this one)
        Assert.False(collections.StartAtPresent());
    }
}
