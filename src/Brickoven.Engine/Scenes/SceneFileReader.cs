using System.Globalization;
using System.IO.Hashing;
using Brickoven.Engine.Platform;
using YamlDotNet.RepresentationModel;

namespace Brickoven.Engine.Scenes;

/// <summary>One object of a scene file as read: its name, its YAML, its children and behaviour types.</summary>
internal sealed class ObjectSpec
{
    public required string Name;
    public required YamlMappingNode Map;
    public ObjectSpec? Parent;
    public readonly List<ObjectSpec> Children = new();
    public readonly List<(Type Type, YamlMappingNode Map)> Behaviours = new();
}

/// <summary>A scene file as read: its top mapping and its objects (null and none when it could not be read whole).</summary>
internal sealed record SceneReading(YamlMappingNode? Root, List<ObjectSpec> Roots, ulong? Stamp);

/// <summary>
/// Reads a scene file into objects: the file itself (a regular file under the size cap), its YAML
/// (within the nesting and node limits, no aliases) and its objects, with <c>repeat</c> expanded.
/// Every copy a repeat makes counts against the file's budget, so nested repeats cannot multiply
/// past it. Faults go to the list given, each naming the file and the line.
/// </summary>
internal sealed class SceneFileReader(BehaviourTypes types, YamlLimits limits)
{
    /// <summary>The most objects a scene may hold once repeats are expanded; the game's biggest has 166.</summary>
    public const int MaxObjects = 20_000;

    private static readonly string[] ObjectKeys =
    {
        "name", "active", "tag", "position", "rotation", "scale", "persistent", "repeat", "positions",
        "sprite", "collider", "audio", "particles", "text", "camera", "animator", "spriteAnimator",
        "canvas", "uiImage", "uiText", "uiButton", "behaviours", "children",
    };

    public SceneReading Read(string path, YamlReader reader)
    {
        var roots = new List<ObjectSpec>();
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, limits.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reader.FaultAt(0, $"cannot read the scene file: {e.Message}");
            return new SceneReading(null, roots, null);
        }
        var stamp = XxHash3.HashToUInt64(bytes);
        var text = Utf8Text.Decode(bytes, out var badLine);
        if (badLine > 0) reader.WarnAt(badLine, "the file is not valid UTF-8 text here; what cannot be read is taken as '\uFFFD'");
        YamlStream stream;
        try
        {
            stream = LimitedYaml.Load(text, limits);
        }
        catch (YamlFault e)
        {
            reader.FaultAt(e.Line, $"malformed scene file: {e.Message}");
            return new SceneReading(null, roots, stamp);
        }

        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            reader.FaultAt(0, "a scene file is a mapping with an 'objects' list");
            return new SceneReading(null, roots, stamp);
        }
        if (stream.Documents.Count > 1)
        {
            reader.FaultAt(stream.Documents[1].RootNode.Start.Line, "one scene a file: a second document ('---') was found");
            return new SceneReading(null, roots, stamp);
        }
        reader.CheckKeys(root, "", "scene", "scene", "objects");
        if (YamlReader.Get(root, "objects") is not YamlSequenceNode objects)
        {
            reader.Fault(root, "", "the scene has no 'objects' list");
            return new SceneReading(root, roots, stamp);
        }
        var budget = new Budget(limits.MaxNodes);
        foreach (var n in objects.Children)
            if (!ReadObject(n, null, reader, roots, budget))
                // Half a scene would only bury the fault under the faults of what is missing.
                return new SceneReading(null, new List<ObjectSpec>(), stamp);
        return new SceneReading(root, roots, stamp);
    }

    /// <summary>What repeats may still copy: objects and YAML nodes.</summary>
    private sealed class Budget(int nodes)
    {
        public int Objects = MaxObjects;
        public int Nodes = nodes;
    }

    /// <summary>Reads one object (or the copies of a repeat) into <paramref name="into"/>; false once the budget is spent.</summary>
    private bool ReadObject(YamlNode node, ObjectSpec? parent, YamlReader reader, List<ObjectSpec> into, Budget budget)
    {
        if (node is not YamlMappingNode map)
        {
            reader.Fault(node, "", "an object must be a mapping with a 'name'");
            return true;
        }
        var repeat = YamlReader.Get(map, "repeat");
        if (repeat != null)
        {
            if (!int.TryParse(YamlReader.Scalar(repeat), out var count) || count < 1 || count > 500)
            {
                reader.Fault(repeat, YamlReader.Scalar(YamlReader.Get(map, "name")) ?? "", "'repeat' must be a count from 1 to 500");
                return true;
            }
            var positions = YamlReader.Get(map, "positions") as YamlSequenceNode;
            var size = NodeCount(map);
            for (var i = 1; i <= count; i++)
            {
                budget.Nodes -= size;
                if (budget.Nodes < 0) return Spent(reader, repeat, $"more than {limits.MaxNodes} values once 'repeat' is expanded");
                var copy = (YamlMappingNode)Substitute(map, i, reader);
                if (positions != null && i <= positions.Children.Count)
                    copy.Children[new YamlScalarNode("position")] = positions.Children[i - 1];
                copy.Children.Remove(new YamlScalarNode("repeat"));
                copy.Children.Remove(new YamlScalarNode("positions"));
                if (!ReadObject(copy, parent, reader, into, budget)) return false;
            }
            return true;
        }

        var name = YamlReader.Scalar(YamlReader.Get(map, "name"));
        if (string.IsNullOrEmpty(name))
        {
            reader.Fault(map, "", "an object has no 'name'");
            return true;
        }
        if (--budget.Objects < 0) return Spent(reader, map, $"more than {MaxObjects} objects once 'repeat' is expanded");
        var parsed = new ObjectSpec { Name = name, Map = map, Parent = parent };
        into.Add(parsed);
        reader.CheckKeys(map, name, "object", ObjectKeys);

        if (YamlReader.Get(map, "behaviours") is { } bs)
        {
            if (bs is not YamlSequenceNode seq) reader.Fault(bs, name, "'behaviours' must be a list");
            else
                foreach (var b in seq.Children)
                {
                    if (b is not YamlMappingNode bm || YamlReader.Scalar(YamlReader.Get(bm, "type")) is not { } typeName)
                    {
                        reader.Fault(b, name, "a behaviour needs a 'type'");
                        continue;
                    }
                    if (!types.TryGet(typeName, out var type))
                    {
                        reader.Fault(b, name, $"unknown behaviour type '{typeName}'");
                        continue;
                    }
                    parsed.Behaviours.Add((type, bm));
                }
        }

        if (YamlReader.Get(map, "children") is { } cs)
        {
            if (cs is not YamlSequenceNode seq) reader.Fault(cs, name, "'children' must be a list");
            else
                foreach (var c in seq.Children)
                    if (!ReadObject(c, parsed, reader, parsed.Children, budget)) return false;
        }
        return true;
    }

    private static bool Spent(YamlReader reader, YamlNode at, string fault)
    {
        reader.Fault(at, "", fault);
        return false;
    }

    private static int NodeCount(YamlNode node) => node switch
    {
        YamlSequenceNode q => 1 + q.Children.Sum(NodeCount),
        YamlMappingNode m => 1 + m.Children.Sum(kv => NodeCount(kv.Key) + NodeCount(kv.Value)),
        _ => 1,
    };

    /// <summary>A copy of a node with "{i}" replaced by the repeat number in every text; its faults name the original's lines.</summary>
    private static YamlNode Substitute(YamlNode node, int i, YamlReader reader) => reader.CopyOf(node switch
    {
        YamlScalarNode s => new YamlScalarNode(s.Value?.Replace("{i}", i.ToString(CultureInfo.InvariantCulture))) { Style = s.Style },
        YamlSequenceNode q => new YamlSequenceNode(q.Children.Select(c => Substitute(c, i, reader))),
        YamlMappingNode m => new YamlMappingNode(m.Children.Select(kv => new KeyValuePair<YamlNode, YamlNode>(Substitute(kv.Key, i, reader), Substitute(kv.Value, i, reader)))),
        _ => node,
    }, node);
}
