/*
 * Finds the faults of a scene from its specs alone, with no object created. Check flattens the
 * tree and indexes it by name, then runs CheckObject on each spec, and last tests what the scene
 * as a whole must contain. CheckObject passes the built-in sections through CheckSection and its
 * table, then follows the names they hold into the asset catalogue, the spec tree and the
 * behaviour classes. Checking goes on after a fault, so one run reports as many as it can. The
 * keys and rules here must stay in step with what SceneBuilder reads.
 */
using System.Reflection;
using Brickoven.Engine.Components;
using Brickoven.Engine.Particles;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Platform;
using YamlDotNet.RepresentationModel;
using static Brickoven.Engine.Scenes.SceneFields;

namespace Brickoven.Engine.Scenes;

/// <summary>
/// Checks a scene as read, before anything is built: names unique, art and sounds known, sections and
/// behaviour fields of the right kinds, references resolved, methods named by buttons and animation
/// events present, and every behaviour's contract met. Faults go to the reader's list.
/// </summary>
internal sealed class SceneChecker(IAssetCatalog assets)
{
    /// <summary>
    /// The section that gives an object each built-in component. HasComponent uses it to tell what
    /// an object will carry before it is built; behaviours are not listed, as the spec holds them
    /// with their types.
    /// </summary>
    private static readonly Dictionary<Type, string> ComponentKeys = new()
    {
        [typeof(Sprite)] = "sprite", [typeof(BoxCollider)] = "collider", [typeof(AudioSource)] = "audio",
        [typeof(ParticleEmitter)] = "particles", [typeof(TextMesh)] = "text", [typeof(Camera)] = "camera",
        [typeof(Animator)] = "animator", [typeof(SpriteAnimator)] = "spriteAnimator", [typeof(UiImage)] = "uiImage",
        [typeof(UiText)] = "uiText", [typeof(UiButton)] = "uiButton",
    };

    /// <summary>
    /// Runs from the whole tree to its parts and back. A null for the required names or the
    /// required controller skips that test.
    /// </summary>
    public void Check(SceneReading reading, YamlReader reader, IEnumerable<string>? requiredNames, Type? requiredController)
    {
        // Without a root there is nothing to check and no node to place a fault at.
        if (reading.Root is not { } root) return;
        var all = new List<ObjectSpec>();
        void Collect(ObjectSpec s)
        {
            all.Add(s);
            foreach (var c in s.Children) Collect(c);
        }
        // Gives a flat list with each parent ahead of its children, in file order.
        foreach (var r in reading.Roots) Collect(r);

        // The index must be complete before any object is checked, since references may point
        // forward in the file. With a repeated name the first object stays in the index and each
        // later one is faulted, so references are checked against the first.
        var byName = new Dictionary<string, ObjectSpec>(StringComparer.Ordinal);
        foreach (var s in all)
            if (!byName.TryAdd(s.Name, s))
                reader.Fault(s.Map, s.Name, "the name is used twice in this scene (names must be unique)");

        foreach (var s in all) CheckObject(s, reader, byName);

        // A class derived from the required controller satisfies this too.
        if (requiredController != null && !all.Any(s => s.Behaviours.Any(b => requiredController.IsAssignableFrom(b.Type))))
            reader.Fault(root, "", $"the scene has no {requiredController.Name} controller");
        // A missing object has no node of its own, so the fault is placed at the scene's root.
        foreach (var name in requiredNames ?? Array.Empty<string>())
            if (!byName.ContainsKey(name)) reader.Fault(root, name, "missing: the scene must contain this object");
        // The true also takes contracts declared on base classes. A missing name is reported at
        // each behaviour that needs it, so one absent object can give several faults.
        foreach (var s in all)
            foreach (var (type, map) in s.Behaviours)
                foreach (var contract in type.GetCustomAttributes<SceneContractAttribute>(true))
                    foreach (var name in contract.Expanded())
                        if (!byName.ContainsKey(name))
                            reader.Fault(map, name, $"missing: {type.Name} needs this object in its scene");
    }

    // Shown: a text drawn on the screen, cut to its longest.
    private enum Kind { Text, Shown, Number, Whole, Flag, Vector, Colour, Mapping, Align, Origin }

    /// <summary>
    /// The keys each section accepts and the kind of value each takes. A new key has to be added
    /// here as well as in SceneBuilder, or CheckSection faults it as unknown. A section passed to
    /// CheckSection without an entry here would throw at the lookup.
    /// </summary>
    private static readonly Dictionary<string, (string Key, Kind Kind)[]> Sections = new()
    {
        ["sprite"] = [("art", Kind.Text), ("size", Kind.Vector), ("tint", Kind.Colour), ("alpha", Kind.Number), ("order", Kind.Whole),
            ("flipX", Kind.Flag), ("material", Kind.Text), ("collection", Kind.Mapping)],
        ["collider"] = [("size", Kind.Vector), ("offset", Kind.Vector), ("trigger", Kind.Flag), ("enabled", Kind.Flag), ("depth", Kind.Number)],
        ["audio"] = [("sound", Kind.Text), ("loop", Kind.Flag), ("volume", Kind.Number), ("playOnAwake", Kind.Flag)],
        ["particles"] = [("preset", Kind.Text), ("order", Kind.Whole), ("playOnAwake", Kind.Flag)],
        ["text"] = [("text", Kind.Shown), ("size", Kind.Number), ("color", Kind.Colour), ("order", Kind.Whole), ("bold", Kind.Flag),
            ("outline", Kind.Number), ("align", Kind.Align)],
        ["camera"] = [("zoom", Kind.Number), ("background", Kind.Colour)],
        ["uiImage"] = [("art", Kind.Text), ("size", Kind.Vector), ("tint", Kind.Colour), ("fill", Kind.Number), ("order", Kind.Whole),
            ("origin", Kind.Origin)],
        ["uiText"] = [("text", Kind.Shown), ("size", Kind.Number), ("color", Kind.Colour), ("enabled", Kind.Flag), ("order", Kind.Whole),
            ("wrap", Kind.Number), ("outline", Kind.Number), ("align", Kind.Align)],
        ["uiButton"] = [("target", Kind.Text), ("onClick", Kind.Text), ("interactable", Kind.Flag), ("sound", Kind.Text)],
        ["spriteAnimator"] = [("default", Kind.Text), ("playOnAwake", Kind.Flag), ("clips", Kind.Mapping)],
        ["animator"] = [("enabled", Kind.Flag), ("default", Kind.Text), ("states", Kind.Mapping)],
    };

    /// <summary>Checks a section's shape, keys and value types; returns the section when it is a mapping.</summary>
    private static YamlMappingNode? CheckSection(YamlReader r, YamlMappingNode obj, string section, string owner)
    {
        // Null comes back both for an absent section and for one of the wrong shape, but only the
        // second is a fault. Callers can therefore skip their further checks on null without
        // reporting anything.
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
            // A key that is not a plain value reads as null and matches no entry, so past the test
            // below the key is known not to be null.
            var i = Array.FindIndex(schema, e => e.Key == key);
            if (i < 0)
            {
                // Particles take any particle setting besides their own keys; those are checked apart.
                if (section != "particles") r.Fault(k, owner, $"unknown {section} key '{key}'");
                continue;
            }
            // The values read here are dropped. The reads are made for the faults the reader
            // records when a value is of the wrong kind.
            switch (schema[i].Kind)
            {
                case Kind.Text: r.String(map, key!, owner); break;
                case Kind.Shown:
                    // One character over the limit is enough to warn, while a text of exactly the
                    // limit passes. It is a warning and not a fault, so the scene can still be
                    // built, with the text cut.
                    if (r.String(map, key!, owner) is { Length: > SceneFields.MaxShownText } shown)
                        r.Warn(v, owner, $"the text is {shown.Length} characters long; only its first {SceneFields.MaxShownText} are shown");
                    break;
                case Kind.Number: r.Float(map, key!, owner); break;
                case Kind.Whole: r.Int(map, key!, owner); break;
                case Kind.Flag: r.Bool(map, key!, owner); break;
                case Kind.Vector: r.Vector(map, key!, owner); break;
                case Kind.Colour: r.Color(map, key!, owner); break;
                case Kind.Mapping:
                    // Only the shape is tested here; CheckObject looks into collections, clips and
                    // states itself.
                    if (v is not YamlMappingNode) r.Fault(v, owner, $"'{key}' must be a mapping");
                    break;
                case Kind.Align:
                    // A list or mapping here reads as null, which fails to parse and is faulted
                    // like an unknown name.
                    if (!Enum.TryParse<TextAlign>(YamlReader.Scalar(v), true, out _))
                        r.Fault(v, owner, $"'{key}' must be one of {string.Join(", ", Enum.GetNames<TextAlign>())}");
                    break;
                case Kind.Origin:
                    if (!Enum.TryParse<FillOrigin>(YamlReader.Scalar(v), true, out _))
                        r.Fault(v, owner, $"'{key}' must be one of {string.Join(", ", Enum.GetNames<FillOrigin>())}");
                    break;
            }
        }
        // The section is returned even when some of its keys were faulted, so the caller's checks
        // on art, sounds and targets still run.
        return map;
    }

    /// <summary>
    /// Checks one object without its children, which Check visits by themselves. The plain keys
    /// come first, then each section with the names it refers to, then the behaviours.
    /// </summary>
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
            // Art may be left out, since SceneBuilder then falls back to a size of 1 by 1, but a
            // name that is written must be known.
            CheckArt(r, sprite, "art", s.Name, required: false);
            if (YamlReader.Get(sprite, "collection") is YamlMappingNode coll)
                foreach (var (_, v) in coll.Children)
                    if (YamlReader.Scalar(v) is { } art && !assets.HasArt(art)) r.Fault(v, s.Name, $"unknown art '{art}'");
        }
        CheckSection(r, map, "collider", s.Name);
        if (CheckSection(r, map, "audio", s.Name) is { } audio)
        {
            var sound = YamlReader.Scalar(YamlReader.Get(audio, "sound"));
            // A sound is required here, unlike on a button, where none or an empty one is
            // accepted.
            if (sound == null) r.Fault(audio, s.Name, "an audio source needs a 'sound'");
            else if (!assets.HasSound(sound)) r.Fault(YamlReader.Get(audio, "sound"), s.Name, $"unknown sound '{sound}'");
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
            // CheckMethod returns at once when no method is named, so a bad target is caught here
            // in that case. With a method, CheckMethod reports the target, and the empty-method
            // test keeps the same mistake from being reported twice.
            if (string.IsNullOrEmpty(method) && target != null && !byName.ContainsKey(target))
                r.Fault(button, s.Name, $"the button's target '{target}' is not in the scene");
            CheckMethod(r, button, s.Name, target, method, byName);
            if (YamlReader.Scalar(YamlReader.Get(button, "sound")) is { Length: > 0 } sound && !assets.HasSound(sound))
                r.Fault(YamlReader.Get(button, "sound"), s.Name, $"unknown sound '{sound}'");
        }
        if (CheckSection(r, map, "animator", s.Name) is { } anim && YamlReader.Get(anim, "states") is YamlMappingNode states)
            foreach (var (_, stateNode) in states.Children)
                CheckAnimationState(s, stateNode, r, byName);
        // The clips' names are free; only their contents are checked.
        if (CheckSection(r, map, "spriteAnimator", s.Name) is { } sa && YamlReader.Get(sa, "clips") is YamlMappingNode clips)
            foreach (var (_, clip) in clips.Children)
            {
                if (clip is not YamlMappingNode cm)
                {
                    r.Fault(clip, s.Name, "a sprite clip must be a mapping of fps, loop and frames");
                    continue;
                }
                // Clips have no entry in the section table, so their keys and values are checked
                // by hand here.
                r.CheckKeys(cm, s.Name, "sprite clip", "fps", "loop", "frames");
                r.Float(cm, "fps", s.Name);
                r.Bool(cm, "loop", s.Name);
                if (YamlReader.Get(cm, "frames") is YamlSequenceNode frames)
                    foreach (var f in frames.Children)
                        if (YamlReader.Scalar(f) is { } art && !assets.HasArt(art)) r.Fault(f, s.Name, $"unknown art '{art}'");
            }

        // Comes after the built-in sections, so an object's faults there are listed ahead of those
        // in its behaviours.
        foreach (var (type, bmap) in s.Behaviours) CheckBehaviour(type, bmap, s, r, byName);
    }

    /// <summary>
    /// Checks one state of an animator against the object that carries it: tracks must point at
    /// that object or below it, and events must name methods of its behaviours.
    /// </summary>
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
                // A track without a target gets the empty path, which is the object itself, so
                // this can only fail for a written name.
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
                // The object's name is passed twice, as owner and as target, because an event
                // calls a method on the animated object itself.
                if (r.String(em, "method", s.Name) is { } method) CheckMethod(r, em, s.Name, s.Name, method, byName);
            }
    }

    /// <summary>A descendant by a '/' path of names, as the animator looks them up ("" is the object itself).</summary>
    private static ObjectSpec? FindDescendant(ObjectSpec s, string path)
    {
        if (path.Length == 0) return s;
        var current = s;
        // Each part is looked for below the object found for the part before. For 'Arm/Hand', a
        // direct child Arm is preferred, else the first Arm deeper down, and then Hand is sought
        // under it. There is no going back: if that Arm has no Hand, the path fails even when
        // another Arm has one.
        foreach (var part in path.Split('/'))
        {
            current = current.Children.Find(c => c.Name == part) ?? FindDeep(current, part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>
    /// Searches depth first, children in order, leaving out the starting object. If the first child
    /// A holds an X and the second child is itself X, the one inside A is found first, which is why
    /// FindDescendant tries the direct children before coming here.
    /// </summary>
    private static ObjectSpec? FindDeep(ObjectSpec s, string name)
    {
        foreach (var c in s.Children)
        {
            if (c.Name == name) return c;
            if (FindDeep(c, name) is { } d) return d;
        }
        return null;
    }

    /// <summary>
    /// Reports art the catalogue does not know, at the value itself. Missing art is a fault only
    /// when required is true, and is then placed at the section.
    /// </summary>
    private void CheckArt(YamlReader r, YamlMappingNode map, string key, string owner, bool required)
    {
        var art = r.String(map, key, owner);
        if (art == null)
        {
            if (required) r.Fault(map, owner, $"'{key}' is missing");
            return;
        }
        if (!assets.HasArt(art)) r.Fault(YamlReader.Get(map, key), owner, $"unknown art '{art}'");
    }

    /// <summary>
    /// Shared by buttons, animation events and behaviour fields marked as methods. No method name
    /// means nothing to check; with one, the target must be in the scene and at least one of its
    /// behaviours must have the method.
    /// </summary>
    private static void CheckMethod(YamlReader r, YamlNode at, string owner, string? targetName, string? method, Dictionary<string, ObjectSpec> byName)
    {
        if (string.IsNullOrEmpty(method)) return;
        if (targetName == null || !byName.TryGetValue(targetName, out var target))
        {
            // The bracketed part is added only when a target was named, which tells a wrong name
            // from a missing one.
            r.Fault(at, owner, $"method '{method}' has no target object" + (targetName != null ? $" ('{targetName}' is not in the scene)" : ""));
            return;
        }
        if (!target.Behaviours.Any(b => MethodLookup.Exists(b.Type, method)))
            r.Fault(at, owner, $"unknown method '{method}': no behaviour on '{targetName}' has it");
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Brickoven.Engine.TrimRoots.Kept)]
    private void CheckBehaviour(Type type, YamlMappingNode map, ObjectSpec s, YamlReader r, Dictionary<string, ObjectSpec> byName)
    {
        foreach (var (k, v) in map.Children)
        {
            var key = YamlReader.Scalar(k);
            // SetFields passes over the same two keys, as they are not members to fill.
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
                // An empty reference is allowed and leaves the field unset.
                if (string.IsNullOrEmpty(refName)) continue;
                if (!byName.TryGetValue(refName, out var target))
                {
                    r.Fault(v, s.Name, $"{type.Name}.{key} names '{refName}', which is not in the scene");
                    continue;
                }
                // A field of type GameObject only needs the object to exist; a component field
                // also needs the object to carry a component that fits.
                if (memberType != typeof(GameObject) && !HasComponent(target, memberType))
                    r.Fault(v, s.Name, $"{type.Name}.{key}: '{refName}' has no {memberType.Name}");
                continue;
            }
            // Only the error text is wanted; the converted value is thrown away and made again
            // when the scene is built.
            if (!TryConvert(memberType, v, out _, out var error))
            {
                r.Fault(v, s.Name, $"{type.Name}.{key}: {error}");
                continue;
            }
            // A field marked as a sound name holds ordinary text as far as conversion goes, so the
            // catalogue is asked separately. An empty name passes as no sound.
            if (member.GetCustomAttribute<SoundNameAttribute>() != null && YamlReader.Scalar(v) is { Length: > 0 } sound && !assets.HasSound(sound))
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

    /// <summary>
    /// Tells from the spec alone whether the built object will have a component of this type. A
    /// behaviour counts when its class is the wanted one or derives from it. A built-in component
    /// is matched by its exact type and counts when its section is written; a type without an entry
    /// in ComponentKeys gives false.
    /// </summary>
    private static bool HasComponent(ObjectSpec target, Type t)
    {
        if (typeof(Behaviour).IsAssignableFrom(t)) return target.Behaviours.Any(b => t.IsAssignableFrom(b.Type));
        return ComponentKeys.TryGetValue(t, out var key) && YamlReader.Get(target.Map, key) != null;
    }

}
