/*
 * Finds static methods in an assembly that carry the attribute and invokes them by reflection;
 * hooks receive no arguments, and the world passed in serves only to log their failures.
 */
using System.Reflection;

namespace Brickoven.Engine;

/// <summary>Marks a static method without parameters that runs once when the game launches, before the first scene.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LaunchHookAttribute : Attribute
{
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Brickoven.Engine.TrimRoots.Kept)]
    public static void RunAll(Assembly assembly, World world)
    {
        // Without FlattenHierarchy, a type yields only the static methods it declares, so a hook
        // on a base class isn't run again for its subclasses.
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (m.GetCustomAttribute<LaunchHookAttribute>() != null && m.GetParameters().Length == 0)
                {
                    // Invoke wraps a hook's own exception, so it is logged here and the remaining
                    // hooks still run.
                    try { m.Invoke(null, null); }
                    catch (TargetInvocationException e) { world.Log.Error($"Launch hook {type.Name}.{m.Name} failed: {e.InnerException?.Message}"); }
                }
    }
}
