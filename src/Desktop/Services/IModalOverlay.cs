using System.Numerics;

namespace RiffRivals.Desktop.Services;

/// <summary>An overlay screen that takes the input while it is open; the game hears none of it.</summary>
public interface IModalOverlay
{
    SceneObject Root { get; }
    void KeyPressed(Key key);
    /// <summary>A click (press and release) at a logical screen position, y up.</summary>
    void Click(Vector2 position);
}
