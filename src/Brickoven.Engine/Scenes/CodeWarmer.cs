using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brickoven.Engine.Scenes;

/// <summary>
/// Compiles the code of a scene's behaviours ahead of time, on the thread that asks: the first frames
/// of a scene run its controller, drags and timed steps for the first time, and compiling them then
/// would hold up those frames. Each type is compiled once a process.
/// </summary>
public static class CodeWarmer
{
    private static readonly HashSet<Type> Warmed = new();
    private static readonly HashSet<Assembly> WarmedAssemblies = new();

    /// <summary>
    /// Compiles the given behaviours first, then every other behaviour of their assemblies (a
    /// controller adds drags and effects of its own at run time, which no scene file names).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Brickoven.Engine.TrimRoots.Kept)]
    public static void Warm(IReadOnlyList<Type> behaviourTypes)
    {
        foreach (var type in behaviourTypes) WarmWithBases(type);
        foreach (var assembly in behaviourTypes.Select(t => t.Assembly).Distinct())
        {
            lock (WarmedAssemblies)
                if (!WarmedAssemblies.Add(assembly)) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.OfType<Type>().ToArray(); }
            foreach (var t in types)
                if (typeof(Behaviour).IsAssignableFrom(t)) WarmWithBases(t);
        }
    }

    private static void WarmWithBases(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            WarmType(t);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Brickoven.Engine.TrimRoots.Kept)]
    private static void WarmType(Type type)
    {
        lock (Warmed)
            if (!Warmed.Add(type)) return;
        if (type.ContainsGenericParameters) return;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
            Compile(m);
        foreach (var c in type.GetConstructors(all))
            Compile(c);
        // Lambdas and the state machines of timed sequences live in nested types.
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            WarmType(nested);
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Brickoven.Engine.TrimRoots.Kept)]
    private static void Compile(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) return;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            // Only a head start: whatever cannot be compiled now is compiled when it first runs.
        }
    }
}
