using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Platform.Tests;

public class GarbagePolicyTests
{
    static bool Within(Func<bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!done()) { if (DateTime.UtcNow > until) return false; Thread.Sleep(1); }
        return true;
    }

    /// <summary>A runtime in the middle of preparing a scene behind a loading screen, or not.</summary>
    static Runtime Loading(bool window, bool behindLoadingScreen, out FakeLoadingHost host)
    {
        var rt = new Runtime();
        host = new FakeLoadingHost();
        if (window) rt.services.Add<ILoadingHost>(host);
        rt.RegisterScene(new SceneDefinition("Next", _ => { }, _ => Enumerable.Repeat(0.5f, 1000)));
        if (behindLoadingScreen) rt.LoadSceneAsync("Next");
        return rt;
    }

    [Theory]
    [InlineData(false, true)]  // headless: nothing is presented
    [InlineData(true, false)]  // a scene prepared all at once: nothing is presented until it is built
    public void The_loading_garbage_is_collected_at_once_where_no_present_comes_before_the_scene(bool window, bool behindLoadingScreen)
    {
        var rt = Loading(window, behindLoadingScreen, out _);
        using var log = new Log.Capture();
        int before = GC.CollectionCount(2);
        Assert.Empty(GarbagePolicy.CollectLoadingGarbage(rt, "menu", 0.5f));
        Assert.True(GC.CollectionCount(2) > before);
        Assert.Single(log.Lines, l => l.level == LogLevel.Info && l.text.StartsWith("menu: loading garbage collected in ", StringComparison.Ordinal));
    }

    [Fact]
    public void Behind_a_windows_loading_screen_the_loading_garbage_goes_in_two_collections_at_two_presents()
    {
        var rt = Loading(window: true, behindLoadingScreen: true, out var host);
        using var steps = GarbagePolicy.CollectLoadingGarbage(rt, "battle", 0.98f).GetEnumerator();
        // the bar holds its place while the collections wait for the presents
        Assert.True(steps.MoveNext());
        Assert.Equal(0.98f, steps.Current);
        // the compacting one starts at a present; the one that hands the room back is asked for
        // once it has run, and starts at the present after
        Assert.True(host.Present());
        Assert.True(Within(() => { steps.MoveNext(); return host.Present(); }, TimeSpan.FromSeconds(30)), "the second collection was not asked for");
        Assert.True(Within(() => !steps.MoveNext(), TimeSpan.FromSeconds(30)), "the loading garbage was not collected");
        // both were asked for and started: nothing is left for a later present
        Assert.False(host.Present());
    }

    [Fact]
    public void A_presenting_window_starts_one_collection_a_present_in_the_order_asked()
    {
        var collections = new GarbagePolicy();
        var first = collections.AskAtPresent(GCCollectionMode.Forced);
        var second = collections.AskAtPresent(GCCollectionMode.Aggressive);
        Assert.False(first.IsDone());
        Assert.False(second.IsDone());

        collections.StartAtPresent();
        Assert.True(Within(() => first.Ran, TimeSpan.FromSeconds(30)), "the first collection did not run");
        Assert.False(second.Ran);

        collections.StartAtPresent();
        Assert.True(Within(() => second.Ran, TimeSpan.FromSeconds(30)), "the second collection did not run");
        // nothing left to start: a present without a request does nothing
        Assert.False(collections.StartAtPresent());
    }

    [Fact]
    public void A_collection_no_present_starts_runs_once_it_has_waited_long_enough()
    {
        var collections = new GarbagePolicy();
        var ticket = collections.AskAtPresent(GCCollectionMode.Forced);
        Assert.False(ticket.IsDone());
        Thread.Sleep(GarbagePolicy.Patience + TimeSpan.FromMilliseconds(50));
        Assert.True(ticket.IsDone());
        // and a later present does not run it again (the process-wide count of collections would
        // also count those of other tests running beside this one)
        Assert.False(collections.StartAtPresent());
    }
}
