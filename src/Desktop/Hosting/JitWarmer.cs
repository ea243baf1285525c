using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using RiffRivals.Platform;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// Compiles the game's own code on a background thread at start-up. Without it the first battle,
/// the first results panel and every other first sight JIT-compile hundreds of methods on the
/// frame loop, which shows as long frames; with it the frame loop finds them compiled.
/// </summary>
public static class JitWarmer
{
    public static Task Start(params Assembly[] assemblies) => Task.Factory.StartNew(() => Warm(assemblies),
        CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    // without reading the body itself, which makes garbage of every method's code
    static bool HasBody(MethodBase m) =>
        (m.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) == 0;

    /// <summary>Compiles every method with a body of these assemblies' types; returns how many were and how many could not be.</summary>
    public static (int compiled, int failed) Warm(IEnumerable<Assembly> assemblies)
    {
        long t0 = Stopwatch.GetTimestamp();
        int done = 0, failed = 0;
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
            foreach (var type in types)
            {
                // open generics have no code of their own until used with real types
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || !HasBody(method)) continue;
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); done++; }
                    catch (Exception) { failed++; }
                }
            }
        }
        Log.Info(Log.Invariant($"desktop: {done} methods compiled ahead in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms{(failed > 0 ? $" ({failed} could not be)" : "")}"));
        return (done, failed);
    }
}
