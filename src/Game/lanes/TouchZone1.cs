namespace RiffRivals.Game;

/// <summary>The left zone: its scope can be dragged from the screen's left edge to the zone's right edge.</summary>
public sealed class TouchZone1 : TouchZone
{
    public override bool InDragArea(float px, float py) =>
        0 < px && px < zone_corners[2].X && 0 < py && py < zone_corners[2].Y;
}
