/*
 * Turns object specs into live objects in two passes inside one build scope. Create walks the tree
 * parent first, adding components section by section and queuing in a shared list whatever depends
 * on other objects or on the final active state. Build then runs that queue in order with a lookup
 * by name. Missing keys fall back to defaults and entries of the wrong shape are mostly skipped,
 * because SceneChecker reports them before a scene is built.
 */
using System.Numerics;
using System.Reflection;
using Brickoven.Engine.Components;
using Brickoven.Engine.Particles;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Platform;
using YamlDotNet.RepresentationModel;
using static Brickoven.Engine.Scenes.SceneFields;

namespace Brickoven.Engine.Scenes;

/// <summary>
/// Builds the objects of a checked scene into a world. References between objects (behaviour fields,
/// button targets) are set once every object exists, and Awake waits until they are.
/// </summary>
internal sealed class SceneBuilder(IAssetCatalog assets)
{
    public void Build(World world, IReadOnlyList<ObjectSpec> roots, YamlReader reader)
    {
        // Filled by Create as each object is made. A repeated name would overwrite the earlier
        // entry, so lookups rely on the names being unique, which SceneChecker demands.
        var created = new Dictionary<string, GameObject>();
        // Work put off until the whole tree exists. Each entry receives the name lookup, and
        // entries run in the order they were queued.
        var pending = new List<Action<Func<string, GameObject?>>>();
        // Awake waits until every object exists and its fields are set, also when called directly.
        using (world.BeginBuild())
        {
            // Every root and its descendants must be created before the first entry of pending
            // runs, since a behaviour in the first root may name an object in the last one.
            foreach (var r in roots) Create(world, r, null, reader, created, pending);
            GameObject? Lookup(string name) => created.GetValueOrDefault(name);
            foreach (var resolve in pending) resolve(Lookup);
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimRoots.Kept)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2077", Justification = TrimRoots.Kept)]
    private void Create(World world, ObjectSpec s, GameObject? parent, YamlReader r, Dictionary<string, GameObject> created,
        List<Action<Func<string, GameObject?>>> pending)
    {
        // The components come in a fixed order that later sections count on: the collider reads
        // the sprite's size, so the sprite must be built before it.
        var map = s.Map;
        var o = world.CreateObject(s.Name, parent);
        created[s.Name] = o;
        // Without a tag the object keeps the one it was created with.
        o.Tag = r.String(map, "tag", s.Name) ?? o.Tag;
        o.LocalPosition = r.Vector(map, "position", s.Name) ?? Vector3.Zero;
        o.LocalRotation = r.Float(map, "rotation", s.Name) ?? 0;
        // A missing scale must become one in each direction; falling back to zero, as position
        // does, would shrink the object to nothing.
        o.LocalScale = r.Vector(map, "scale", s.Name, 1, uniformScalar: true) ?? Vector3.One;
        if (r.Bool(map, "canvas", s.Name) == true) o.AddComponent<UiCanvas>();

        Sprite? sprite = null;
        if (YamlReader.Get(map, "sprite") is YamlMappingNode sm)
        {
            sprite = o.AddComponent<Sprite>();
            sprite.Art = r.String(sm, "art", s.Name);
            var size = r.Vector(sm, "size", s.Name);
            // The size is the written one, else the size the catalogue gives for the art, else 1
            // by 1. Only X and Y of the vector count.
            sprite.Size = size is { } v ? new Vector2(v.X, v.Y) : (sprite.Art != null ? assets.ArtSize(sprite.Art) : null) ?? Vector2.One;
            sprite.Tint = r.Color(sm, "tint", s.Name) ?? Color4.White;
            // Set after the tint and only when written, so without the key the alpha stays as the
            // tint left it.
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
            // A collider without a size of its own takes the sprite's: a sprite of 2 by 1 gives a
            // collider of 2 by 1. With no sprite either it is 1 by 1.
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
            // Whether the object is active is known only later: its own 'active' key is applied at
            // the end of Create, and a parent's after all its children. Playing here would start
            // sounds on objects that end up inactive.
            if (a.PlayOnAwake) pending.Add(_ => { if (o.ActiveInHierarchy) a.Play(); });
        }
        if (YamlReader.Get(map, "particles") is YamlMappingNode pm) BuildParticles(o, pm, s.Name, r);
        if (YamlReader.Get(map, "text") is YamlMappingNode tm)
        {
            r.CheckKeys(tm, s.Name, "text", "text", "size", "color", "order", "bold", "outline", "align");
            var t = o.AddComponent<TextMesh>();
            t.Text = SceneFields.Shown(r.String(tm, "text", s.Name));
            t.Size = r.Float(tm, "size", s.Name) ?? 1f;
            t.Color = r.Color(tm, "color", s.Name) ?? Color4.White;
            t.SortingOrder = r.Int(tm, "order", s.Name) ?? 0;
            t.Bold = r.Bool(tm, "bold", s.Name) ?? true;
            t.Outline = r.Float(tm, "outline", s.Name) ?? 0.08f;
            // Case is ignored. A missing or unknown name leaves the alignment the component starts
            // with.
            if (r.String(tm, "align", s.Name) is { } al && Enum.TryParse<TextAlign>(al, true, out var align)) t.Align = align;
        }
        if (YamlReader.Get(map, "camera") is YamlMappingNode cam)
        {
            var c = o.AddComponent<Camera>();
            c.Zoom = r.Float(cam, "zoom", s.Name) ?? 1f;
            // The camera keeps its own background colour unless the scene gives one.
            if (r.Color(cam, "background", s.Name) is { } bg) c.Background = bg;
        }
        if (YamlReader.Get(map, "uiImage") is YamlMappingNode uim)
        {
            var i = o.AddComponent<UiImage>();
            i.Art = r.String(uim, "art", s.Name);
            var size = r.Vector(uim, "size", s.Name);
            // The same fallback as for a sprite: written size, then the art's size, then 1 by 1.
            i.Size = size is { } v ? new Vector2(v.X, v.Y) : (i.Art != null ? assets.ArtSize(i.Art) : null) ?? Vector2.One;
            i.Tint = r.Color(uim, "tint", s.Name) ?? Color4.White;
            i.FillAmount = r.Float(uim, "fill", s.Name) ?? 1f;
            i.SortingOrder = r.Int(uim, "order", s.Name) ?? 0;
            if (r.String(uim, "origin", s.Name) is { } fo && Enum.TryParse<FillOrigin>(fo, true, out var origin)) i.FillOrigin = origin;
        }
        if (YamlReader.Get(map, "uiText") is YamlMappingNode utm)
        {
            var t = o.AddComponent<UiText>();
            t.Text = SceneFields.Shown(r.String(utm, "text", s.Name));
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
            // Needs a public parameterless constructor, which BehaviourTypes requires of each
            // class it offers.
            var b = (Behaviour)Activator.CreateInstance(type)!;
            o.AddComponent(b);
            // Only a written false counts; without the key the behaviour keeps the state its class
            // gives it.
            if (r.Bool(bmap, "enabled", s.Name) == false) b.Enabled = false;
            // Fields wait because they may name objects further down the file, which do not exist
            // yet.
            pending.Add(find => SetFields(b, bmap, s.Name, r, find));
        }
        if (r.Bool(map, "persistent", s.Name) == true) o.DontDestroyOnLoad();

        // Children come after the parent's own components and receive the parent object itself, so
        // the hierarchy is in place as each child is created.
        foreach (var c in s.Children) Create(world, c, o, r, created, pending);

        // The UI button's target is resolved once every object exists.
        if (YamlReader.Get(map, "uiButton") is YamlMappingNode ubm)
        {
            var button = o.AddComponent<UiButton>();
            button.OnClick = r.String(ubm, "onClick", s.Name);
            button.Interactable = r.Bool(ubm, "interactable", s.Name) ?? true;
            button.Sound = r.String(ubm, "sound", s.Name);
            var targetName = r.String(ubm, "target", s.Name);
            // No target name gives a null target, and so does a name that the lookup does not
            // find.
            pending.Add(find => button.Target = targetName == null ? null : find(targetName));
        }

        // Comes last, once the object's components and children are in place. Only a written false
        // switches the object off.
        if (r.Bool(map, "active", s.Name) == false) o.SetActive(false);
    }

    /// <summary>
    /// Copies a behaviour's mapping into its members. Members that hold an object or a component
    /// are found by name through the lookup; the rest are converted from the YAML value. Anything
    /// that cannot be resolved leaves the member at the value its class gave it.
    /// </summary>
    private static void SetFields(Behaviour b, YamlMappingNode map, string owner, YamlReader r, Func<string, GameObject?> find)
    {
        var type = b.GetType();
        foreach (var (k, v) in map.Children)
        {
            var key = YamlReader.Scalar(k);
            // These two keys are not fields to fill: 'type' belongs to the behaviour entry itself
            // and 'enabled' was applied in Create.
            if (key is null or "type" or "enabled") continue;
            var member = FindMember(type, key);
            if (member == null) continue;
            var memberType = MemberType(member);
            if (memberType == typeof(GameObject) || typeof(Component).IsAssignableFrom(memberType))
            {
                var refName = YamlReader.Scalar(v);
                var target = string.IsNullOrEmpty(refName) ? null : find(refName);
                // An empty or unknown name does not clear the member; it is left as the
                // constructor set it.
                if (target == null) continue;
                if (memberType == typeof(GameObject)) SetMember(b, member, target);
                else
                {
                    // Takes the first component that fits the member's type, so a member declared
                    // with a base class accepts a derived component. With two that fit, the one
                    // earlier in the list wins.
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
        // An unknown preset adds no emitter at all.
        if (!ParticlePresets.TryGet(preset, out var settings)) return;
        var emitter = o.AddComponent<ParticleEmitter>();
        // Particles without an order sort at 100, where sprites and texts get 0.
        emitter.SortingOrder = r.Int(pm, "order", owner) ?? 100;
        emitter.PlayOnAwake = r.Bool(pm, "playOnAwake", owner) ?? false;
        // The scene's own values must be written over the preset's before the emitter is given the
        // settings, and playing comes after both.
        ApplyParticleSettings(settings, pm, owner, r);
        emitter.UsePreset(preset, settings);
        if (emitter.PlayOnAwake) emitter.Play();
    }


    private static void BuildSpriteAnimator(GameObject o, YamlMappingNode sam, string owner, YamlReader r)
    {
        var sa = o.AddComponent<SpriteAnimator>();
        if (YamlReader.Get(sam, "clips") is YamlMappingNode clips)
            foreach (var (k, v) in clips.Children)
            {
                if (v is not YamlMappingNode cm) continue;
                // A missing list, or one that is not a sequence, gives a clip with no frames. A
                // frame that is not a plain value becomes an empty name, so later frames keep
                // their places.
                var frames = (YamlReader.Get(cm, "frames") as YamlSequenceNode)?.Children.Select(f => YamlReader.Scalar(f) ?? "").ToList() ?? new List<string>();
                sa.AddClip(new SpriteClip
                {
                    Name = YamlReader.Scalar(k) ?? "",
                    Frames = frames,
                    Fps = r.Float(cm, "fps", owner) ?? 12f,
                    Loop = r.Bool(cm, "loop", owner) ?? true,
                });
            }
        // Clips and default are set before Play below, which has only these to choose from.
        sa.DefaultClip = r.String(sam, "default", owner) ?? sa.DefaultClip;
        sa.PlayOnAwake = r.Bool(sam, "playOnAwake", owner) ?? false;
        if (sa.PlayOnAwake) sa.Play();
    }

    /// <summary>
    /// Builds one clip for each state, with its tracks and events, and registers it under the
    /// state's key. States, tracks and events that are not mappings are passed over.
    /// </summary>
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
                            // The track is dropped after the fault, and the remaining tracks of
                            // the state are still built.
                            continue;
                        }
                        var keys = new List<(float, float)>();
                        if (YamlReader.Get(tmap, "keys") is YamlSequenceNode ks)
                            foreach (var key in ks.Children)
                                if (key is YamlSequenceNode pair && pair.Children.Count == 2
                                    && YamlReader.TryFloat(pair.Children[0], out var kt) && YamlReader.TryFloat(pair.Children[1], out var kv))
                                    keys.Add((kt, kv));
                                else r.Fault(key, owner, "an animation key is [time, value]");
                        // An empty target stands for the animated object itself.
                        var target = r.String(tmap, "target", owner) ?? "";
                        tracks.Add(new AnimationTrack { Target = target, Property = prop, Keys = keys });
                    }
                var events = new List<AnimationEvent>();
                if (YamlReader.Get(st, "events") is YamlSequenceNode es)
                    foreach (var e in es.Children)
                        if (e is YamlMappingNode em)
                            events.Add(new AnimationEvent { Time = r.Float(em, "time", owner) ?? 0, Method = r.String(em, "method", owner) ?? "" });
                // Without a written length the state lasts until the latest key of any track: keys
                // at 0, 0.5 and 1.25 give 1.25. Event times do not count. DefaultIfEmpty gives 0
                // for a state without keys, where Max alone would throw.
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

