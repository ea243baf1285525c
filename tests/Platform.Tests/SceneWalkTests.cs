/*
 * Checks that walking a scene tree through `Components` and `Children` allocates no memory, by
 * comparing the thread's allocation counter before and after a recursive walk.
 */
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.Tests;

public class SceneWalkTests
{
    static int Walk(SceneObject o)
    {
        int n = o.Components.Count;
        foreach (var c in o.Components) n += c.enabled ? 1 : 0;
        foreach (var ch in o.Children) n += Walk(ch);
        return n;
    }

    [Fact]
    public void Walking_children_and_components_allocates_nothing()
    {
        // every frame's drawing walks the whole scene like this
        var root = new SceneObject("root");
        for (int i = 0; i < 20; i++)
        {
            var child = new SceneObject("child" + i);
            child.AddComponent<UIImage>();
            new SceneObject("grandchild").SetParent(child);
            child.SetParent(root);
        }
        // A first walk gets one-time allocations out of the way before the measured one.
        Walk(root);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int seen = Walk(root);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each of the 20 children adds 2, one for its image and one for that being enabled; root
        // and grandchildren add 0.
        Assert.Equal(40, seen);
    }
}
