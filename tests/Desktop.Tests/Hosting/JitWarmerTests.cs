using RiffRivals.Desktop.Hosting;
using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

public class JitWarmerTests
{
    [Fact]
    public void Every_assembly_of_the_game_compiles_ahead_without_a_failure()
    {
        var assemblies = new[] { typeof(Runtime).Assembly, typeof(Game.ManagementApp).Assembly, typeof(Content.Battle.BattleScene).Assembly, typeof(WindowHost).Assembly };
        var (compiled, failed, generic) = JitWarmer.Warm(assemblies);
        Assert.True(compiled > 1000, $"{compiled} methods");
        Assert.Equal(0, failed);
        // the library code made for the game's types, such as a list of text runs
        Assert.True(generic > 100, $"{generic} generic methods");
    }
}

public class JitWarmerDepthTests
{
    // a dictionary keyed by a value type: its code is made for this game alone, and its Add is
    // mostly the insert, the buckets and the resize that Add calls
    internal readonly struct Beat(int step) { public readonly int step = step; }

    internal static Dictionary<float, Beat> Beats() => new() { [1f] = new Beat(4) };

    // a loop over a list seen only as a sequence: the call is the interface's, not the list's
    internal static int Steps(IEnumerable<Beat> beats) { int n = 0; foreach (var b in beats) n += b.step; return n; }
    internal static int Bar() => Steps(new List<Beat> { new Beat(1) });

    [Fact]
    public void The_library_code_behind_a_generic_call_is_compiled_too()
    {
        var names = JitWarmer.GenericCallees(new[] { typeof(JitWarmerDepthTests).Assembly })
            .Where(m => m.DeclaringType == typeof(Dictionary<float, Beat>))
            .Select(m => m.Name).ToHashSet();
        Assert.Contains("set_Item", names);
        // called by the indexer, not by the game's code
        Assert.Contains("TryInsert", names);
        Assert.Contains("Initialize", names);
    }

    [Fact]
    public void A_list_met_anywhere_brings_the_enumerator_a_loop_over_it_uses()
    {
        var callees = JitWarmer.GenericCallees(new[] { typeof(JitWarmerDepthTests).Assembly }).ToList();
        Assert.Contains(callees, m => m.DeclaringType == typeof(List<Beat>) && m.Name.EndsWith("IEnumerable<T>.GetEnumerator"));
        var enumerator = callees.Where(m => m.DeclaringType == typeof(List<Beat>.Enumerator)).Select(m => m.Name).ToHashSet();
        Assert.Contains("MoveNext", enumerator);
        Assert.Contains(enumerator, n => n.EndsWith("get_Current"));
        // each method once, however many ways it is met
        Assert.Equal(callees.Count, callees.Distinct().Count());
    }
}
