namespace RiffRivals.Game;

/// <summary>The right zone: its scope is dragged only between the zone's own left and right edges.</summary>
public sealed class TouchZone2 : TouchZone
{
    public override bool InDragArea(float px, float py) =>
        zone_corners[0].X < px && px < zone_corners[3].X && 0 < py && py < zone_corners[2].Y;
}
