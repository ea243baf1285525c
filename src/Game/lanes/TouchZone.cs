using RiffRivals.Platform.Animation;

namespace RiffRivals.Game;

/// <summary>
/// A touch zone of the aim-scope controls: a finger (or the mouse) held on it slides its scope
/// along the scope's row; the zone's bar stands still while it is held.
/// </summary>
public abstract class TouchZone : Component, IPointerDownHandler, IPointerUpHandler
{
    public SceneObject? scope;
    public AnimationController? bar;
    public bool touching;
    public PointerData? touch;
    public Vector2 original_position;
    /// <summary>Bottom-left, top-left, top-right, bottom-right, in screen pixels.</summary>
    public Vector3[] zone_corners = new Vector3[4];

    protected override void Start()
    {
        if (scope != null) original_position = new Vector2(scope.position.X, scope.position.Y);
        var corners = sceneObject.rect?.GetWorldCorners();
        if (corners == null) return;
        for (int i = 0; i < 4; i++) zone_corners[i] = new Vector3(corners[i], 0);
    }

    public void OnPointerDown(Vector2 position)
    {
        // a replay plays the pads itself; the devices' pointer is the viewer's
        var replay = BattleReplay.Current;
        if (replay is { Playing: true }) return;
        replay?.RecordPointer(true, this is TouchZone1 ? 0 : 1, position);
        Press(new PointerData(runtime.input, position));
    }

    /// <summary>The pointer goes down on the pad, and <paramref name="pointer"/> follows it from now on.</summary>
    public void Press(PointerData pointer)
    {
        touch = pointer;
        touching = true;
        if (bar != null)
        {
            bar.Rebind();
            bar.enabled = false;
        }
    }

    public void OnPointerUp(Vector2 position)
    {
        var replay = BattleReplay.Current;
        if (replay is { Playing: true }) return;
        if (touching) replay?.RecordPointer(false, this is TouchZone1 ? 0 : 1, position);
        Lift(position);
    }

    /// <summary>The pointer comes up from the pad.</summary>
    public void Lift(Vector2 position)
    {
        touching = false;
        if (scope != null) scope.position = new Vector3(original_position.X, original_position.Y, 0);
        if (bar != null) bar.enabled = true;
    }

    /// <summary>Puts the scope under the finger, on its own row.</summary>
    public void Moving()
    {
        if (scope == null || touch == null) return;
        scope.position = new Vector3(touch.position.X, original_position.Y, 0);
    }

    /// <summary>Whether a finger at (px, py) drags the scope; outside it the scope stays where it was.</summary>
    public abstract bool InDragArea(float px, float py);

    protected override void Update()
    {
        if (!touching || touch == null) return;
        var p = touch.position;
        if (InDragArea(p.X, p.Y)) Moving();
    }
}
