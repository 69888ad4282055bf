/*
 * Collects the concrete behaviour classes of the given assemblies and of the engine itself once,
 * at construction, then finds them by simple class name, case-sensitively.
 */
using System.Reflection;

namespace Brickoven.Engine.Scenes;

/// <summary>The behaviour classes that scene files may name, by class name.</summary>
public sealed class BehaviourTypes
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2065", Justification = Brickoven.Engine.TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Brickoven.Engine.TrimRoots.Kept)]
    public BehaviourTypes(params Assembly[] assemblies)
    {
        // The engine's assembly comes last and TryAdd keeps the first class of a name, so a given
        // assembly's class wins over the engine's. Classes without a public parameterless
        // constructor are left out.
        foreach (var a in assemblies.Append(typeof(Behaviour).Assembly).Distinct())
            foreach (var t in a.GetTypes())
                if (!t.IsAbstract && typeof(Behaviour).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                    _types.TryAdd(t.Name, t);
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);

    public IEnumerable<Type> All => _types.Values;
}
