using System.Collections.Concurrent;
using System.Reflection;

namespace Brickoven.Engine;

/// <summary>Public methods found by name, for buttons and animation events that name them in scene data.</summary>
public static class MethodLookup
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> Cache = new();

    /// <summary>
    /// A public instance method named <paramref name="name"/>: with an int argument when one is passed
    /// (falling back to the method without parameters), otherwise without parameters.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Brickoven.Engine.TrimRoots.Kept)]
    public static MethodInfo? Find(Type type, string name, bool withIntArgument) =>
        Cache.GetOrAdd((type, name, withIntArgument), key =>
        {
            var (t, n, withArg) = key;
            var methods = t.GetMethods(BindingFlags.Public | BindingFlags.Instance);
            MethodInfo? none = null, withInt = null;
            foreach (var m in methods)
            {
                if (m.Name != n || m.IsGenericMethod) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none = m;
                else if (ps.Length == 1 && ps[0].ParameterType == typeof(int)) withInt = m;
            }
            return withArg ? withInt ?? none : none;
        });

    /// <summary>True when some behaviour type on the object can receive the method (for load checks).</summary>
    public static bool Exists(Type type, string name) => Find(type, name, false) != null || Find(type, name, true) != null;
}
