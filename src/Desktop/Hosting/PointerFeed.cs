using System.Numerics;
using RiffRivals.Desktop.Rendering;

namespace RiffRivals.Desktop.Hosting;

/// <summary>What the window reports of the mouse's left button and the touch screen in one frame (window pixels, y down).</summary>
public readonly record struct PointerSample(bool MouseDown, bool MousePressed, bool MouseReleased, Vector2 Mouse, int TouchCount, Vector2 Touch0);

/// <summary>
/// Turns the left mouse button and the first touch into the game's one pointer: a down where it
/// went down, the position every frame while it stays down, an up where it was let go.
/// </summary>
public sealed class PointerFeed
{
    bool delivered, touchWasDown;
    Vector2 lastTouch;
    Vector2? lastFed;

    /// <param name="at">when the sample was read, seconds on the host's clock (NaN: no moment)</param>
    public void Feed(Input input, Letterbox box, int logicalW, int logicalH, PointerSample s, double at = double.NaN)
    {
        bool touching = s.TouchCount > 0;
        // a finger just lifted is reported no more: its up belongs where it was last seen
        Vector2 window = touching ? s.Touch0 : touchWasDown ? lastTouch : s.Mouse;
        if (touching) lastTouch = s.Touch0;
        touchWasDown = touching;
        bool down = s.MouseDown || touching;

        var clamped = box.ToLogicalClamped(window, logicalW, logicalH);
        // a mouse resting where it was says nothing new, and leaves a scripted pointer (the bot's) alone
        if (down || delivered || clamped != lastFed) input.FeedPointerPosition(clamped);
        lastFed = clamped;
        // a press on a letterbox bar is nobody's until the pointer comes onto the game
        if (!delivered && (down || s.MousePressed) && box.ToLogical(window, logicalH) is { } p)
        {
            input.FeedPointer(PointerPhase.Down, p, at);
            delivered = true;
        }
        // also a click that went down and up between two frames
        if (delivered && !down)
        {
            input.FeedPointer(PointerPhase.Up, clamped, at);
            delivered = false;
        }
    }

    /// <summary>A screen opened over the game takes the pointer: a press the game saw is lifted where it was.</summary>
    public void Lift(Input input)
    {
        if (delivered) input.FeedPointer(PointerPhase.Up, lastFed ?? Vector2.Zero);
        delivered = false;
    }
}
