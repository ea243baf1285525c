using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace RiffRivals.Platform;

/// <summary>
/// Spare copies of one template, made by <see cref="Runtime.Spawn"/>. A copy that is destroyed
/// comes back here instead and is reset to the template's state when it is handed out again, so
/// things made many times a second (notes, trail pieces, pop-ups) cost nothing once the pool is warm.
/// </summary>
public sealed class ObjectPool
{
    internal readonly SceneObject template;
    internal readonly Stack<SceneObject> free = new();
    /// <summary>Copies made for this pool so far.</summary>
    internal int made;

    internal ObjectPool(SceneObject template) { this.template = template; }

    /// <summary>Copies waiting to be handed out again.</summary>
    public int FreeCount => free.Count;
}

/// <summary>Marks a component field that a pooled copy keeps for itself instead of taking the
/// template's value when it is reused (a collection of its own, cleared by OnReused).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeepOnReuseAttribute : Attribute { }

/// <summary>Copies a component's own fields from another of the same type, as a shallow clone would.</summary>
static class ComponentFieldCopier
{
    static readonly ConcurrentDictionary<Type, Action<Component, Component>> copiers = new();

    public static void Copy(Component from, Component to) => copiers.GetOrAdd(to.GetType(), Build)(from, to);

    static Action<Component, Component> Build(Type type)
    {
        var method = new DynamicMethod("CopyFields_" + type.Name, null, new[] { typeof(Component), typeof(Component) }, typeof(Component).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(KeepOnReuseAttribute), false)) continue;
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }
}
