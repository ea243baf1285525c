using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>Where the repository is, for its data folder and settings.</summary>
static class Repo
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "RiffRivals.slnx"))) return d.FullName;
            throw new InvalidOperationException("repository root not found");
        }
    }
}

/// <summary>Tests that run the game in this process share its statics: one at a time.</summary>
[CollectionDefinition("Singletons", DisableParallelization = true)]
public sealed class SingletonsCollection { }
