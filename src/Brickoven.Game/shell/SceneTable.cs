/*
 * Maps build indexes to scene files and controller types, and builds a world's scene from them.
 * Build turns an index into a path and a controller type, refuses to go on if either is missing,
 * and hands both to the scene loader. CheckAll makes the same two tests over the whole table but
 * collects the faults instead of throwing. The loader and the type lookup are created once in the
 * constructor and shared by both routes.
 */
using Brickoven.Engine;
using Brickoven.Engine.Assets;
using Brickoven.Engine.Scenes;

namespace Brickoven.Game.Shell;

/// <summary>One row of the scene table: build index, file, name and the controller the scene must hold.</summary>
public sealed record SceneEntry(int Index, string File, string Name, string Controller);

/// <summary>
/// The build order of the game's sixteen scenes, read from the scene files. A scene whose file is
/// missing or faulty is a load error naming the file, the object and the fault.
/// </summary>
public sealed class SceneTable : ISceneSource
{
    /// <summary>
    /// A row's position must equal its Index: NameOf, PathOf and ControllerOf look up by position,
    /// while IndexOf returns the Index field. "Serving" gives 14, and Entries[14] is that same row.
    /// Inserting or moving a row also means updating the constants below.
    /// </summary>
    public static readonly IReadOnlyList<SceneEntry> Entries = new SceneEntry[]
    {
        new(0, "00-splash.yaml", "Splash", "Loading"),
        new(1, "01-loading.yaml", "LoadingScreen", "LoadingS"),
        new(2, "02-demolition.yaml", "Demolition", "Demolish"),
        new(3, "03-mixing.yaml", "Mixing", "MixingScene"),
        new(4, "04-exterior-walls.yaml", "ExteriorWalls", "Exterior"),
        new(5, "05-plastering.yaml", "Plastering", "CementScene"),
        new(6, "06-exterior-decoration.yaml", "ExteriorDecoration", "ExteriorDecoration"),
        new(7, "07-kitchen.yaml", "Kitchen", "Kitchen"),
        new(8, "08-cash-counter.yaml", "CashCounter", "CashCounter"),
        new(9, "09-cash-counter-extension.yaml", "CashCounterEx", "CashCounterEx"),
        new(10, "10-ingredients.yaml", "Ingredients", "scene6"),
        new(11, "11-dough.yaml", "Dough", "scene7"),
        new(12, "12-toppings.yaml", "Toppings", "scene8"),
        new(13, "13-oven.yaml", "Oven", "scene9"),
        new(14, "14-serving.yaml", "Serving", "Serving"),
        new(15, "15-main-menu.yaml", "MainMenu", "MainMenu"),
    };

    public const int Splash = 0, LoadingScreen = 1, FirstStep = 2, Serving = 14, MainMenu = 15;

    private readonly SceneLoader _loader;
    private readonly BehaviourTypes _types;

    public SceneTable(string scenesDirectory, FileAssetCatalog assets)
    {
        ScenesDirectory = scenesDirectory;
        _types = new BehaviourTypes(typeof(SceneTable).Assembly);
        // Takes the same type lookup that ControllerOf uses, so it has to be created after it.
        _loader = new SceneLoader(assets, _types);
    }

    public string ScenesDirectory { get; }
    public SceneLoader Loader => _loader;
    public int Count => Entries.Count;

    public string NameOf(int index) => Entries[index].Name;

    /// <summary>
    /// The match is exact and case-sensitive; an unknown name gives -1, which the index-based
    /// methods here can't take, as Entries[-1] throws.
    /// </summary>
    public int IndexOf(string name)
    {
        foreach (var e in Entries)
            if (e.Name == name) return e.Index;
        return -1;
    }

    public string PathOf(int index) => Path.Combine(ScenesDirectory, Entries[index].File);

    public Type? ControllerOf(int index) => _types.TryGet(Entries[index].Controller, out var t) ? t : null;

    public void Build(World world, int index)
    {
        // Set before loading, so a bare SoundController used during the load already searches this
        // world. It stays set if the load then throws.
        GameWorld.Current = world;
        var path = PathOf(index);
        if (!File.Exists(path))
            throw new SceneLoadException(path, new[] { $"{path}: the scene file for scene {index} ({Entries[index].Name}) does not exist" });
        var controller = ControllerOf(index)
            ?? throw new SceneLoadException(path, new[] { $"{path}: the controller {Entries[index].Controller} of scene {index} does not exist" });
        _loader.Load(world, path, null, controller);
    }

    /// <summary>Checks every scene file; returns the faults of all of them (empty when all are sound).</summary>
    public IReadOnlyList<string> CheckAll()
    {
        var faults = new List<string>();
        foreach (var e in Entries)
        {
            var path = PathOf(e.Index);
            if (!File.Exists(path))
            {
                faults.Add($"{path}: the scene file for scene {e.Index} ({e.Name}) does not exist");
                // Without a file there is nothing for the loader to check, so this scene adds just
                // one fault and the loop moves on.
                continue;
            }
            var controller = ControllerOf(e.Index);
            if (controller == null)
            {
                faults.Add($"{path}: the controller {e.Controller} of scene {e.Index} does not exist");
                continue;
            }
            // Reached only with an existing file and a resolved controller, the same conditions
            // under which Build calls Load.
            faults.AddRange(_loader.Check(path, null, controller));
        }
        return faults;
    }
}
