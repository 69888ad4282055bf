using Brickoven.Engine;
using Brickoven.Game.Shell;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// When a scene opens, has the scene files that may open next read and checked on a worker thread
/// (the loader keeps each reading), so that the scene change itself only builds the objects. Only the
/// reading runs off the main thread; the world is never touched there.
/// </summary>
public sealed class ScenePreparer
{
    private readonly World _world;
    private readonly Func<int, IReadOnlyList<string>> _likelyNext;

    /// <param name="likelyNext">Scene files that may open after the given scene index.</param>
    public ScenePreparer(World world, Func<int, IReadOnlyList<string>> likelyNext)
    {
        _world = world;
        _likelyNext = likelyNext;
    }

    public void SceneEntered(int index)
    {
        if (_world.Scenes is not SceneTable table) return;
        IReadOnlyList<string> paths;
        try
        {
            paths = _likelyNext(index);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return; // only a head start: the scene change reads the file itself
        }
        foreach (var path in paths)
        {
            var file = Path.GetFileName(path);
            foreach (var entry in SceneTable.Entries)
                if (entry.File == file && table.PathOf(entry.Index) is var own && File.Exists(own))
                    table.Loader.Prepare(own, null, table.ControllerOf(entry.Index));
        }
    }
}
