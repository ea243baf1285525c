namespace RiffRivals.Game.Tests.Songs;

/// <summary>Where the charts of other games are kept on this machine: RIFFRIVALS_PEER_SONGS, or the shared folder.</summary>
public static class PeerSongs
{
    public static string Folder => Environment.GetEnvironmentVariable("RIFFRIVALS_PEER_SONGS") is { Length: > 0 } dir ? dir : "/work/shared/peer-songs";

    public static string PathOf(string relative) => Path.Combine(Folder, relative);

    public static string Read(string relative) => File.ReadAllText(PathOf(relative));
}

/// <summary>A fact that needs the peer songs folder, skipped by name where it is not there.</summary>
public sealed class PeerSongsFactAttribute : FactAttribute
{
    public PeerSongsFactAttribute()
    {
        if (!Directory.Exists(PeerSongs.Folder))
            Skip = $"no peer songs at {PeerSongs.Folder} (set RIFFRIVALS_PEER_SONGS to a copy)";
    }
}

/// <summary>A theory over the peer songs, skipped by name where they are not there.</summary>
public sealed class PeerSongsTheoryAttribute : TheoryAttribute
{
    public PeerSongsTheoryAttribute()
    {
        if (!Directory.Exists(PeerSongs.Folder))
            Skip = $"no peer songs at {PeerSongs.Folder} (set RIFFRIVALS_PEER_SONGS to a copy)";
    }
}
