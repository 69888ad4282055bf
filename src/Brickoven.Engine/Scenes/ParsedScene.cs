namespace Brickoven.Engine.Scenes;

/// <summary>
/// A scene file read and checked by <see cref="SceneLoader.Parse"/>: its faults, or objects ready to be
/// built (any number of times, into any world). Never changed after it is made, so it may be made on a
/// worker thread and built on the main one.
/// </summary>
public sealed class ParsedScene
{
    private int _warned;

    internal ParsedScene(string path, ulong? stamp, IReadOnlyList<ObjectSpec> roots, IReadOnlyList<string> faults,
        IReadOnlyList<string>? warnings = null)
    {
        Path = path;
        Stamp = stamp;
        Roots = roots;
        Faults = faults;
        Warnings = warnings ?? [];
    }

    /// <summary>What was taken but not as written (a text cut short, bytes that are not UTF-8), each naming the file and the line.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>The warnings the first time asked, then none: a scene built again says them once.</summary>
    internal IReadOnlyList<string> TakeWarnings() => Interlocked.Exchange(ref _warned, 1) == 0 ? Warnings : [];

    public string Path { get; }

    /// <summary>Every fault found, each naming the file, the line, the object and what is wrong; empty when sound.</summary>
    public IReadOnlyList<string> Faults { get; }

    /// <summary>A hash of the bytes that were read: a file changed since is read again.</summary>
    internal ulong? Stamp { get; }

    internal IReadOnlyList<ObjectSpec> Roots { get; }

    /// <summary>The behaviour classes the scene's objects carry, each once.</summary>
    public IReadOnlyList<Type> BehaviourTypes
    {
        get
        {
            var types = new List<Type>();
            void Collect(ObjectSpec s)
            {
                foreach (var (type, _) in s.Behaviours)
                    if (!types.Contains(type)) types.Add(type);
                foreach (var c in s.Children) Collect(c);
            }
            foreach (var r in Roots) Collect(r);
            return types;
        }
    }
}
