using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using Brickoven.Engine.Components;
using Brickoven.Engine.Particles;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Platform;
using Brickoven.Engine.Tweening;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Brickoven.Engine.Scenes;

/// <summary>
/// Reads a scene file and builds its objects. The whole file is checked before anything is built:
/// names unique, art and sounds known, behaviour types and fields known, references resolved,
/// methods named by buttons and animation events present, and every behaviour's contract met.
/// Any fault is a <see cref="SceneLoadException"/> naming the file, the object and the fault.
/// Reading and checking (<see cref="Parse"/>) touches no world and may run on any thread; a scene
/// read once is built from that reading again while its file is unchanged, so a scene change costs
/// only the building.
/// </summary>
public sealed class SceneLoader
{
    private static readonly string[] ObjectKeys =
    {
        "name", "active", "tag", "position", "rotation", "scale", "persistent", "repeat", "positions",
        "sprite", "collider", "audio", "particles", "text", "camera", "animator", "spriteAnimator",
        "canvas", "uiImage", "uiText", "uiButton", "behaviours", "children",
    };

    private static readonly Dictionary<Type, string> ComponentKeys = new()
    {
        [typeof(Sprite)] = "sprite", [typeof(BoxCollider)] = "collider", [typeof(AudioSource)] = "audio",
        [typeof(ParticleEmitter)] = "particles", [typeof(TextMesh)] = "text", [typeof(Camera)] = "camera",
        [typeof(Animator)] = "animator", [typeof(SpriteAnimator)] = "spriteAnimator", [typeof(UiImage)] = "uiImage",
        [typeof(UiText)] = "uiText", [typeof(UiButton)] = "uiButton",
    };

    private readonly IAssetCatalog _assets;
    private readonly BehaviourTypes _types;
    private readonly ConcurrentDictionary<string, Task<ParsedScene>> _parsed = new(StringComparer.Ordinal);

    public SceneLoader(IAssetCatalog assets, BehaviourTypes types)
    {
        _assets = assets;
        _types = types;
    }

    internal sealed class ObjectSpec
    {
        public required string Name;
        public required YamlMappingNode Map;
        public ObjectSpec? Parent;
        public readonly List<ObjectSpec> Children = new();
        public readonly List<(Type Type, YamlMappingNode Map)> Behaviours = new();
    }

    /// <summary>Checks a scene file without building it; returns the faults (empty when sound).</summary>
    public IReadOnlyList<string> Check(string path, IEnumerable<string>? requiredNames = null, Type? requiredController = null) =>
        Parse(path, requiredNames, requiredController).Faults;

    /// <summary>Reads and checks a scene file, ready to build. Touches no world: safe on any thread.</summary>
    public ParsedScene Parse(string path, IEnumerable<string>? requiredNames = null, Type? requiredController = null)
    {
        var faults = new List<string>();
        var roots = Parse(path, faults, requiredNames, requiredController, out var stamp);
        return new ParsedScene(path, stamp, roots, faults);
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
        var path = scene.Path;
        if (scene.Faults.Count > 0) throw new SceneLoadException(path, scene.Faults);
        var roots = scene.Roots;
        var faults = new List<string>();
        var reader = new YamlReader(path, faults);
        var created = new Dictionary<string, GameObject>();
        var pending = new List<Action<Func<string, GameObject?>>>();
        // Awake waits until every object exists and its fields are set, also when called directly.
        using (world.BeginBuild())
        {
            foreach (var r in roots) Create(world, r, null, reader, created, pending);
            GameObject? Lookup(string name) => created.GetValueOrDefault(name);
            foreach (var resolve in pending) resolve(Lookup);
        }
        if (faults.Count > 0) throw new SceneLoadException(path, faults);
    }

    private static string KeyOf(string path, string[]? names, Type? controller) =>
        Path.GetFullPath(path) + "|" + controller?.FullName + "|" + (names == null ? "" : string.Join(",", names));

    /// <summary>A hash of the file's bytes (null when it cannot be read): a file edited since it was read is read again.</summary>
    private static byte[]? ContentStamp(string path)
    {
        try { return SHA256.HashData(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    // Only a finished reading is compared with the file; one under way is trusted, it began moments ago.
    private static bool IsStale(Task<ParsedScene> task)
    {
        if (!task.IsCompletedSuccessfully) return false;
        var then = task.Result.Stamp;
        var now = ContentStamp(task.Result.Path);
        return then == null || now == null ? then != now : !then.AsSpan().SequenceEqual(now);
    }

    // ------------------------------------------------------------------ parsing and checks

    private List<ObjectSpec> Parse(string path, List<string> faults, IEnumerable<string>? requiredNames, Type? requiredController,
        out byte[]? stamp)
    {
        var reader = new YamlReader(path, faults);
        var roots = new List<ObjectSpec>();
        stamp = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add($"{path}: cannot read the scene file: {e.Message}");
            return roots;
        }
        stamp = SHA256.HashData(bytes);
        YamlStream stream;
        try
        {
            stream = new YamlStream();
            using var text = new StreamReader(new MemoryStream(bytes));
            stream.Load(text);
        }
        catch (YamlException e)
        {
            faults.Add($"{path}:{e.Start.Line}: malformed scene file: {e.InnerException?.Message ?? e.Message}");
            return roots;
        }

        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            faults.Add($"{path}: a scene file is a mapping with an 'objects' list");
            return roots;
        }
        reader.CheckKeys(root, "", "scene", "scene", "objects");
        if (YamlReader.Get(root, "objects") is not YamlSequenceNode objects)
        {
            reader.Fault(root, "", "the scene has no 'objects' list");
            return roots;
        }

        foreach (var n in objects.Children) ParseObject(n, null, reader, roots);

        var all = new List<ObjectSpec>();
        void Collect(ObjectSpec s)
        {
            all.Add(s);
            foreach (var c in s.Children) Collect(c);
        }
        foreach (var r in roots) Collect(r);

        var byName = new Dictionary<string, ObjectSpec>(StringComparer.Ordinal);
        foreach (var s in all)
            if (!byName.TryAdd(s.Name, s))
                reader.Fault(s.Map, s.Name, "the name is used twice in this scene (names must be unique)");

        foreach (var s in all) CheckObject(s, reader, byName);

        if (requiredController != null && !all.Any(s => s.Behaviours.Any(b => requiredController.IsAssignableFrom(b.Type))))
            reader.Fault(root, "", $"the scene has no {requiredController.Name} controller");
        foreach (var name in requiredNames ?? Array.Empty<string>())
            if (!byName.ContainsKey(name)) reader.Fault(root, name, "missing: the scene must contain this object");
        foreach (var s in all)
            foreach (var (type, map) in s.Behaviours)
                foreach (var contract in type.GetCustomAttributes<SceneContractAttribute>(true))
                    foreach (var name in contract.Expanded())
                        if (!byName.ContainsKey(name))
                            reader.Fault(map, name, $"missing: {type.Name} needs this object in its scene");
        return roots;
    }

    private void ParseObject(YamlNode node, ObjectSpec? parent, YamlReader reader, List<ObjectSpec> into)
    {
        if (node is not YamlMappingNode map)
        {
            reader.Fault(node, "", "an object must be a mapping with a 'name'");
            return;
        }
        var repeat = YamlReader.Get(map, "repeat");
        if (repeat != null)
        {
            if (!int.TryParse(YamlReader.Scalar(repeat), out var count) || count < 1 || count > 500)
            {
                reader.Fault(repeat, YamlReader.Scalar(YamlReader.Get(map, "name")) ?? "", "'repeat' must be a count from 1 to 500");
                return;
            }
            var positions = YamlReader.Get(map, "positions") as YamlSequenceNode;
            for (var i = 1; i <= count; i++)
            {
                var copy = (YamlMappingNode)Substitute(map, i);
                if (positions != null && i <= positions.Children.Count)
                    copy.Children[new YamlScalarNode("position")] = positions.Children[i - 1];
                copy.Children.Remove(new YamlScalarNode("repeat"));
                copy.Children.Remove(new YamlScalarNode("positions"));
                ParseObject(copy, parent, reader, into);
            }
            return;
        }

        var name = YamlReader.Scalar(YamlReader.Get(map, "name"));
        if (string.IsNullOrEmpty(name))
        {
            reader.Fault(map, "", "an object has no 'name'");
            return;
        }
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
                    if (!_types.TryGet(typeName, out var type))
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
            else foreach (var c in seq.Children) ParseObject(c, parsed, reader, parsed.Children);
        }
    }

    /// <summary>A copy of a node with "{i}" replaced by the repeat number in every text.</summary>
    private static YamlNode Substitute(YamlNode node, int i) => node switch
    {
        YamlScalarNode s => new YamlScalarNode(s.Value?.Replace("{i}", i.ToString(CultureInfo.InvariantCulture))) { Style = s.Style },
        YamlSequenceNode q => new YamlSequenceNode(q.Children.Select(c => Substitute(c, i))),
        YamlMappingNode m => new YamlMappingNode(m.Children.Select(kv => new KeyValuePair<YamlNode, YamlNode>(Substitute(kv.Key, i), Substitute(kv.Value, i)))),
        _ => node,
    };

    // What each component section of an object may hold, so that every key and value is checked
    // before anything is built (a fault found while building would leave half a scene behind).
    private enum Kind { Text, Number, Whole, Flag, Vector, Colour, Mapping, Align, Origin }

    private static readonly Dictionary<string, (string Key, Kind Kind)[]> Sections = new()
    {
        ["sprite"] = [("art", Kind.Text), ("size", Kind.Vector), ("tint", Kind.Colour), ("alpha", Kind.Number), ("order", Kind.Whole),
            ("flipX", Kind.Flag), ("material", Kind.Text), ("collection", Kind.Mapping)],
        ["collider"] = [("size", Kind.Vector), ("offset", Kind.Vector), ("trigger", Kind.Flag), ("enabled", Kind.Flag), ("depth", Kind.Number)],
        ["audio"] = [("sound", Kind.Text), ("loop", Kind.Flag), ("volume", Kind.Number), ("playOnAwake", Kind.Flag)],
        ["particles"] = [("preset", Kind.Text), ("order", Kind.Whole), ("playOnAwake", Kind.Flag)],
        ["text"] = [("text", Kind.Text), ("size", Kind.Number), ("color", Kind.Colour), ("order", Kind.Whole), ("bold", Kind.Flag),
            ("outline", Kind.Number), ("align", Kind.Align)],
        ["camera"] = [("zoom", Kind.Number), ("background", Kind.Colour)],
        ["uiImage"] = [("art", Kind.Text), ("size", Kind.Vector), ("tint", Kind.Colour), ("fill", Kind.Number), ("order", Kind.Whole),
            ("origin", Kind.Origin)],
        ["uiText"] = [("text", Kind.Text), ("size", Kind.Number), ("color", Kind.Colour), ("enabled", Kind.Flag), ("order", Kind.Whole),
            ("wrap", Kind.Number), ("outline", Kind.Number), ("align", Kind.Align)],
        ["uiButton"] = [("target", Kind.Text), ("onClick", Kind.Text), ("interactable", Kind.Flag), ("sound", Kind.Text)],
        ["spriteAnimator"] = [("default", Kind.Text), ("playOnAwake", Kind.Flag), ("clips", Kind.Mapping)],
        ["animator"] = [("enabled", Kind.Flag), ("default", Kind.Text), ("states", Kind.Mapping)],
    };

    /// <summary>Checks a section's shape, keys and value types; returns the section when it is a mapping.</summary>
    private static YamlMappingNode? CheckSection(YamlReader r, YamlMappingNode obj, string section, string owner)
    {
        var node = YamlReader.Get(obj, section);
        if (node == null) return null;
        if (node is not YamlMappingNode map)
        {
            r.Fault(node, owner, $"'{section}' must be a mapping");
            return null;
        }
        var schema = Sections[section];
        foreach (var (k, v) in map.Children)
        {
            var key = YamlReader.Scalar(k);
            var i = Array.FindIndex(schema, e => e.Key == key);
            if (i < 0)
            {
                // Particles take any particle setting besides their own keys; those are checked apart.
                if (section != "particles") r.Fault(k, owner, $"unknown {section} key '{key}'");
                continue;
            }
            switch (schema[i].Kind)
            {
                case Kind.Text: r.String(map, key!, owner); break;
                case Kind.Number: r.Float(map, key!, owner); break;
                case Kind.Whole: r.Int(map, key!, owner); break;
                case Kind.Flag: r.Bool(map, key!, owner); break;
                case Kind.Vector: r.Vector(map, key!, owner); break;
                case Kind.Colour: r.Color(map, key!, owner); break;
                case Kind.Mapping:
                    if (v is not YamlMappingNode) r.Fault(v, owner, $"'{key}' must be a mapping");
                    break;
                case Kind.Align:
                    if (!Enum.TryParse<TextAlign>(YamlReader.Scalar(v), true, out _))
                        r.Fault(v, owner, $"'{key}' must be one of {string.Join(", ", Enum.GetNames<TextAlign>())}");
                    break;
                case Kind.Origin:
                    if (!Enum.TryParse<FillOrigin>(YamlReader.Scalar(v), true, out _))
                        r.Fault(v, owner, $"'{key}' must be one of {string.Join(", ", Enum.GetNames<FillOrigin>())}");
                    break;
            }
        }
        return map;
    }

    private void CheckObject(ObjectSpec s, YamlReader r, Dictionary<string, ObjectSpec> byName)
    {
        var map = s.Map;
        r.Bool(map, "active", s.Name);
        r.Bool(map, "persistent", s.Name);
        r.Bool(map, "canvas", s.Name);
        r.String(map, "tag", s.Name);
        r.Vector(map, "position", s.Name);
        r.Float(map, "rotation", s.Name);
        r.Vector(map, "scale", s.Name, 1, uniformScalar: true);

        if (CheckSection(r, map, "sprite", s.Name) is { } sprite)
        {
            CheckArt(r, sprite, "art", s.Name, required: false);
            if (YamlReader.Get(sprite, "collection") is YamlMappingNode coll)
                foreach (var (_, v) in coll.Children)
                    if (YamlReader.Scalar(v) is { } art && !_assets.HasArt(art)) r.Fault(v, s.Name, $"unknown art '{art}'");
        }
        CheckSection(r, map, "collider", s.Name);
        if (CheckSection(r, map, "audio", s.Name) is { } audio)
        {
            var sound = YamlReader.Scalar(YamlReader.Get(audio, "sound"));
            if (sound == null) r.Fault(audio, s.Name, "an audio source needs a 'sound'");
            else if (!_assets.HasSound(sound)) r.Fault(YamlReader.Get(audio, "sound"), s.Name, $"unknown sound '{sound}'");
        }
        if (CheckSection(r, map, "particles", s.Name) is { } particles)
        {
            var preset = YamlReader.Scalar(YamlReader.Get(particles, "preset"));
            if (preset == null || !ParticlePresets.TryGet(preset, out var settings))
                r.Fault(particles, s.Name, $"unknown particle preset '{preset}' (known: {string.Join(", ", ParticlePresets.Names)})");
            else ApplyParticleSettings(settings, particles, s.Name, r);
        }
        CheckSection(r, map, "text", s.Name);
        CheckSection(r, map, "camera", s.Name);
        CheckSection(r, map, "uiText", s.Name);
        if (CheckSection(r, map, "uiImage", s.Name) is { } img) CheckArt(r, img, "art", s.Name, required: false);
        if (CheckSection(r, map, "uiButton", s.Name) is { } button)
        {
            var target = YamlReader.Scalar(YamlReader.Get(button, "target"));
            var method = YamlReader.Scalar(YamlReader.Get(button, "onClick"));
            if (string.IsNullOrEmpty(method) && target != null && !byName.ContainsKey(target))
                r.Fault(button, s.Name, $"the button's target '{target}' is not in the scene");
            CheckMethod(r, button, s.Name, target, method, byName);
            if (YamlReader.Scalar(YamlReader.Get(button, "sound")) is { Length: > 0 } sound && !_assets.HasSound(sound))
                r.Fault(YamlReader.Get(button, "sound"), s.Name, $"unknown sound '{sound}'");
        }
        if (CheckSection(r, map, "animator", s.Name) is { } anim && YamlReader.Get(anim, "states") is YamlMappingNode states)
            foreach (var (_, stateNode) in states.Children)
                CheckAnimationState(s, stateNode, r, byName);
        if (CheckSection(r, map, "spriteAnimator", s.Name) is { } sa && YamlReader.Get(sa, "clips") is YamlMappingNode clips)
            foreach (var (_, clip) in clips.Children)
            {
                if (clip is not YamlMappingNode cm)
                {
                    r.Fault(clip, s.Name, "a sprite clip must be a mapping of fps, loop and frames");
                    continue;
                }
                r.CheckKeys(cm, s.Name, "sprite clip", "fps", "loop", "frames");
                r.Float(cm, "fps", s.Name);
                r.Bool(cm, "loop", s.Name);
                if (YamlReader.Get(cm, "frames") is YamlSequenceNode frames)
                    foreach (var f in frames.Children)
                        if (YamlReader.Scalar(f) is { } art && !_assets.HasArt(art)) r.Fault(f, s.Name, $"unknown art '{art}'");
            }

        foreach (var (type, bmap) in s.Behaviours) CheckBehaviour(type, bmap, s, r, byName);
    }

    private static void CheckAnimationState(ObjectSpec s, YamlNode stateNode, YamlReader r, Dictionary<string, ObjectSpec> byName)
    {
        if (stateNode is not YamlMappingNode st)
        {
            r.Fault(stateNode, s.Name, "an animation state must be a mapping");
            return;
        }
        r.CheckKeys(st, s.Name, "animation state", "length", "loop", "tracks", "events");
        r.Float(st, "length", s.Name);
        r.Bool(st, "loop", s.Name);
        if (YamlReader.Get(st, "tracks") is YamlSequenceNode tracks)
            foreach (var t in tracks.Children)
            {
                if (t is not YamlMappingNode tmap)
                {
                    r.Fault(t, s.Name, "an animation track must be a mapping of target, property and keys");
                    continue;
                }
                r.CheckKeys(tmap, s.Name, "animation track", "target", "property", "keys");
                var propName = r.String(tmap, "property", s.Name) ?? "";
                if (!Enum.TryParse<AnimatedProperty>(propName, true, out _))
                    r.Fault(t, s.Name, $"unknown animated property '{propName}' (known: {string.Join(", ", Enum.GetNames<AnimatedProperty>())})");
                var target = r.String(tmap, "target", s.Name) ?? "";
                if (FindDescendant(s, target) == null) r.Fault(t, s.Name, $"'{target}' is not a child of '{s.Name}'");
                if (YamlReader.Get(tmap, "keys") is YamlSequenceNode ks)
                    foreach (var key in ks.Children)
                        if (key is not YamlSequenceNode { Children.Count: 2 } pair
                            || !YamlReader.TryFloat(pair.Children[0], out _) || !YamlReader.TryFloat(pair.Children[1], out _))
                            r.Fault(key, s.Name, "an animation key is [time, value]");
            }
        if (YamlReader.Get(st, "events") is YamlSequenceNode events)
            foreach (var e in events.Children)
            {
                if (e is not YamlMappingNode em)
                {
                    r.Fault(e, s.Name, "an animation event must be a mapping of time and method");
                    continue;
                }
                r.CheckKeys(em, s.Name, "animation event", "time", "method");
                r.Float(em, "time", s.Name);
                if (r.String(em, "method", s.Name) is { } method) CheckMethod(r, em, s.Name, s.Name, method, byName);
            }
    }

    /// <summary>A descendant by a '/' path of names, as the animator looks them up ("" is the object itself).</summary>
    private static ObjectSpec? FindDescendant(ObjectSpec s, string path)
    {
        if (path.Length == 0) return s;
        var current = s;
        foreach (var part in path.Split('/'))
        {
            current = current.Children.Find(c => c.Name == part) ?? FindDeep(current, part);
            if (current == null) return null;
        }
        return current;
    }

    private static ObjectSpec? FindDeep(ObjectSpec s, string name)
    {
        foreach (var c in s.Children)
        {
            if (c.Name == name) return c;
            if (FindDeep(c, name) is { } d) return d;
        }
        return null;
    }

    private void CheckArt(YamlReader r, YamlMappingNode map, string key, string owner, bool required)
    {
        var art = r.String(map, key, owner);
        if (art == null)
        {
            if (required) r.Fault(map, owner, $"'{key}' is missing");
            return;
        }
        if (!_assets.HasArt(art)) r.Fault(YamlReader.Get(map, key), owner, $"unknown art '{art}'");
    }

    private static void CheckMethod(YamlReader r, YamlNode at, string owner, string? targetName, string? method, Dictionary<string, ObjectSpec> byName)
    {
        if (string.IsNullOrEmpty(method)) return;
        if (targetName == null || !byName.TryGetValue(targetName, out var target))
        {
            r.Fault(at, owner, $"method '{method}' has no target object" + (targetName != null ? $" ('{targetName}' is not in the scene)" : ""));
            return;
        }
        if (!target.Behaviours.Any(b => MethodLookup.Exists(b.Type, method)))
            r.Fault(at, owner, $"unknown method '{method}': no behaviour on '{targetName}' has it");
    }

    private void CheckBehaviour(Type type, YamlMappingNode map, ObjectSpec s, YamlReader r, Dictionary<string, ObjectSpec> byName)
    {
        foreach (var (k, v) in map.Children)
        {
            var key = YamlReader.Scalar(k);
            if (key is null or "type" or "enabled") continue;
            var member = FindMember(type, key);
            if (member == null)
            {
                r.Fault(k, s.Name, $"{type.Name} has no field '{key}'");
                continue;
            }
            var memberType = MemberType(member);
            if (typeof(GameObject) == memberType || typeof(Component).IsAssignableFrom(memberType))
            {
                var refName = YamlReader.Scalar(v);
                if (string.IsNullOrEmpty(refName)) continue;
                if (!byName.TryGetValue(refName, out var target))
                {
                    r.Fault(v, s.Name, $"{type.Name}.{key} names '{refName}', which is not in the scene");
                    continue;
                }
                if (memberType != typeof(GameObject) && !HasComponent(target, memberType))
                    r.Fault(v, s.Name, $"{type.Name}.{key}: '{refName}' has no {memberType.Name}");
                continue;
            }
            if (!TryConvert(memberType, v, out _, out var error))
            {
                r.Fault(v, s.Name, $"{type.Name}.{key}: {error}");
                continue;
            }
            if (member.GetCustomAttribute<SoundNameAttribute>() != null && YamlReader.Scalar(v) is { Length: > 0 } sound && !_assets.HasSound(sound))
                r.Fault(v, s.Name, $"unknown sound '{sound}'");
        }
        // Methods named in fields (buttons): the target object must have them.
        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            var attr = member.GetCustomAttribute<SceneMethodAttribute>();
            if (attr == null) continue;
            var method = YamlReader.Scalar(YamlReader.Get(map, member.Name));
            if (string.IsNullOrEmpty(method)) continue;
            var targetName = YamlReader.Scalar(YamlReader.Get(map, attr.TargetField));
            CheckMethod(r, map, s.Name, targetName, method, byName);
        }
    }

    private static bool HasComponent(ObjectSpec target, Type t)
    {
        if (typeof(Behaviour).IsAssignableFrom(t)) return target.Behaviours.Any(b => t.IsAssignableFrom(b.Type));
        return ComponentKeys.TryGetValue(t, out var key) && YamlReader.Get(target.Map, key) != null;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, flags) is { IsInitOnly: false } f) return f;
        return type.GetProperty(name, flags) is { CanWrite: true } p ? p : null;
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    internal static bool TryConvert(Type t, YamlNode n, out object? value, out string error)
    {
        value = null;
        error = "";
        var s = YamlReader.Scalar(n);
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = s; if (n is YamlScalarNode) return true; error = "must be a text"; return false; }
        if (t == typeof(int)) { if (int.TryParse(s, NumberStyles.Integer, inv, out var i)) { value = i; return true; } error = "must be a whole number"; return false; }
        if (t == typeof(float)) { if (float.TryParse(s, NumberStyles.Float, inv, out var f)) { value = f; return true; } error = "must be a number"; return false; }
        if (t == typeof(double)) { if (double.TryParse(s, NumberStyles.Float, inv, out var d)) { value = d; return true; } error = "must be a number"; return false; }
        if (t == typeof(bool)) { if (bool.TryParse(s, out var b)) { value = b; return true; } error = "must be true or false"; return false; }
        if (t.IsEnum)
        {
            if (s != null && Enum.TryParse(t, s, true, out var e)) { value = e; return true; }
            if (t == typeof(Ease) && s != null && Easing.TryParse(s, out var ease)) { value = ease; return true; }
            error = $"must be one of {string.Join(", ", Enum.GetNames(t))}";
            return false;
        }
        if (t == typeof(Vector2) || t == typeof(Vector3))
        {
            var reader = new YamlReader("", new List<string>());
            if (!reader.TryVector(n, out var v)) { error = "must be [x, y] or [x, y, z]"; return false; }
            value = t == typeof(Vector2) ? new Vector2(v.X, v.Y) : v;
            return true;
        }
        if (t == typeof(Color4))
        {
            if (YamlReader.TryColor(n, out var c)) { value = c; return true; }
            error = "must be a colour";
            return false;
        }
        if (t == typeof(string[]) || t == typeof(List<string>))
        {
            if (n is not YamlSequenceNode seq) { error = "must be a list of texts"; return false; }
            var items = seq.Children.Select(YamlReader.Scalar).Select(x => x ?? "").ToList();
            value = t == typeof(string[]) ? items.ToArray() : items;
            return true;
        }
        if (t == typeof(float[]))
        {
            if (n is not YamlSequenceNode seq) { error = "must be a list of numbers"; return false; }
            var items = new float[seq.Children.Count];
            for (var i = 0; i < items.Length; i++)
                if (!YamlReader.TryFloat(seq.Children[i], out items[i])) { error = "must be a list of numbers"; return false; }
            value = items;
            return true;
        }
        error = $"a {t.Name} cannot be set from a scene file";
        return false;
    }

    // ------------------------------------------------------------------ building

    private void Create(World world, ObjectSpec s, GameObject? parent, YamlReader r, Dictionary<string, GameObject> created,
        List<Action<Func<string, GameObject?>>> pending)
    {
        var map = s.Map;
        var o = world.CreateObject(s.Name, parent);
        created[s.Name] = o;
        o.Tag = r.String(map, "tag", s.Name) ?? o.Tag;
        o.LocalPosition = r.Vector(map, "position", s.Name) ?? Vector3.Zero;
        o.LocalRotation = r.Float(map, "rotation", s.Name) ?? 0;
        o.LocalScale = r.Vector(map, "scale", s.Name, 1, uniformScalar: true) ?? Vector3.One;
        if (r.Bool(map, "canvas", s.Name) == true) o.AddComponent<UiCanvas>();

        Sprite? sprite = null;
        if (YamlReader.Get(map, "sprite") is YamlMappingNode sm)
        {
            sprite = o.AddComponent<Sprite>();
            sprite.Art = r.String(sm, "art", s.Name);
            var size = r.Vector(sm, "size", s.Name);
            sprite.Size = size is { } v ? new Vector2(v.X, v.Y) : (sprite.Art != null ? _assets.ArtSize(sprite.Art) : null) ?? Vector2.One;
            sprite.Tint = r.Color(sm, "tint", s.Name) ?? Color4.White;
            if (r.Float(sm, "alpha", s.Name) is { } alpha) sprite.Alpha = alpha;
            sprite.SortingOrder = r.Int(sm, "order", s.Name) ?? 0;
            sprite.FlipX = r.Bool(sm, "flipX", s.Name) ?? false;
            sprite.Material = r.String(sm, "material", s.Name);
            if (YamlReader.Get(sm, "collection") is YamlMappingNode coll)
                foreach (var (key, art) in coll.Children)
                    sprite.AddToCollection(YamlReader.Scalar(key) ?? "", YamlReader.Scalar(art) ?? "");
        }
        if (YamlReader.Get(map, "collider") is YamlMappingNode cm)
        {
            var c = o.AddComponent<BoxCollider>();
            var size = r.Vector(cm, "size", s.Name);
            c.Size = size is { } v ? new Vector2(v.X, v.Y) : sprite?.Size ?? Vector2.One;
            var off = r.Vector(cm, "offset", s.Name);
            c.Offset = off is { } ov ? new Vector2(ov.X, ov.Y) : Vector2.Zero;
            c.IsTrigger = r.Bool(cm, "trigger", s.Name) ?? false;
            c.Depth = r.Float(cm, "depth", s.Name) ?? 0.2f;
            c.Enabled = r.Bool(cm, "enabled", s.Name) ?? true;
        }
        if (YamlReader.Get(map, "audio") is YamlMappingNode am)
        {
            var a = o.AddComponent<AudioSource>();
            a.Sound = r.String(am, "sound", s.Name);
            a.Loop = r.Bool(am, "loop", s.Name) ?? false;
            a.Volume = r.Float(am, "volume", s.Name) ?? 1f;
            a.PlayOnAwake = r.Bool(am, "playOnAwake", s.Name) ?? false;
            if (a.PlayOnAwake) pending.Add(_ => { if (o.ActiveInHierarchy) a.Play(); });
        }
        if (YamlReader.Get(map, "particles") is YamlMappingNode pm) BuildParticles(o, pm, s.Name, r);
        if (YamlReader.Get(map, "text") is YamlMappingNode tm)
        {
            r.CheckKeys(tm, s.Name, "text", "text", "size", "color", "order", "bold", "outline", "align");
            var t = o.AddComponent<TextMesh>();
            t.Text = r.String(tm, "text", s.Name) ?? "";
            t.Size = r.Float(tm, "size", s.Name) ?? 1f;
            t.Color = r.Color(tm, "color", s.Name) ?? Color4.White;
            t.SortingOrder = r.Int(tm, "order", s.Name) ?? 0;
            t.Bold = r.Bool(tm, "bold", s.Name) ?? true;
            t.Outline = r.Float(tm, "outline", s.Name) ?? 0.08f;
            if (r.String(tm, "align", s.Name) is { } al && Enum.TryParse<TextAlign>(al, true, out var align)) t.Align = align;
        }
        if (YamlReader.Get(map, "camera") is YamlMappingNode cam)
        {
            var c = o.AddComponent<Camera>();
            c.Zoom = r.Float(cam, "zoom", s.Name) ?? 1f;
            if (r.Color(cam, "background", s.Name) is { } bg) c.Background = bg;
        }
        if (YamlReader.Get(map, "uiImage") is YamlMappingNode uim)
        {
            var i = o.AddComponent<UiImage>();
            i.Art = r.String(uim, "art", s.Name);
            var size = r.Vector(uim, "size", s.Name);
            i.Size = size is { } v ? new Vector2(v.X, v.Y) : (i.Art != null ? _assets.ArtSize(i.Art) : null) ?? Vector2.One;
            i.Tint = r.Color(uim, "tint", s.Name) ?? Color4.White;
            i.FillAmount = r.Float(uim, "fill", s.Name) ?? 1f;
            i.SortingOrder = r.Int(uim, "order", s.Name) ?? 0;
            if (r.String(uim, "origin", s.Name) is { } fo && Enum.TryParse<FillOrigin>(fo, true, out var origin)) i.FillOrigin = origin;
        }
        if (YamlReader.Get(map, "uiText") is YamlMappingNode utm)
        {
            var t = o.AddComponent<UiText>();
            t.Text = r.String(utm, "text", s.Name) ?? "";
            t.Size = r.Float(utm, "size", s.Name) ?? 0.6f;
            t.Color = r.Color(utm, "color", s.Name) ?? Color4.White;
            t.Enabled = r.Bool(utm, "enabled", s.Name) ?? true;
            t.SortingOrder = r.Int(utm, "order", s.Name) ?? 0;
            t.WrapWidth = r.Float(utm, "wrap", s.Name) ?? 0;
            t.Outline = r.Float(utm, "outline", s.Name) ?? 0.08f;
            if (r.String(utm, "align", s.Name) is { } al && Enum.TryParse<TextAlign>(al, true, out var align)) t.Align = align;
        }
        if (YamlReader.Get(map, "spriteAnimator") is YamlMappingNode sam) BuildSpriteAnimator(o, sam, s.Name, r);
        if (YamlReader.Get(map, "animator") is YamlMappingNode anm) BuildAnimator(o, anm, s.Name, r);

        foreach (var (type, bmap) in s.Behaviours)
        {
            var b = (Behaviour)Activator.CreateInstance(type)!;
            o.AddComponent(b);
            if (r.Bool(bmap, "enabled", s.Name) == false) b.Enabled = false;
            pending.Add(find => SetFields(b, bmap, s.Name, r, find));
        }
        if (r.Bool(map, "persistent", s.Name) == true) o.DontDestroyOnLoad();

        foreach (var c in s.Children) Create(world, c, o, r, created, pending);

        // The UI button's target is resolved once every object exists.
        if (YamlReader.Get(map, "uiButton") is YamlMappingNode ubm)
        {
            var button = o.AddComponent<UiButton>();
            button.OnClick = r.String(ubm, "onClick", s.Name);
            button.Interactable = r.Bool(ubm, "interactable", s.Name) ?? true;
            button.Sound = r.String(ubm, "sound", s.Name);
            var targetName = r.String(ubm, "target", s.Name);
            pending.Add(find => button.Target = targetName == null ? null : find(targetName));
        }

        if (r.Bool(map, "active", s.Name) == false) o.SetActive(false);
    }

    private static void SetFields(Behaviour b, YamlMappingNode map, string owner, YamlReader r, Func<string, GameObject?> find)
    {
        var type = b.GetType();
        foreach (var (k, v) in map.Children)
        {
            var key = YamlReader.Scalar(k);
            if (key is null or "type" or "enabled") continue;
            var member = FindMember(type, key);
            if (member == null) continue;
            var memberType = MemberType(member);
            if (memberType == typeof(GameObject) || typeof(Component).IsAssignableFrom(memberType))
            {
                var refName = YamlReader.Scalar(v);
                var target = string.IsNullOrEmpty(refName) ? null : find(refName);
                if (target == null) continue;
                if (memberType == typeof(GameObject)) SetMember(b, member, target);
                else
                {
                    var comp = target.Components.FirstOrDefault(memberType.IsInstanceOfType);
                    if (comp == null) r.Fault(v, owner, $"{type.Name}.{key}: '{refName}' has no {memberType.Name}");
                    else SetMember(b, member, comp);
                }
                continue;
            }
            if (TryConvert(memberType, v, out var value, out _)) SetMember(b, member, value);
        }
    }

    private static void BuildParticles(GameObject o, YamlMappingNode pm, string owner, YamlReader r)
    {
        var preset = r.String(pm, "preset", owner) ?? "";
        if (!ParticlePresets.TryGet(preset, out var settings)) return;
        var emitter = o.AddComponent<ParticleEmitter>();
        emitter.SortingOrder = r.Int(pm, "order", owner) ?? 100;
        emitter.PlayOnAwake = r.Bool(pm, "playOnAwake", owner) ?? false;
        ApplyParticleSettings(settings, pm, owner, r);
        emitter.UsePreset(preset, settings);
        if (emitter.PlayOnAwake) emitter.Play();
    }

    /// <summary>Sets the particle settings a scene file names over a preset; unknown names and bad values are faults.</summary>
    private static void ApplyParticleSettings(ParticleSettings settings, YamlMappingNode pm, string owner, YamlReader r)
    {
        foreach (var (k, v) in pm.Children)
        {
            var key = YamlReader.Scalar(k);
            if (key is null or "preset" or "order" or "playOnAwake") continue;
            var member = (MemberInfo?)typeof(ParticleSettings).GetField(key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                         ?? typeof(ParticleSettings).GetProperty(key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (member == null)
            {
                r.Fault(k, owner, $"particles have no setting '{key}'");
                continue;
            }
            var mt = MemberType(member);
            if (mt == typeof(Color4[]))
            {
                if (v is YamlSequenceNode seq)
                {
                    var colors = new List<Color4>();
                    foreach (var c in seq.Children)
                        if (YamlReader.TryColor(c, out var col)) colors.Add(col);
                        else r.Fault(c, owner, $"particles.{key}: must be a list of colours");
                    SetMember(settings, member, colors.ToArray());
                }
                else r.Fault(v, owner, $"particles.{key}: must be a list of colours");
                continue;
            }
            if (TryConvert(mt, v, out var value, out var error)) SetMember(settings, member, value);
            else r.Fault(v, owner, $"particles.{key}: {error}");
        }
    }

    private static void BuildSpriteAnimator(GameObject o, YamlMappingNode sam, string owner, YamlReader r)
    {
        var sa = o.AddComponent<SpriteAnimator>();
        if (YamlReader.Get(sam, "clips") is YamlMappingNode clips)
            foreach (var (k, v) in clips.Children)
            {
                if (v is not YamlMappingNode cm) continue;
                var frames = (YamlReader.Get(cm, "frames") as YamlSequenceNode)?.Children.Select(f => YamlReader.Scalar(f) ?? "").ToList() ?? new List<string>();
                sa.AddClip(new SpriteClip
                {
                    Name = YamlReader.Scalar(k) ?? "",
                    Frames = frames,
                    Fps = r.Float(cm, "fps", owner) ?? 12f,
                    Loop = r.Bool(cm, "loop", owner) ?? true,
                });
            }
        sa.DefaultClip = r.String(sam, "default", owner) ?? sa.DefaultClip;
        sa.PlayOnAwake = r.Bool(sam, "playOnAwake", owner) ?? false;
        if (sa.PlayOnAwake) sa.Play();
    }

    private static void BuildAnimator(GameObject o, YamlMappingNode anm, string owner, YamlReader r)
    {
        var an = o.AddComponent<Animator>();
        if (YamlReader.Get(anm, "states") is YamlMappingNode states)
            foreach (var (k, v) in states.Children)
            {
                if (v is not YamlMappingNode st) continue;
                var tracks = new List<AnimationTrack>();
                if (YamlReader.Get(st, "tracks") is YamlSequenceNode ts)
                    foreach (var t in ts.Children)
                    {
                        if (t is not YamlMappingNode tmap) continue;
                        var propName = r.String(tmap, "property", owner) ?? "";
                        if (!Enum.TryParse<AnimatedProperty>(propName, true, out var prop))
                        {
                            r.Fault(t, owner, $"unknown animated property '{propName}' (known: {string.Join(", ", Enum.GetNames<AnimatedProperty>())})");
                            continue;
                        }
                        var keys = new List<(float, float)>();
                        if (YamlReader.Get(tmap, "keys") is YamlSequenceNode ks)
                            foreach (var key in ks.Children)
                                if (key is YamlSequenceNode pair && pair.Children.Count == 2
                                    && YamlReader.TryFloat(pair.Children[0], out var kt) && YamlReader.TryFloat(pair.Children[1], out var kv))
                                    keys.Add((kt, kv));
                                else r.Fault(key, owner, "an animation key is [time, value]");
                        var target = r.String(tmap, "target", owner) ?? "";
                        tracks.Add(new AnimationTrack { Target = target, Property = prop, Keys = keys });
                    }
                var events = new List<AnimationEvent>();
                if (YamlReader.Get(st, "events") is YamlSequenceNode es)
                    foreach (var e in es.Children)
                        if (e is YamlMappingNode em)
                            events.Add(new AnimationEvent { Time = r.Float(em, "time", owner) ?? 0, Method = r.String(em, "method", owner) ?? "" });
                var length = r.Float(st, "length", owner) ?? tracks.SelectMany(t => t.Keys).Select(x => x.Time).DefaultIfEmpty(0).Max();
                an.AddState(new AnimationClip
                {
                    Name = YamlReader.Scalar(k) ?? "",
                    Length = length,
                    Loop = r.Bool(st, "loop", owner) ?? false,
                    Tracks = tracks,
                    Events = events,
                });
            }
        an.DefaultState = r.String(anm, "default", owner) ?? an.DefaultState;
        an.Enabled = r.Bool(anm, "enabled", owner) ?? true;
    }
}
