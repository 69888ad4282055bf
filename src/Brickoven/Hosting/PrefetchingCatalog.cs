using System.Numerics;
using Brickoven.Engine.Assets;
using Brickoven.Engine.Platform;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// The asset catalog the game sees: the assets folder, plus the prefetch hook, passed to whoever
/// prepares textures (the window; nobody when headless).
/// </summary>
public sealed class PrefetchingCatalog : IAssetCatalog
{
    private readonly FileAssetCatalog _files;

    public PrefetchingCatalog(FileAssetCatalog files) => _files = files;

    public FileAssetCatalog Files => _files;

    /// <summary>Called with art names the game will draw soon.</summary>
    public Action<IReadOnlyList<string>>? OnPrefetch { get; set; }

    public bool HasArt(string name) => _files.HasArt(name);
    public bool HasSound(string name) => _files.HasSound(name);
    public Vector2? ArtSize(string name) => _files.ArtSize(name);
    public double SoundDuration(string name) => _files.SoundDuration(name);

    public void Prefetch(IEnumerable<string> artNames)
    {
        var handler = OnPrefetch;
        if (handler == null) return;
        var known = new List<string>();
        foreach (var n in artNames)
            if (_files.HasArt(n)) known.Add(n);
        if (known.Count > 0) handler(known);
    }
}
