using RiffRivals.Content.Battle;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// One house ad: a week or song of the game (its stage, rival and title, in the game's own art)
/// or one of the maker's other apps (its icon and name).
/// </summary>
public sealed record HouseCreative(
    string id,
    string title,
    string tagline,
    string? stage,
    string? rival,
    string? player,
    string? portrait,
    Sprite? appIcon,
    Color accent,
    string clickText)
{
    public bool IsApp => appIcon != null;

    /// <summary>Every picture the creative shows, to get them ready before it is drawn.</summary>
    public IEnumerable<Sprite> Sprites()
    {
        if (appIcon != null) yield return appIcon;
        if (stage != null && AdArt.StageBackdrop(stage) is { } back) yield return back;
        // the video's singers take turns through these poses
        foreach (var who in new[] { rival, player })
            if (who != null)
                foreach (var pose in new[] { "idle0", "idle1", "left", "down", "up", "right" })
                    if (Look.Character(who).poses.TryGetValue(pose, out var s)) yield return s;
        if (portrait != null) yield return Look.Icon(portrait);
    }
}
