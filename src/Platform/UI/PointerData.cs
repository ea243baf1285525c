using System.Numerics;

namespace RiffRivals.Platform.UI;

/// <summary>
/// The pointer that went down on a control: where it went down, and where it is now for as long
/// as it stays down (the frame's latched pointer position).
/// </summary>
public sealed class PointerData
{
    readonly Input? input;
    readonly Func<Vector2>? source;
    public readonly Vector2 pressPosition;

    public PointerData(Input input, Vector2 pressPosition)
    {
        this.input = input;
        this.pressPosition = pressPosition;
    }

    /// <summary>A pointer that is not the devices' (one played back): its position comes from <paramref name="source"/>.</summary>
    public PointerData(Func<Vector2> source, Vector2 pressPosition)
    {
        this.source = source;
        this.pressPosition = pressPosition;
    }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position => source != null ? source() : input!.pointerPosition;
}
