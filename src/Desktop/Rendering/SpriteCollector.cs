using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Rendering;

/// <summary>
/// Finds the sprites a scene can show: on its images and renderers, in the animation clips of
/// its controllers, and in components' fields (sprite lists, templates to instantiate), so
/// they are rasterized while the scene loads rather than in the middle of a song.
/// </summary>
public static class SpriteCollector
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    public static HashSet<Sprite> FromRoots(IEnumerable<SceneObject> roots)
    {
        var found = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var r in roots) Visit(r, found, seen, 0);
        return found;
    }

    /// <summary>The sprites an animation asset, override or component can switch to.</summary>
    public static HashSet<Sprite> FromObject(object o)
    {
        var found = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        Visit(o, found, new HashSet<object>(ReferenceEqualityComparer.Instance), 0);
        return found;
    }

    static void Visit(object? o, HashSet<Sprite> found, HashSet<object> seen, int depth)
    {
        if (o == null || depth > 12 || o is string) return;
        if (o is Sprite s) { found.Add(s); return; }
        if (o.GetType().IsValueType && o is not ClipFrame) return;
        if (!seen.Add(o)) return;
        switch (o)
        {
            case SceneObject so:
                foreach (var c in so.Components) Visit(c, found, seen, depth + 1);
                foreach (var ch in so.Children) Visit(ch, found, seen, depth + 1);
                return;
            case AnimatorAsset a:
                foreach (var c in a.clips.Values) Visit(c, found, seen, depth + 1);
                return;
            case AnimatorOverride ov:
                foreach (var c in ov.clips.Values) Visit(c, found, seen, depth + 1);
                Visit(ov.baseAsset, found, seen, depth + 1);
                return;
            case AnimationClip clip:
                // keyframes are private to the clip; sampling finds every sprite it switches to
                int n = Math.Clamp((int)(clip.length * 30), 1, 300);
                for (int i = 0; i <= n; i++)
                {
                    try { if (clip.Evaluate(clip.length * i / n).sprite is { } cs) found.Add(cs); }
                    catch (Exception) { return; }
                }
                return;
            case IDictionary dict:
                foreach (var v in dict.Values) Visit(v, found, seen, depth + 1);
                return;
            case IEnumerable list when o is not SceneObject:
                int k = 0;
                foreach (var v in list) { if (++k > 4096) break; Visit(v, found, seen, depth + 1); }
                return;
        }
        if (o is Component or AnimationController)
            foreach (var f in Fields(o.GetType())) Visit(f.GetValue(o), found, seen, depth + 1);
        if (o is AnimationController ac) Visit(ac.runtimeAnimatorController, found, seen, depth + 1);
    }

    /// <summary>Fields that can lead to sprites: sprites, objects, components, clips and collections of them.</summary>
    static FieldInfo[] Fields(Type t) => fieldsByType.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var ty = type; ty != null && ty != typeof(Component) && ty != typeof(object); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (MayHold(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    static bool MayHold(Type ft)
    {
        if (ft == typeof(Sprite) || ft == typeof(SceneObject) || typeof(Component).IsAssignableFrom(ft)) return true;
        if (ft == typeof(AnimationClip) || ft == typeof(AnimatorAsset) || ft == typeof(AnimatorOverride) || ft == typeof(object)) return true;
        if (ft.IsArray) return MayHold(ft.GetElementType()!);
        if (ft.IsGenericType && typeof(IEnumerable).IsAssignableFrom(ft))
            return ft.GetGenericArguments().Any(MayHold);
        return false;
    }
}
