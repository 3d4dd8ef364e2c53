using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Tavrin.Desktop;

/// <summary>
/// Compiles the game's and the engine's methods on a background thread while the window opens, so that the first
/// frame runs code that is ready instead of compiling it on the main thread. The player's build ships that code
/// compiled ahead; there it does nothing (it would only load types, and the web view's libraries, for no gain).
/// </summary>
public static class JitWarmUp
{
    // Trimming happens only in the build compiled fully ahead, where this returns at once (no code can be generated
    // there, and the compiler leaves the rest out).
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Not run where code is trimmed.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Not run where code is trimmed.")]
    public static void Start(params Assembly[] assemblies)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || CompiledAhead()) return;
        _ = Task.Run(() =>
        {
            foreach (var assembly in assemblies)
            {
                Type[] types;
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
                foreach (var type in types)
                {
                    if (type.ContainsGenericParameters) continue;
                    foreach (var method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    {
                        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                        catch (Exception) { /* a method that cannot be compiled ahead is compiled when first called, as usual */ }
                    }
                }
            }
        });
    }

    /// <summary>Whether this assembly's code runs as compiled ahead: calling a method of it for the first time needs no JIT.</summary>
    static bool CompiledAhead()
    {
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        _ = FirstCall();
        return JitInfo.GetCompiledMethodCount(currentThread: true) == before;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int FirstCall() => Environment.ProcessorCount;
}
