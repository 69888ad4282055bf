using System.Collections.Concurrent;
using System.Numerics;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// When a scene opens, reads the scene files that may come next on a background thread and hands their
/// art lists to the window, which has them rasterized ahead of need. Each file is read once.
/// </summary>
public sealed class ScenePrefetcher
{
    private readonly Func<int, IReadOnlyList<string>> _likelyNext;
    private readonly Func<string, bool> _hasArt;
    private readonly Func<string, Vector2?> _naturalSize;
    private readonly ConcurrentDictionary<string, SceneArtList> _scanned = new();
    private readonly ConcurrentQueue<SceneArtList> _ready = new();

    /// <param name="likelyNext">Scene files that may open after the given scene index.</param>
    public ScenePrefetcher(Func<int, IReadOnlyList<string>> likelyNext, Func<string, bool> hasArt, Func<string, Vector2?> naturalSize)
    {
        _likelyNext = likelyNext;
        _hasArt = hasArt;
        _naturalSize = naturalSize;
    }

    public void SceneEntered(int index)
    {
        IReadOnlyList<string> paths;
        try
        {
            paths = _likelyNext(index);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return; // only a hint: a wrong guess costs nothing but time
        }
        if (paths.Count == 0) return;
        Task.Run(() =>
        {
            foreach (var path in paths)
                _ready.Enqueue(_scanned.GetOrAdd(path, p => SceneArtScanner.Scan(p, _hasArt, _naturalSize)));
        });
    }

    /// <summary>The next art list read, for the main thread to queue.</summary>
    public bool TryTake(out SceneArtList list) => _ready.TryDequeue(out list!);
}
