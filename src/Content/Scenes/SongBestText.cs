namespace RiffRivals.Content.Scenes;

/// <summary>How bests read on screen: points grouped by thousands, accuracy to a tenth of a percent.</summary>
public static class SongBestText
{
    public static string Points(int points) => points.ToString("#,0", CultureInfo.InvariantCulture);

    public static string Percent(double accuracy) => (accuracy * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";
}
