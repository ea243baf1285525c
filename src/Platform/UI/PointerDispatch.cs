using System.Numerics;

namespace RiffRivals.Platform.UI;

/// <summary>Delivers pointer downs and ups to the top-most raycast target under the pointer.</summary>
public static class PointerDispatch
{
    internal static void Deliver(Runtime rt)
    {
        foreach (var ev in rt.input.PointerEvents)
        {
            var hit = HitTest(rt, ev.Position);
            if (ev.Phase == PointerPhase.Down)
            {
                var h = hit == null ? null : FindHandler<IPointerDownHandler>(hit);
                h?.OnPointerDown(ev.Position);
                pressedUp = hit == null ? null : FindHandler<IPointerUpHandler>(hit);
            }
            else
            {
                // the up goes to what received the down, as a press released elsewhere cancels
                var target = pressedUp;
                pressedUp = null;
                if (target is Component c && !c.IsDestroyed)
                {
                    bool over = hit != null && FindHandler<IPointerUpHandler>(hit) == target;
                    if (over) target.OnPointerUp(ev.Position);
                    else if (target is Button b) b.CancelPress(); // released outside: no click
                    else target.OnPointerUp(ev.Position); // anything else held down must hear that it was let go
                }
            }
        }
    }

    [ThreadStatic] static IPointerUpHandler? pressedUp;

    static T? FindHandler<T>(SceneObject o) where T : class
    {
        for (var x = o; x != null; x = x.parent)
        {
            var h = x.GetComponent<T>();
            if (h != null && h is Component c && c.enabled) return h;
        }
        return null;
    }

    /// <summary>The front-most active UI object with a raycast target containing the point.</summary>
    public static SceneObject? HitTest(Runtime rt, Vector2 p)
    {
        SceneObject? best = null;
        foreach (var root in UiRootsInOrder(rt)) Walk(root, p, ref best);
        return best;
    }

    /// <summary>Canvas roots in drawing order (sorting order, then scene order).</summary>
    public static List<SceneObject> UiRootsInOrder(Runtime rt)
    {
        // drawn every frame: the walk down to the canvases allocates nothing past the lists
        var list = new List<(SceneObject o, int order, int idx)>();
        foreach (var r in rt.AllRoots()) CanvasesUnder(r, list);
        list.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.idx.CompareTo(b.idx));
        var roots = new List<SceneObject>(list.Count);
        foreach (var x in list) roots.Add(x.o);
        return roots;
    }

    static void CanvasesUnder(SceneObject o, List<(SceneObject o, int order, int idx)> into)
    {
        if (!o.activeSelfFlag) return;
        var c = o.GetComponent<Canvas>();
        if (c != null) { into.Add((c.sceneObject, c.sortingOrder, into.Count)); return; }
        foreach (var ch in o.Children) CanvasesUnder(ch, into);
    }

    static void Walk(SceneObject o, Vector2 p, ref SceneObject? best, DrawnYMap? map = null)
    {
        if (!o.activeSelfFlag || o.destroyed) return;
        map = DrawnYMap.Read(o, map, out bool stretch, out bool turn);
        if (o.rect != null)
        {
            // the pointer finds an object where it is drawn
            var r = o.rect.PixelRect;
            if (map != null)
            {
                r = map.Map(r, stretch, turn);
                if (r.height < 0) r = new ScreenRect(r.x, r.y + r.height, r.width, -r.height);
            }
            foreach (var c in o.Components)
                if (c is IRaycastTarget t && t.raycastTarget && c.enabled && r.Contains(p)) { best = o; break; }
        }
        foreach (var ch in o.Children) Walk(ch, p, ref best, map);
    }
}
