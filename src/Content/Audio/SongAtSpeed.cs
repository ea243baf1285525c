using RiffRivals.Platform.Audio;

namespace RiffRivals.Content.Audio;

/// <summary>
/// A song at another speed, at the same pitch: the chart's times divided by the speed, and the music
/// made again from the song's score at the new tempo (a render of a second or so, so it is asked for
/// ahead, behind a progress bar). The renders are kept per speed while the song is being played.
/// Songs of the player's own stream from their files and play only as written.
/// </summary>
public static class SongAtSpeed
{
    /// <summary>Whether the song can be played at another speed: the game's own songs can.</summary>
    public static bool Supports(string songId) => CustomSongLibrary.Current.Find(songId) == null;

    /// <summary>The song's music at a speed (a percent, 100 being the song as written); made when first prepared.</summary>
    public static SoundClip Music(string songId, int percent) =>
        percent == SongSpeed.Normal ? AudioLibrary.Song(songId) : AudioLibrary.SongAt(songId, SongSpeed.Snap(percent));

    /// <summary>The chart at a speed: each note's time and hold divided by it, exactly as the music moves.</summary>
    public static NotesData Chart(NotesData chart, int percent) =>
        percent == SongSpeed.Normal ? chart : SongSpeed.Scale(chart, SongSpeed.Snap(percent));
}
