/*
 * Turns a scene's YAML into a flat list of the arts it names, each with its drawn size, plus the
 * camera zoom. Scan loads the document, then its local Walk goes down the object tree from the
 * root "objects" list, multiplying scales and passing the UI flag from parent to child. Every art
 * found goes through Add, which filters and sizes it. ScenePrefetcher calls Scan on a worker
 * thread, so the two delegates passed in run there too.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Brickoven.Desktop.Hosting;

/// <summary>An art a scene file draws, at its size in units, in the world or on the UI canvas.</summary>
public readonly record struct SceneArt(string Art, Vector2 Size, bool Ui);

/// <summary>What a scene file will draw: its arts with their sizes, and its camera's zoom.</summary>
public sealed record SceneArtList(IReadOnlyList<SceneArt> Arts, float Zoom);

/// <summary>
/// Reads a scene file just far enough to know which art it shows and how big, so the window can
/// rasterize a coming scene's art before it opens. Tolerant: anything it cannot read is skipped (the
/// scene loader is the one that reports faults).
/// </summary>
public static class SceneArtScanner
{
    /// <summary>
    /// An unreadable file or one without an "objects" list gives an empty list and zoom 1, which
    /// ScenePrefetcher then keeps for that path like any other result.
    /// </summary>
    public static SceneArtList Scan(string path, Func<string, bool> hasArt, Func<string, Vector2?> naturalSize)
    {
        var arts = new List<SceneArt>();
        var zoom = 1f;
        YamlStream stream;
        try
        {
            stream = new YamlStream();
            using var reader = File.OpenText(path);
            stream.Load(reader);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or YamlDotNet.Core.YamlException)
        {
            return new SceneArtList(arts, zoom);
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root
            || Get(root, "objects") is not YamlSequenceNode objects)
            return new SceneArtList(arts, zoom);

        // Size falls back from the given one to the art's natural size, then to 1 by 1. Size 3 by
        // 4 under scale (-2, 1) is listed as 6 by 4, since a mirrored art needs the same pixels.
        // The same art may be listed repeatedly.
        void Add(string? art, Vector2? size, Vector2 scale, bool ui)
        {
            if (string.IsNullOrEmpty(art) || !hasArt(art)) return;
            var s = (size ?? naturalSize(art) ?? Vector2.One) * scale;
            arts.Add(new SceneArt(art, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), ui));
        }

        void Walk(YamlNode node, Vector2 parentScale, bool parentUi, int repeatIndex)
        {
            if (node is not YamlMappingNode map) return;
            // Index 0 means not yet expanded. With repeat 3 the same node is walked again as 1, 2
            // and 3, and the nonzero index stops it expanding again. A count outside 1 to 500
            // leaves the node walked once.
            if (repeatIndex == 0 && int.TryParse(Scalar(Get(map, "repeat")), out var count) && count is > 0 and <= 500)
            {
                for (var i = 1; i <= count; i++) Walk(map, parentScale, parentUi, i);
                return;
            }
            string? Text(YamlNode? n) => repeatIndex > 0 ? Scalar(n)?.Replace("{i}", repeatIndex.ToString(CultureInfo.InvariantCulture)) : Scalar(n);

            var scale = parentScale * ScaleOf(Get(map, "scale"));
            var ui = parentUi || Scalar(Get(map, "canvas")) == "true";
            // The last positive zoom met in walking order wins.
            if (Get(map, "camera") is YamlMappingNode cam && TryFloat(Get(cam, "zoom"), out var z) && z > 0) zoom = z;

            Vector2? spriteSize = null;
            if (Get(map, "sprite") is YamlMappingNode sprite)
            {
                spriteSize = SizeOf(Get(sprite, "size"));
                var art = Text(Get(sprite, "art"));
                // Fixed here so that collection arts and animation frames below take the main
                // art's size, not their own.
                spriteSize ??= art != null ? naturalSize(art) : null;
                Add(art, spriteSize, scale, ui);
                if (Get(sprite, "collection") is YamlMappingNode coll)
                    foreach (var (_, v) in coll.Children) Add(Text(v), spriteSize, scale, ui);
            }
            if (Get(map, "spriteAnimator") is YamlMappingNode sa && Get(sa, "clips") is YamlMappingNode clips)
                foreach (var (_, clip) in clips.Children)
                    if (clip is YamlMappingNode cm && Get(cm, "frames") is YamlSequenceNode frames)
                        foreach (var f in frames.Children) Add(Text(f), spriteSize, scale, ui);
            if (Get(map, "uiImage") is YamlMappingNode image)
                Add(Text(Get(image, "art")), SizeOf(Get(image, "size")), scale, true);
            if (Get(map, "children") is YamlSequenceNode children)
                foreach (var c in children.Children) Walk(c, scale, ui, 0);
        }

        foreach (var o in objects.Children) Walk(o, Vector2.One, false, 0);
        return new SceneArtList(arts, zoom);
    }

    private static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private static string? Scalar(YamlNode? node) => (node as YamlScalarNode)?.Value;

    private static bool TryFloat(YamlNode? node, out float value) =>
        float.TryParse(Scalar(node), NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Needs two leading numbers; further items are ignored.
    /// </summary>
    private static Vector2? SizeOf(YamlNode? node) =>
        node is YamlSequenceNode { Children.Count: >= 2 } s && TryFloat(s.Children[0], out var x) && TryFloat(s.Children[1], out var y)
            ? new Vector2(x, y)
            : null;

    /// <summary>
    /// 2 gives (2, 2), [2, 3] gives (2, 3), and a missing or unreadable scale gives (1, 1).
    /// </summary>
    private static Vector2 ScaleOf(YamlNode? node)
    {
        if (TryFloat(node, out var uniform)) return new Vector2(uniform);
        return SizeOf(node) ?? Vector2.One;
    }
}
