/*
 * Checks that a scene file in YAML becomes the right objects and components, and that faults in it
 * are reported with file, line and object. Each test gets its own temporary folder with a few art
 * files and one sound, and a loader that knows the behaviour types of this assembly. Load builds a
 * world from text, while Check only returns the list of faults. One large fixture covers the
 * accepted keys, and a table of small ones covers one fault each. A file with faults makes Load
 * throw and leaves the world empty.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Assets;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Xunit;
using static Brickoven.Tests.Engine.EngineTestKit;

namespace Brickoven.Tests.Engine;

/// <summary>A controller as scene files configure them: fields of every kind and a list of names it needs.</summary>
[SceneContract("Thing", "p{1..3}")]
public sealed class LoaderController : Behaviour
{
    /// <summary>
    /// Scene keys are matched to these fields by name, so renaming one breaks the fixtures. For a
    /// component field the scene names an object, and the field's type selects the component:
    /// "Thing" gives its TextMesh here and its Sprite in targetSprite.
    /// </summary>
    public TextMesh? second;
    public GameObject? target;
    public Sprite? targetSprite;
    public int count;
    public float speed;
    public string? label;
    public bool flag;
    public Ease ease;
    public Vector3 start;
    public Color4 color;
    public string[]? names;
    public float[]? numbers;
    /// <summary>
    /// The attribute has the value checked against the known sounds: "boom" is a fault while
    /// "click" passes.
    /// </summary>
    [SoundName] public string? sound;

    /// <summary>
    /// Starts at -1, a value no fixture sets, so a test can tell an Awake that never ran from one
    /// that saw a count of 0.
    /// </summary>
    public int CountSeenInAwake = -1;

    /// <summary>
    /// Copies the count at this moment to show that the fields are filled before Awake runs.
    /// </summary>
    protected internal override void Awake() => CountSeenInAwake = count;

    /// <summary>
    /// Empty because only its name matters: the fixture's animator event, button and TouchDown
    /// refer to it, and the check looks for a method of that name.
    /// </summary>
    public void completed() { }
}

/// <summary>A button whose method names are checked against the target object.</summary>
public sealed class LoaderButton : Behaviour
{
    public GameObject? targetObject;
    /// <summary>
    /// The attribute names the field that holds the object to search, so the method must exist on a
    /// behaviour of targetObject and not on this one.
    /// </summary>
    [SceneMethod(nameof(targetObject))] public string? TouchDown;
}

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so tests that run side by side do not
    /// overwrite or delete each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brickoven-loader-" + Guid.NewGuid().ToString("N"));
    private readonly SceneLoader _loader;

    /// <summary>
    /// xUnit creates the class anew for each test, so this setup and Dispose surround each one.
    /// </summary>
    public SceneLoaderTests()
    {
        foreach (var art in new[] { "demo/charge", "demo/up", "demo/down", "demo/a", "demo/b", "demo/bar" })
        {
            // The path below assets/art without its extension is the name that scenes use, such as
            // demo/up. The other art names in the fault fixtures, demo/nothing and demo/gone, must
            // stay out of this list.
            var path = Path.Combine(_root, "assets", "art", art + ".svg");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The 120 by 80 view box is what the sprite size of 1.2 by 0.8 is later checked
            // against.
            File.WriteAllText(path, """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 120 80"></svg>""");
        }
        Directory.CreateDirectory(Path.Combine(_root, "assets", "sounds"));
        // The only known sound, so "tick" and "boom" count as unknown.
        File.WriteAllText(Path.Combine(_root, "assets", "sounds", "click.yaml"), "tone: 440\n");
        // Scenes can name behaviour types found in this assembly; "Demolisher" is not one of them.
        _loader = new SceneLoader(new FileAssetCatalog(Path.Combine(_root, "assets")), new BehaviourTypes(typeof(SceneLoaderTests).Assembly));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Write(string yaml, string name = "scene.yaml")
    {
        var path = Path.Combine(_root, name);
        // A raw string literal takes the line endings of its source file. Turning them into plain
        // line feeds makes the scene file the same on each platform.
        File.WriteAllText(path, yaml.Replace("\r\n", "\n"));
        return path;
    }

    /// <summary>
    /// Writes the text to a file, since the loader takes a path, and builds it into a new world. No
    /// frame is run, so the tests see the state right after loading.
    /// </summary>
    private World Load(string yaml)
    {
        var world = new World { RethrowScriptErrors = true };
        var path = Write(yaml);
        // The build scope is closed before the world is returned.
        using (world.BeginBuild()) _loader.Load(world, path);
        return world;
    }

    /// <summary>
    /// Holds references in both directions: Thing names p2, which a repeat creates further down,
    /// and the Ok button names Thing, which stands above it. Both must resolve, so the order of
    /// objects in a file does not limit what they can name.
    /// </summary>
    private const string Full = """
        scene: Fixture
        objects:
          - name: ZorvCamera
            position: [0, 0, -10]
            camera: { zoom: 0.5, background: "#102030" }
          - name: Thing
            position: [1.5, -2]
            rotation: 30
            scale: [2, 3]
            tag: Debris
            sprite: { art: demo/charge, tint: "#ff000080", alpha: 1.5, order: 10, flipX: true, material: road,
                      collection: { up: demo/up, down: demo/down } }
            collider: { size: [0.5, 0.6], offset: [0.1, 0.2], trigger: true, enabled: false, depth: 0.4 }
            audio: { sound: click, loop: true, volume: 0.5, playOnAwake: true }
            particles: { preset: stars, order: 120, playOnAwake: true, burst: 30 }
            text: { text: "5", size: 1.5, color: "#00ff00", order: 50, bold: false, outline: 0, align: left }
            spriteAnimator: { default: spin, playOnAwake: true, clips: { spin: { fps: 12, loop: false, frames: [demo/a, demo/b] } } }
            animator:
              enabled: false
              default: idle
              states:
                idle: { length: 0.1 }
                demolish:
                  length: 2
                  loop: true
                  tracks: [ { target: Roof, property: y, keys: [[0, 2], [1.5, -1]] } ]
                  events: [ { time: 2, method: completed } ]
            behaviours:
              - type: LoaderController
                second: Thing
                target: p2
                targetSprite: Thing
                count: 4
                speed: 2.5
                label: "Loading…"
                flag: true
                ease: easeOutElastic
                start: [1, 2, 3]
                color: [0.5, 0.25, 1, 2]
                names: [a, b]
                numbers: [1.5, -2]
                sound: click
              - type: LoaderButton
                enabled: false
                targetObject: Thing
                TouchDown: completed
            children:
              - name: Roof
                active: false
                position: [0, 1, 0.5]
                scale: 2
          - name: Keeper
            persistent: true
          - name: "p{i}"
            repeat: 3
            positions: [[1, -3], [2, -3], [3, -3]]
            tag: "piece{i}"
          - name: Hud
            canvas: true
            children:
              - { name: Bar, uiImage: { art: demo/bar, size: [8, 0.6], fill: 0.25, order: 3, origin: bottom, tint: "#ffffff80" } }
              - { name: Label, uiText: { text: "Loading…", size: 0.5, enabled: false, color: "#000000", order: 4, wrap: 6, align: right } }
              - { name: Ok, uiButton: { target: Thing, onClick: completed, interactable: false, sound: click }, collider: { size: [2, 1] } }
        """;

    [Fact]
    public void Every_object_and_component_key_is_applied()
    {
        var world = Load(Full);

        var camera = world.Find("ZorvCamera")!.Require<Camera>();
        Assert.Equal(0.5f, camera.Zoom);
        // Hex digits are divided by 255, and a colour of six digits gets alpha 1.
        Assert.Equal(new Color4(0x10 / 255f, 0x20 / 255f, 0x30 / 255f, 1), camera.Background);
        Assert.Same(camera, world.MainCamera);

        var thing = world.Find("Thing")!;
        Assert.Equal(new Vector3(1.5f, -2, 0), thing.LocalPosition);
        Assert.Equal(30, thing.LocalRotation);
        // A scale of two numbers leaves z at 1, while a position of two numbers leaves z at 0.
        Assert.Equal(new Vector3(2, 3, 1), thing.LocalScale);
        Assert.Equal("Debris", thing.Tag);

        var sprite = thing.Require<Sprite>();
        Assert.Equal(new Vector2(1.2f, 0.8f), sprite.Size); // the art's view box at 100 px a unit
        // The separate alpha key replaces the alpha of the tint: the result is 1.5, not 1.5 times
        // 128 / 255. It is not cut off at 1 either.
        Assert.Equal(new Color4(1, 0, 0, 1.5f), sprite.Tint);
        Assert.Equal(10, sprite.SortingOrder);
        Assert.True(sprite.FlipX);
        Assert.Equal("road", sprite.Material);
        // Ids follow the order of the collection and start at 0, so "up" is 0 and "down" is 1.
        Assert.Equal(1, sprite.GetSpriteIdByName("down"));

        var box = thing.Require<BoxCollider>();
        Assert.Equal(new Vector2(0.5f, 0.6f), box.Size);
        Assert.Equal(new Vector2(0.1f, 0.2f), box.Offset);
        Assert.True(box.IsTrigger);
        Assert.False(box.Enabled);
        Assert.Equal(0.4f, box.Depth);

        var audio = thing.Require<AudioSource>();
        Assert.Equal("click", audio.Sound);
        Assert.True(audio.Loop);
        Assert.Equal(0.5f, audio.Volume);
        // Already playing although no frame has run, because the scene asks for playOnAwake.
        Assert.True(audio.IsPlaying);

        var particles = thing.Require<ParticleEmitter>();
        Assert.Equal("stars", particles.Preset);
        Assert.Equal(120, particles.SortingOrder);
        // The burst written beside the preset ends up in the emitter's settings.
        Assert.Equal(30, particles.Settings.Burst);
        Assert.True(particles.IsPlaying);

        var text = thing.Require<TextMesh>();
        Assert.Equal(("5", 1.5f, new Color4(0, 1, 0, 1), 50, false, 0f, TextAlign.Left),
            (text.Text, text.Size, text.Color, text.SortingOrder, text.Bold, text.Outline, text.Align));

        var flipbook = thing.Require<SpriteAnimator>();
        Assert.Equal("spin", flipbook.DefaultClip);
        Assert.True(flipbook.IsPlaying);
        Assert.Equal(["demo/a", "demo/b"], flipbook.Clips["spin"].Frames);
        Assert.Equal(12, flipbook.Clips["spin"].Fps);
        Assert.False(flipbook.Clips["spin"].Loop);
        Assert.Equal("demo/a", sprite.Art); // the flipbook plays on awake and shows its first frame

        var animator = thing.Require<Animator>();
        // A disabled animator still has its states loaded, as the next asserts show.
        Assert.False(animator.Enabled);
        Assert.Equal("idle", animator.DefaultState);
        var demolish = animator.States["demolish"];
        Assert.Equal(2, demolish.Length);
        Assert.True(demolish.Loop);
        Assert.Equal(AnimatedProperty.Y, demolish.Tracks[0].Property);
        Assert.Equal("Roof", demolish.Tracks[0].Target);
        // Each key is a pair of time and value: 2 at time 0, then -1 at time 1.5.
        Assert.Equal([(0f, 2f), (1.5f, -1f)], demolish.Tracks[0].Keys);
        Assert.Equal("completed", demolish.Events[0].Method);

        var controller = thing.Require<LoaderController>();
        Assert.Same(text, controller.second);
        Assert.Same(world.Find("p2"), controller.target);
        Assert.Same(sprite, controller.targetSprite);
        Assert.Equal(4, controller.count);
        // Equal to the loaded count, so Awake ran after the field was set and did not see the
        // default 0.
        Assert.Equal(4, controller.CountSeenInAwake);
        Assert.Equal(2.5f, controller.speed);
        Assert.Equal("Loading…", controller.label);
        Assert.True(controller.flag);
        // The scene spells the value easeOutElastic, so its first letter may differ in case from
        // the enum member.
        Assert.Equal(Ease.EaseOutElastic, controller.ease);
        Assert.Equal(new Vector3(1, 2, 3), controller.start);
        // Colours may also be given as four numbers, which are taken as they are, here with an
        // alpha of 2.
        Assert.Equal(new Color4(0.5f, 0.25f, 1, 2), controller.color);
        Assert.Equal(["a", "b"], controller.names);
        Assert.Equal([1.5f, -2f], controller.numbers);
        Assert.Equal("click", controller.sound);
        var button = thing.Require<LoaderButton>();
        Assert.False(button.Enabled);
        Assert.Equal("completed", button.TouchDown);

        var roof = world.Find("Roof")!;
        Assert.Same(thing, roof.Parent);
        // Find returns the roof although it is inactive.
        Assert.False(roof.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0.5f), roof.LocalPosition);
        // A single number sets x and y alike and leaves z at 1.
        Assert.Equal(new Vector3(2, 2, 1), roof.LocalScale);

        Assert.True(world.Find("Keeper")!.IsPersistent);

        for (var i = 1; i <= 3; i++)
        {
            var p = world.Find("p" + i)!;
            // The copies are numbered from 1, and copy i takes the i-th entry of positions. The
            // number also goes into the tag.
            Assert.Equal(new Vector3(i, -3, 0), p.LocalPosition);
            Assert.Equal("piece" + i, p.Tag);
        }
        Assert.Null(world.Find("p4"));

        var hud = world.Find("Hud")!;
        Assert.NotNull(hud.GetComponent<UiCanvas>());
        var bar = world.Find("Bar")!.Require<UiImage>();
        // Bar has no canvas of its own; it is in UI space because its parent Hud has one.
        Assert.True(bar.GameObject.IsInUiSpace);
        // With no alpha key the tint keeps its own: hex 80 is 128, giving 128 / 255.
        Assert.Equal(("demo/bar", new Vector2(8, 0.6f), 0.25f, 3, FillOrigin.Bottom, new Color4(1, 1, 1, 128 / 255f)),
            (bar.Art, bar.Size, bar.FillAmount, bar.SortingOrder, bar.FillOrigin, bar.Tint));
        var label = world.Find("Label")!.Require<UiText>();
        Assert.Equal(("Loading…", 0.5f, false, new Color4(0, 0, 0, 1), 4, 6f, TextAlign.Right),
            (label.Text, label.Size, label.Enabled, label.Color, label.SortingOrder, label.WrapWidth, label.Align));
        var ok = world.Find("Ok")!.Require<UiButton>();
        Assert.Same(thing, ok.Target);
        Assert.Equal("completed", ok.OnClick);
        Assert.False(ok.Interactable);
        Assert.Equal("click", ok.Sound);
        Assert.Equal(new Vector2(2, 1), world.Find("Ok")!.Require<BoxCollider>().Size);
    }

    /// <summary>
    /// Guards against false alarms: the fixture that loads above must also give an empty list of
    /// faults from Check.
    /// </summary>
    [Fact]
    public void A_sound_scene_checks_clean()
    {
        Assert.Empty(_loader.Check(Write(Full)));
    }

    // Each fixture holds one fault; the message must name the file, the line, the object and the fault.
    public static TheoryData<string, int, string, string> Faults => new()
    {
        {
            """
            objects:
              - name: S1
              - name: S1
            """, 3, "S1", "the name is used twice"
        },
        {
            """
            objects:
              - name: S1
                sprite: { art: demo/nothing }
            """, 3, "S1", "unknown art 'demo/nothing'"
        },
        {
            """
            objects:
              - name: S1
                sprite: { art: demo/charge, collection: { up: demo/up, down: demo/gone } }
            """, 3, "S1", "unknown art 'demo/gone'"
        },
        {
            """
            objects:
              - name: timer
                audio: { sound: tick }
            """, 3, "timer", "unknown sound 'tick'"
        },
        {
            """
            objects:
              - name: Demolish
                behaviours:
                  - type: Demolisher
            """, 4, "Demolish", "unknown behaviour type 'Demolisher'"
        },
        {
            """
            objects:
              - name: Thing
              - name: p1
              - name: p2
              - name: p3
                behaviours:
                  - type: LoaderController
                    speeed: 2
            """, 8, "p3", "LoaderController has no field 'speeed'"
        },
        {
            """
            objects:
              - name: Thing
                behaviours:
                  - type: LoaderController
                    sound: boom
              - name: p1
              - name: p2
              - name: p3
            """, 5, "Thing", "unknown sound 'boom'"
        },
        {
            """
            objects:
              - name: Thing
                behaviours:
                  - type: LoaderController
              - name: p1
              - name: p3
            """, 4, "p2", "missing: LoaderController needs this object in its scene"
        },
        {
            """
            objects:
              - name: Pedal
                behaviours:
                  - type: LoaderButton
                    targetObject: Pedal
                    TouchDown: clickPlay
            """, 4, "Pedal", "unknown method 'clickPlay': no behaviour on 'Pedal' has it"
        },
        {
            """
            objects:
              - name: Thing
                behaviours: [ { type: LoaderController } ]
              - { name: p1 }
              - { name: p2 }
              - { name: p3 }
              - name: Next
                collider: {}
                uiButton: { target: Thing, onClick: clickNext }
            """, 9, "Next", "unknown method 'clickNext'"
        },
        {
            """
            objects:
              - name: Home
                animator:
                  states:
                    demolish: { length: 1, events: [ { time: 1, method: finished } ] }
            """, 5, "Home", "unknown method 'finished'"
        },
        {
            """
            objects:
              - name: Pedal
                behaviours:
                  - type: LoaderButton
                    targetObject: Ghost
            """, 5, "Pedal", "names 'Ghost', which is not in the scene"
        },
        {
            """
            objects:
              - name: Next
                uiButton: { target: Ghost, onClick: clickNext }
            """, 3, "Next", "'Ghost' is not in the scene"
        },
        {
            """
            objects:
              - name: Home
                animator:
                  states:
                    demolish: { length: 1, tracks: [ { target: Chimney, property: y, keys: [[0, 1]] } ] }
            """, 5, "Home", "'Chimney' is not a child of 'Home'"
        },
        {
            """
            objects:
              - name: Home
                animator:
                  states:
                    demolish: { length: 1, tracks: [ { property: height, keys: [[0, 1]] } ] }
            """, 5, "Home", "unknown animated property 'height'"
        },
        {
            """
            objects:
              - name: Smoke
                particles: { preset: smoke, speeed: 3 }
            """, 3, "Smoke", "particles have no setting 'speeed'"
        },
        {
            """
            objects:
              - name: S1
                postion: [1, 2]
            """, 3, "S1", "unknown object key 'postion'"
        },
        {
            """
            objects:
              - name: sec
                text: { text: "5", colour: "#ffffff" }
            """, 3, "sec", "unknown text key 'colour'"
        },
        {
            """
            objects:
              - name: S1
                sprite: demo/charge
            """, 3, "S1", "'sprite' must be a mapping"
        },
        {
            """
            objects:
              - name: S1
                position: [1, two]
            """, 3, "S1", "'position' must be [x, y] or [x, y, z]"
        },
    };

    /// <summary>
    /// The line is the one of the part at fault. A misspelt field is reported at its own line, but
    /// a missing p2 at the line of the LoaderController entry that needs it, and the object named
    /// is then p2 itself. Contains is used so that one mistake may lead to further faults without
    /// failing the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_a_load_error_naming_file_line_object_and_fault_and_nothing_is_built(string yaml, int line, string objectName, string fault)
    {
        var path = Write(yaml);
        var world = new World();

        var error = Assert.Throws<SceneLoadException>(() => _loader.Load(world, path));

        Assert.Equal(path, error.File);
        Assert.Contains(error.Faults, f => f.StartsWith($"{path}:{line}: object '{objectName}': ") && f.Contains(fault));
        // Even objects that stand before the fault must be absent, so the whole file has to be
        // checked before anything is created.
        Assert.Empty(world.Objects);
    }

    [Fact]
    public void Malformed_yaml_is_reported_with_its_line()
    {
        // The third line is indented one space too far to be a key beside "name", which breaks the
        // YAML before any object can be read.
        var path = Write("""
            objects:
              - name: A
                 position: [0, 0]
            """);
        var error = Assert.Throws<SceneLoadException>(() => _loader.Load(new World(), path));
        // One syntax error must give one entry. It starts with path and line but names no object.
        Assert.StartsWith($"{path}:3: malformed scene file", Assert.Single(error.Faults));
    }

    [Fact]
    public void Names_the_caller_requires_are_checked_too()
    {
        var path = Write("""
            objects:
              - name: click
            """);
        // "click" is met by the object of that name, so only two faults remain: the missing Arrow1
        // and the missing controller. The names in LoaderController's own contract, such as p1,
        // are not reported, since no object carries it.
        var faults = _loader.Check(path, requiredNames: ["click", "Arrow1"], requiredController: typeof(LoaderController));
        Assert.Equal(2, faults.Count);
        Assert.Contains(faults, f => f.Contains("'Arrow1'") && f.Contains("missing"));
        Assert.Contains(faults, f => f.Contains("no LoaderController controller"));
    }

    [Fact]
    public void A_repeated_object_gets_its_number_in_every_text_and_its_own_position()
    {
        // The number is filled in throughout the copied part, including the child, where "p{i}{i}"
        // becomes p11 and p22.
        var world = Load("""
            objects:
              - name: "p{i}"
                repeat: 2
                positions: [[1, 1], [2, 2]]
                sprite: { art: demo/charge, order: 1 }
                children:
                  - { name: "p{i}{i}", sprite: { art: demo/charge } }
            """);
        // Each copy comes with its child before the next copy begins.
        Assert.Equal(["p1", "p11", "p2", "p22"], world.Objects.Select(o => o.Name));
        Assert.Same(world.Find("p2"), world.Find("p22")!.Parent);
        Assert.Equal(new Vector3(2, 2, 0), world.Find("p2")!.Position);
    }

    [Fact]
    public void An_alias_that_ends_is_read_as_the_part_written_out()
    {
        // B reuses A's sprite mapping through the anchor, so both must load with order 3.
        var world = Load("""
            objects:
              - name: A
                sprite: &art { art: demo/charge, order: 3 }
              - name: B
                sprite: *art
            """);
        Assert.Equal([3, 3], world.Objects.Select(o => o.GetComponent<Sprite>()!.SortingOrder));
    }

    [Fact]
    public void A_file_of_many_faults_lists_the_first_hundred_and_says_more_follow()
    {
        // 150 objects with one unknown key each. The doubled braces stand for single ones in the
        // interpolated string, so a line reads like "- { name: O1, colour: red }".
        var path = Write("objects:\n" + string.Concat(Enumerable.Range(1, 150).Select(i => $"  - {{ name: O{i}, colour: red }}\n")));

        var faults = _loader.Check(path);

        // 100 faults and one closing line. Index 99 must still be a real fault, and index 100 is
        // the notice, which gives the path without a line number.
        Assert.Equal(101, faults.Count);
        Assert.EndsWith("unknown object key 'colour'", faults[99]);
        Assert.Equal($"{path}: more faults follow; only the first 100 are listed", faults[100]);
    }
}
