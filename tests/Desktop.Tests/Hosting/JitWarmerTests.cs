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

/// <summary>A sequence and a service as the game has them: methods that only implement interfaces, never called here.</summary>
internal sealed class WarmedSteps : IEnumerable<int>, IDisposable
{
    public IEnumerator<int> GetEnumerator() { yield return WarmedMarker.Step(); }
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    public void Dispose() => WarmedMarker.Step();
}

internal static class WarmedMarker { internal static int Step() => 4; }

public class JitWarmerInterfaceTests
{
    /// <summary>Names of the methods the runtime compiles while it is alive.</summary>
    sealed class Compiled : System.Diagnostics.Tracing.EventListener
    {
        public readonly System.Collections.Concurrent.ConcurrentBag<string> names = new();
        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }
        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName?.StartsWith("MethodJittingStarted", StringComparison.Ordinal) == true && e.Payload is { Count: > 5 } p)
                names.Add($"{p[4]}.{p[5]}");
        }
    }

    [Fact]
    public void Methods_that_implement_interfaces_are_compiled_ahead_too()
    {
        using var compiled = new Compiled();
        JitWarmer.Warm(new[] { typeof(WarmedSteps).Assembly });
        // the runtime's events come a little after the compiling
        bool Seen(string name) => compiled.names.Any(n => n.EndsWith(name, StringComparison.Ordinal));
        for (int i = 0; i < 100 && !(Seen("WarmedSteps.Dispose") && Seen("MoveNext")); i++) Thread.Sleep(50);
        Assert.True(Seen("WarmedSteps.Dispose"), "Dispose was not compiled");
        Assert.Contains(compiled.names, n => n.Contains("WarmedSteps+<GetEnumerator>") && n.EndsWith(".MoveNext"));
    }
}

public class JitWarmerDepthTests
{
    // a dictionary keyed by a value type: its code is made for this game alone, and its Add is
    // mostly the insert, the buckets and the resize that Add calls
    internal readonly struct Beat(int step) { public readonly int step = step; }

    internal static Dictionary<float, Beat> Beats() => new() { [1f] = new Beat(4) };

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
}
