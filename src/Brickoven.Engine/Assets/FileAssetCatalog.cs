/*
 * Scans an assets folder once, at construction, into two sets of names, and answers the existence
 * checks from those sets, so files added later do not show up there. Art sizes take another path:
 * they are read from the SVG on disk at first request, without consulting the art set, and then
 * cached under a lock. Sound lengths come from a function the caller supplies.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Brickoven.Engine.Platform;

namespace Brickoven.Engine.Assets;

/// <summary>
/// The art and sounds in an assets folder: art is "art/&lt;name&gt;.svg" (name like "demolition/crane"),
/// sounds are "sounds/&lt;name&gt;.yaml" recipes or WAV/OGG files of the same name.
/// </summary>
public sealed class FileAssetCatalog : IAssetCatalog
{
    /// <summary>
    /// Groups 1 and 2 are the view box's origin, matched only to reach groups 3 and 4, its width
    /// and height.
    /// </summary>
    private static readonly Regex ViewBox = new(@"viewBox\s*=\s*""\s*([-\d.]+)[\s,]+([-\d.]+)[\s,]+([\d.]+)[\s,]+([\d.]+)\s*""", RegexOptions.Compiled);
    private static readonly string[] SoundExtensions = { ".yaml", ".wav", ".ogg" };

    private readonly HashSet<string> _art = new(StringComparer.Ordinal);
    private readonly HashSet<string> _sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value is a remembered failure, so a missing or unreadable file is not tried again.
    /// </summary>
    private readonly Dictionary<string, Vector2?> _sizes = new();
    private readonly Func<string, double> _soundDuration;

    public FileAssetCatalog(string assetsRoot, Func<string, double>? soundDuration = null)
    {
        Root = assetsRoot;
        _soundDuration = soundDuration ?? (_ => 1.0);
        var artDir = Path.Combine(assetsRoot, "art");
        // Subfolders become part of the name: art/demolition/crane.svg is stored as
        // "demolition/crane", with forward slashes on every platform.
        if (Directory.Exists(artDir))
            foreach (var f in Directory.EnumerateFiles(artDir, "*.svg", SearchOption.AllDirectories))
                _art.Add(Path.GetRelativePath(artDir, f)[..^4].Replace('\\', '/'));
        var soundDir = Path.Combine(assetsRoot, "sounds");
        // Only the top folder is searched, and files that differ just in extension collapse into
        // one name.
        if (Directory.Exists(soundDir))
            foreach (var f in Directory.EnumerateFiles(soundDir))
                if (Array.IndexOf(SoundExtensions, Path.GetExtension(f).ToLowerInvariant()) >= 0)
                    _sounds.Add(Path.GetFileNameWithoutExtension(f));
    }

    public string Root { get; }
    public IReadOnlyCollection<string> ArtNames => _art;
    public IReadOnlyCollection<string> SoundNames => _sounds;

    public string ArtPath(string name) => Path.Combine(Root, "art", name + ".svg");

    public bool HasArt(string name) => _art.Contains(name);

    public bool HasSound(string name) => _sounds.Contains(name);

    public double SoundDuration(string name) => _sounds.Contains(name) ? _soundDuration(name) : 0;

    /// <summary>The art's view box at 100 pixels a world unit.</summary>
    public Vector2? ArtSize(string name)
    {
        // Held during the file read as well, so two threads asking for the same art do not both
        // parse it.
        lock (_sizes)
        {
            if (_sizes.TryGetValue(name, out var cached)) return cached;
            Vector2? size = null;
            try
            {
                var path = ArtPath(name);
                if (File.Exists(path))
                {
                    using var reader = new StreamReader(path);
                    // The view box must lie within the first 4096 characters. For example, "0 0
                    // 250 120" gives 2.5 by 1.2 world units.
                    var head = new char[4096];
                    var n = reader.Read(head, 0, head.Length);
                    var m = ViewBox.Match(new string(head, 0, n));
                    if (m.Success)
                        size = new Vector2(
                            float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) / 100f,
                            float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) / 100f);
                }
            }
            catch (IOException) { }
            _sizes[name] = size;
            return size;
        }
    }
}
