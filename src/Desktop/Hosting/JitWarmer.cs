using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// Compiles the game's own code on a background thread at start-up. Without it the first battle,
/// the first results panel and every other first sight JIT-compile hundreds of methods on the
/// frame loop, which shows as long frames; with it the frame loop finds them compiled.
/// </summary>
public static class JitWarmer
{
    /// <summary>Both passes at once, each on a thread of its own: the first scenes need some of each.</summary>
    public static Task Start(params Assembly[] assemblies) => Task.WhenAll(
        Task.Factory.StartNew(() => WarmOwn(assemblies), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default),
        Task.Factory.StartNew(() => WarmGenericCalls(assemblies), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));

    // without reading the body itself, which makes garbage of every method's code
    static bool HasBody(MethodBase m) =>
        (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) == 0;

    /// <summary>Both passes, one after the other; returns how many of the game's own methods were compiled, how many could not be, and how many generic ones.</summary>
    public static (int compiled, int failed, int generic) Warm(IEnumerable<Assembly> assemblies)
    {
        var (done, failed) = WarmOwn(assemblies);
        return (done, failed, WarmGenericCalls(assemblies));
    }

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every method with a body of these assemblies' types, but those of open generics (no code of their own until used with real types).</summary>
    static IEnumerable<MethodBase> OwnMethods(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                    if (!method.IsAbstract && !method.ContainsGenericParameters && HasBody(method)) yield return method;
            }
        }
    }

    static (int compiled, int failed) WarmOwn(IEnumerable<Assembly> assemblies)
    {
        long t0 = Stopwatch.GetTimestamp();
        int done = 0, failed = 0;
        foreach (var method in OwnMethods(assemblies))
        {
            try { Prepare(method.MethodHandle, method.IsVirtual); done++; }
            catch (Exception) { failed++; }
        }
        Log.Info(Log.Invariant($"desktop: {done} methods compiled ahead in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms{(failed > 0 ? $" ({failed} could not be)" : "")}"));
        return (done, failed);
    }

    /// <summary>
    /// Compiles one method. The runtime's prepare leaves a method that implements an interface
    /// (a sequence's MoveNext, a service's calls) as it is until something has asked for its
    /// entry point; asking first has it compiled like any other.
    /// </summary>
    static void Prepare(RuntimeMethodHandle method, bool isVirtual, RuntimeTypeHandle[]? instantiation = null)
    {
        if (isVirtual) _ = method.GetFunctionPointer();
        if (instantiation == null) RuntimeHelpers.PrepareMethod(method);
        else RuntimeHelpers.PrepareMethod(method, instantiation);
    }

    /// <summary>
    /// The game's own methods are compiled above, but not the library code they call made for the
    /// game's types (a list of text runs, a dictionary of atlas entries, a query over notes): the
    /// runtime makes that code the first time it runs, on the frame loop, in a scene's first
    /// frame. Each call in the game's code names the method it calls: those that are
    /// generic and fully known are compiled here, and so are the generic ones those call in turn
    /// (a dictionary's Add is its insert, its buckets, its resize), a few calls deep.
    /// </summary>
    static int WarmGenericCalls(IEnumerable<Assembly> assemblies)
    {
        long t0 = Stopwatch.GetTimestamp();
        int done = 0;
        foreach (var callee in GenericCallees(assemblies))
        {
            try
            {
                var args = (callee.DeclaringType!.IsConstructedGenericType ? callee.DeclaringType.GetGenericArguments() : Type.EmptyTypes)
                    .Concat(callee.IsGenericMethod ? callee.GetGenericArguments() : Type.EmptyTypes)
                    .Select(a => a.TypeHandle).ToArray();
                Prepare(callee.MethodHandle, callee.IsVirtual, args);
                done++;
            }
            catch (Exception) { }
        }
        Log.Info(Log.Invariant($"desktop: {done} generic methods the game calls compiled ahead in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms"));
        return done;
    }

    /// <summary>The fully known generic methods the assemblies' code calls, and those these call, <see cref="GenericDepth"/> calls deep; each once.</summary>
    internal static IEnumerable<MethodBase> GenericCallees(IEnumerable<Assembly> assemblies)
    {
        // each method with the fewest calls it was met at: one met deep first is followed again when met nearer
        var seen = new Dictionary<MethodBase, int>();
        var work = new Stack<(MethodBase method, int depth)>();
        foreach (var method in OwnMethods(assemblies).Reverse()) work.Push((method, 0));
        while (work.TryPop(out var item))
        {
            var (method, depth) = item;
            byte[]? il;
            try { il = method.GetMethodBody()?.GetILAsByteArray(); }
            catch (Exception) { continue; }
            if (il == null) continue;
            // a generic method's calls are read with its own type arguments in place of its parameters
            var typeArgs = method.DeclaringType is { IsConstructedGenericType: true } t ? t.GetGenericArguments() : null;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            foreach (int token in CalledTokens(il))
            {
                MethodBase? callee;
                try { callee = method.Module.ResolveMethod(token, typeArgs, methodArgs); }
                catch (Exception) { continue; }
                if (callee == null || callee.ContainsGenericParameters || callee.IsAbstract || !HasBody(callee)) continue;
                bool generic = (callee.DeclaringType?.IsConstructedGenericType ?? false) || (callee.IsGenericMethod);
                if (!generic) continue;
                bool first = !seen.TryGetValue(callee, out int before);
                if (!first && before <= depth + 1) continue;
                seen[callee] = depth + 1;
                if (first) yield return callee;
                if (depth < GenericDepth) work.Push((callee, depth + 1));
            }
        }
    }

    /// <summary>How many calls deep into library code the generic pass follows.</summary>
    const int GenericDepth = 3;

    // the operand size of every one-byte and two-byte opcode, to step through a method's IL
    static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).GroupBy(o => o.Value).ToDictionary(g => g.Key, g => g.First().OperandType);

    /// <summary>The method tokens of the calls, object creations and function pointers in a method's IL.</summary>
    internal static IEnumerable<int> CalledTokens(byte[] il)
    {
        for (int i = 0; i < il.Length;)
        {
            short code = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += code > 0xFF || code < 0 ? 2 : 1;
            if (!Operands.TryGetValue(code, out var operand)) yield break;
            if (operand == OperandType.InlineMethod && i + 4 <= il.Length) yield return BitConverter.ToInt32(il, i);
            i += operand switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * (i + 4 <= il.Length ? BitConverter.ToInt32(il, i) : 0),
                _ => 4,
            };
        }
    }
}
