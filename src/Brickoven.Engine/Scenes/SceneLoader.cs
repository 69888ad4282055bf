using System.Collections.Concurrent;
using System.IO.Hashing;
using Brickoven.Engine.Platform;

namespace Brickoven.Engine.Scenes;

/// <summary>
/// Reads a scene file and builds its objects, in three steps: <see cref="SceneFileReader"/> reads the
/// file within its limits, <see cref="SceneChecker"/> checks the whole scene, and only a scene without
/// a fault goes to <see cref="SceneBuilder"/>. Any fault is a <see cref="SceneLoadException"/> naming
/// the file, the line, the object and the fault. Reading and checking (<see cref="Parse"/>) touches no
/// world and may run on any thread; a scene read once is built from that reading again while its file
/// is unchanged, so a scene change costs only the building.
/// </summary>
public sealed class SceneLoader
{
    private readonly SceneFileReader _reader;
    private readonly SceneChecker _checker;
    private readonly SceneBuilder _builder;
    private readonly ConcurrentDictionary<string, Task<ParsedScene>> _parsed = new(StringComparer.Ordinal);

    public SceneLoader(IAssetCatalog assets, BehaviourTypes types, YamlLimits? limits = null)
    {
        _reader = new SceneFileReader(types, limits ?? YamlLimits.SceneFile);
        _checker = new SceneChecker(assets);
        _builder = new SceneBuilder(assets);
    }

    /// <summary>Checks a scene file without building it; returns the faults (empty when sound).</summary>
    public IReadOnlyList<string> Check(string path, IEnumerable<string>? requiredNames = null, Type? requiredController = null) =>
        Parse(path, requiredNames, requiredController).Faults;

    /// <summary>Reads and checks a scene file, ready to build. Touches no world: safe on any thread.</summary>
    public ParsedScene Parse(string path, IEnumerable<string>? requiredNames = null, Type? requiredController = null)
    {
        var faults = new List<string>();
        var warnings = new List<string>();
        var reader = new YamlReader(path, faults, warnings);
        var reading = _reader.Read(path, reader);
        _checker.Check(reading, reader, requiredNames, requiredController);
        return new ParsedScene(path, reading.Stamp, reading.Roots, faults, warnings);
    }

    /// <summary>
    /// Starts reading and checking a scene file on a worker thread (a scene that may open soon), unless
    /// that is done or under way. <see cref="Load(World, string, IEnumerable{string}, Type)"/> takes the result.
    /// </summary>
    public Task<ParsedScene> Prepare(string path, IEnumerable<string>? requiredNames = null, Type? requiredController = null)
    {
        var names = requiredNames?.ToArray();
        var key = KeyOf(path, names, requiredController);
        if (_parsed.TryGetValue(key, out var known) && !IsStale(known)) return known;
        var task = Task.Run(() =>
        {
            var scene = Parse(path, names, requiredController);
            CodeWarmer.Warm(scene.BehaviourTypes);
            return scene;
        });
        _parsed[key] = task;
        return task;
    }

    /// <summary>Builds the scene into the world, or throws with every fault found.</summary>
    public void Load(World world, string path, IEnumerable<string>? requiredNames = null, Type? requiredController = null)
    {
        var names = requiredNames?.ToArray();
        var key = KeyOf(path, names, requiredController);
        ParsedScene? scene = null;
        if (_parsed.TryGetValue(key, out var known) && !IsStale(known))
        {
            // A reading still under way finishes sooner than a fresh one; a failed one is redone here,
            // where its fault shows as itself.
            try { scene = known.GetAwaiter().GetResult(); }
            catch (Exception) { scene = null; }
        }
        if (scene == null)
        {
            scene = Parse(path, names, requiredController);
            _parsed[key] = Task.FromResult(scene);
        }
        Load(world, scene);
    }

    /// <summary>Builds a scene read by <see cref="Parse"/> into the world, or throws with its faults.</summary>
    public void Load(World world, ParsedScene scene)
    {
        if (scene.Faults.Count > 0) throw new SceneLoadException(scene.Path, scene.Faults);
        foreach (var warning in scene.TakeWarnings()) world.Log.Warn(warning);
        var faults = new List<string>();
        _builder.Build(world, scene.Roots, new YamlReader(scene.Path, faults));
        if (faults.Count > 0) throw new SceneLoadException(scene.Path, faults);
    }

    private static string KeyOf(string path, string[]? names, Type? controller) =>
        Path.GetFullPath(path) + "|" + controller?.FullName + "|" + (names == null ? "" : string.Join(",", names));

    /// <summary>A hash of the file's bytes (null when it cannot be read): a file edited since it was read is read again.
    /// It only has to notice a change, so it is no cryptographic one: those need the system's OpenSSL on Linux.</summary>
    private static ulong? ContentStamp(string path)
    {
        try { return XxHash3.HashToUInt64(RegularFile.ReadAllBytes(path, YamlLimits.SceneFile.MaxBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    // Only a finished reading is compared with the file; one under way is trusted, it began moments ago.
    private static bool IsStale(Task<ParsedScene> task)
    {
        if (!task.IsCompletedSuccessfully) return false;
        var then = task.Result.Stamp;
        var now = ContentStamp(task.Result.Path);
        return then != now;
    }
}
