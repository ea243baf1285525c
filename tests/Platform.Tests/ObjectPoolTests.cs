/*
 * Checks that objects spawned from a template are recycled after `Destroy` and come back with the
 * template's state. `NewRuntime` gives a running empty scene, and `Template` builds an object with
 * a child, a component pointing at that child, and a `Probe` that writes to a shared event list.
 * The tests spawn a copy, change it, destroy it, step the runtime so that the destroy is carried
 * out, then spawn again and compare. The same instance returns, so references and delayed calls
 * from its first life must not reach the second.
 */
using RiffRivals.Platform;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform.Tests;

sealed class Marker : Component
{
    public int value = 7;
    public bool hit;
    /// <summary>
    /// Points inside the template's own tree, so a copy must have it redirected to the copy's
    /// child, not left on the template's.
    /// </summary>
    public SceneObject? own;
}

public class ObjectPoolTests
{
    static Runtime NewRuntime()
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        rt.Step(1.0 / 60);
        return rt;
    }

    /// <summary>
    /// Made with `new`, not through the runtime, so the template is not itself an object of the
    /// scene. Copies report to the same `events` list, which is how the test counts awakes, starts
    /// and destroys over both lives.
    /// </summary>
    static SceneObject Template(List<string> events)
    {
        var t = new SceneObject("note");
        t.AddComponent(new Probe(events, "note"));
        var m = t.AddComponent<Marker>();
        t.AddComponent<UIImage>();
        var glow = new SceneObject("glow");
        glow.AddComponent<UIImage>();
        glow.SetParent(t);
        m.own = glow;
        return t;
    }

    [Fact]
    public void A_destroyed_copy_comes_back_as_a_fresh_one_and_is_gone_for_whoever_kept_it()
    {
        var rt = NewRuntime();
        var events = new List<string>();
        var template = Template(events);
        var piece = new SceneObject("piece");
        piece.AddComponent<UIImage>();
        var parent = rt.CreateObject("canvas");

        var first = rt.Spawn(template, parent);
        // A pooled copy of another template is placed inside the first one, ahead of "glow". When
        // the outer copy ends, this one has to leave it and return to its own pool.
        var firstPiece = rt.Spawn(piece, first, siblingIndex: 0);
        var marker = first.GetComponent<Marker>()!;
        Assert.Same(first.Find("glow"), marker.own);
        marker.value = 99;
        marker.hit = true;
        first.GetComponent<UIImage>()!.enabled = false;
        first.Find("glow")!.GetComponent<UIImage>()!.material = new Material("see-through", Color.White);
        first.localScale = new System.Numerics.Vector3(3, 3, 1);
        first.name = "pj_1/2";
        var kept = new ObjectRef(first);
        rt.Step(1.0 / 60);
        // This has to be asked before the immediate destroy, while the first life is still
        // running, so that a pending request outlives it.
        rt.Destroy(first, delay: 10); // asked for in this life, due long after it has ended
        rt.Destroy(first);
        rt.Step(1.0 / 60);

        // back in the pool: out of the scene and out of every lookup
        Assert.False(first.Exists);
        Assert.False(kept.Exists);
        // Two destroy requests were made by now, yet the object must hear of its end once.
        Assert.Equal(1, events.Count(e => e == "destroy note"));
        Assert.Empty(parent.Children);
        Assert.Null(rt.FindObject("pj_1/2"));
        Assert.Empty(rt.FindAllByName("glow"));
        Assert.Empty(rt.FindAll<Marker>());
        Assert.Equal(1, piece.PooledCopies);

        var second = rt.Spawn(template, parent);
        Assert.Same(first, second);
        Assert.False(kept.Exists);
        // `first` and `second` are the same instance, so comparing instances would wrongly match.
        // An `ObjectRef` must tell one life from the next.
        Assert.False(kept.Is(second));
        Assert.True(new ObjectRef(second).Is(second));
        // the template's state, its own child kept, the pooled piece gone back to its own pool
        Assert.Equal(new[] { "glow" }, second.Children.Select(c => c.name));
        Assert.Equal("note", second.name);
        Assert.Equal(System.Numerics.Vector3.One, second.localScale);
        Assert.Equal(7, marker.value);
        Assert.False(marker.hit);
        Assert.Same(second.Find("glow"), marker.own);
        Assert.True(second.GetComponent<UIImage>()!.enabled);
        Assert.Null(second.Find("glow")!.GetComponent<UIImage>()!.material);
        // Getting the same piece back shows it went to its own pool and not along with the outer
        // copy.
        Assert.Same(firstPiece, rt.Spawn(piece, second));
        // it wakes and starts again as a new copy would
        rt.Step(1.0 / 60);
        Assert.Equal(2, events.Count(e => e == "awake note"));
        Assert.Equal(2, events.Count(e => e == "start note"));
        Assert.Single(rt.FindAll<Marker>());

        // the delayed destroy of its first life does not end the second
        for (int i = 0; i < 700; i++) rt.Step(1.0 / 60);
        Assert.True(second.Exists);
        Assert.Equal(1, events.Count(e => e == "destroy note"));
    }

    [Fact]
    public void A_reused_pop_up_replays_its_animation_from_the_start_once_a_frame()
    {
        var rt = NewRuntime();
        var asset = new AnimatorAsset("pop").Param("go", ParameterKind.Trigger);
        asset.State("rise", new AnimationClip("rise", 1f, new Keyframe(0, tint: Color.White), new Keyframe(1f, tint: Color.White.WithAlpha(0))));
        var template = new SceneObject("popup");
        template.AddComponent<UIImage>();
        template.AddComponent<AnimationController>().runtimeAnimatorController = asset;

        var popup = rt.Spawn(template);
        var anim = popup.GetComponent<AnimationController>()!;
        // Half a second into a one-second clip, so there is progress that the reuse has to reset,
        // as well as the trigger set next.
        for (int i = 0; i < 30; i++) rt.Step(1.0 / 60);
        anim.SetTrigger("go");
        rt.Destroy(popup);
        rt.Step(1.0 / 60);

        var again = rt.Spawn(template);
        Assert.Same(popup, again);
        Assert.False(anim.IsTriggerSet("go"));
        // Read before any step, so the reset must happen while spawning and not at the next
        // update.
        Assert.Equal(0f, anim.StateTime);
        for (int i = 0; i < 6; i++) rt.Step(1.0 / 60);
        // advanced once a frame: a controller that went back to its pool is not counted twice
        Assert.InRange(anim.StateTime, 5f / 60 - 1e-4f, 6f / 60 + 1e-4f);
        // Playing the copy must leave the template's own controller untouched, or later copies
        // would start partway.
        Assert.Equal(0f, template.GetComponent<AnimationController>()!.StateTime);
    }
}
