using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tavrin.Desktop;

/// <summary>
/// Compiles the game's and the engine's methods on a background thread while the window opens, so that the first
/// frame runs code that is ready instead of compiling it on the main thread.
/// </summary>
public static class JitWarmUp
{
    public static void Start(params Assembly[] assemblies) => _ = Task.Run(() =>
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
