/*
 * Checks that asking SongFolders for a run's folder gives the path named after its process id and,
 * in the same call, clears out folders left by dead runs. The test works in its own temporary
 * root, deleted even when an assertion fails.
 */
using RiffRivals.Desktop.Audio;
using Xunit;

namespace RiffRivals.Desktop.Tests.Audio;

public class SongFoldersTests
{
    [Fact]
    public void A_run_removes_the_folders_of_runs_no_longer_alive_and_keeps_the_rest()
    {
        var root = Directory.CreateTempSubdirectory("songfolders").FullName;
        try
        {
            foreach (var name in new[] { "riffrivals-songs-11", "riffrivals-songs-22", "riffrivals-songs-x", "other-33" })
            {
                Directory.CreateDirectory(Path.Combine(root, name));
                File.WriteAllText(Path.Combine(root, name, "song1.wav"), "RIFF");
            }
            // Liveness comes from the callback, so no real process matters: 22 counts as alive,
            // which leaves 11 as the one numbered folder to delete.
            var mine = SongFolders.ForRun(root, 44, alive: pid => pid == 22);
            Assert.Equal(Path.Combine(root, "riffrivals-songs-44"), mine);
            Assert.False(Directory.Exists(Path.Combine(root, "riffrivals-songs-11")));
            // a live run's, a name that is no run's, and someone else's stay
            Assert.True(Directory.Exists(Path.Combine(root, "riffrivals-songs-22")));
            Assert.True(Directory.Exists(Path.Combine(root, "riffrivals-songs-x")));
            Assert.True(Directory.Exists(Path.Combine(root, "other-33")));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
