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
