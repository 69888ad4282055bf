using System.Collections;
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Scheduling;
using Brickoven.Engine.Tweening;

namespace Brickoven.Benchmarks;

/// <summary>
/// A busy scene of the size the game's steps reach: 301 objects (a camera, 58 groups of a parent and
/// four children, 10 triggers), 100 running tweens of both styles, 50 box colliders of which 10 are
/// triggers lying over solid ones, and the per-frame work of behaviours, timers, flipbooks, an animator, a particle
/// emitter, looping audio and a held pointer.
/// </summary>
public static class BenchmarkScene
{
    public const int Groups = 58;
    public const int ChildrenPerGroup = 4;
    public const int NamedTweens = 50;
    public const int ChainedTweens = 50;
    public const int Colliders = 50;
    public const int Triggers = 10;

    // Chained tweens have no loop mode; a long time keeps them running through any measurement.
    private const float LongTime = 100_000f;

    public static World Build(int seed = 1)
    {
        var world = new World(seed: seed);
        world.CreateObject("Camera").LocalPosition = new Vector3(0, 0, -10);
        world.Find("Camera")!.AddComponent<Camera>();

        var objects = new List<GameObject>();
        for (var g = 0; g < Groups; g++)
        {
            var parent = world.CreateObject($"group{g}");
            parent.LocalPosition = new Vector3(-8 + g % 10 * 1.7f, -4 + g / 10 * 1.5f, 0);
            objects.Add(parent);
            AddSprite(parent, g);
            for (var c = 0; c < ChildrenPerGroup; c++)
            {
                var child = world.CreateObject($"group{g}_{c}", parent);
                child.LocalPosition = new Vector3(0.3f * (c - 1.5f), 0.2f * c, -0.01f * c);
                AddSprite(child, g * ChildrenPerGroup + c);
                objects.Add(child);
            }
        }

        AddTweens(objects);
        AddColliders(objects);
        AddBehaviours(world, objects);
        return world;
    }

    private static void AddSprite(GameObject o, int i)
    {
        var s = o.AddComponent<Sprite>();
        s.Art = "bench/block";
        s.SortingOrder = i % 7;
        s.Size = new Vector2(0.6f, 0.6f);
    }

    private static readonly Ease[] Eases =
        [Ease.Linear, Ease.EaseOutSine, Ease.EaseInOutQuad, Ease.EaseOutElastic, Ease.EaseOutBack, Ease.EaseInOutBounce, Ease.Spring];

    private static void AddTweens(List<GameObject> objects)
    {
        for (var i = 0; i < NamedTweens; i++)
        {
            var o = objects[i * 3];
            var ease = Eases[i % Eases.Length];
            switch (i % 3)
            {
                case 0:
                    var p = o.LocalPosition;
                    Tween.MoveTo(o, x: p.X, y: p.Y - 0.2f, time: 0.5f + i % 5 * 0.1f, ease: ease, loop: LoopMode.PingPong, local: true);
                    break;
                case 1:
                    Tween.RotateTo(o, -1080, speed: 45, ease: Ease.Linear, loop: LoopMode.Loop);
                    break;
                default:
                    Tween.ScaleTo(o, x: 1.1f, y: 1.1f, time: 0.5f, ease: ease, loop: LoopMode.PingPong);
                    break;
            }
        }
        for (var i = 0; i < ChainedTweens; i++)
        {
            var o = objects[i * 3 + 1];
            switch (i % 3)
            {
                case 0: Chain.Move(o, o.Position + new Vector3(50, 0, 0), LongTime).SetEase(Ease.Linear); break;
                case 1: Chain.Rotate(o, 170, LongTime); break;
                default: Chain.Scale(o, new Vector3(2, 2, 1), LongTime).SetEase(Ease.EaseInOutSine); break;
            }
        }
    }

    private static void AddColliders(List<GameObject> objects)
    {
        // Each trigger covers one group; three children of that group carry solid boxes, so every
        // trigger reports stays each physics step. The other solid boxes lie about the scene, and the
        // held object has the last one.
        var solids = new List<GameObject>();
        for (var t = 0; t < Triggers; t++)
        {
            var group = objects[t * 6 * (ChildrenPerGroup + 1)];
            var trigger = group.World.CreateObject($"trigger{t}", group);
            var box = trigger.AddComponent<BoxCollider>();
            box.Size = new Vector2(1.6f, 1.6f);
            box.IsTrigger = true;
            trigger.AddComponent<ContactCounter>();
            for (var c = 1; c <= 3; c++) solids.Add(objects[t * 6 * (ChildrenPerGroup + 1) + c]);
        }
        for (var i = 0; solids.Count < Colliders - Triggers - 1; i++)
        {
            var o = objects[(i * 31 + 17) % objects.Count];
            if (!solids.Contains(o) && o.Name != DraggedName) solids.Add(o);
        }
        foreach (var o in solids) o.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
    }

    private static void AddBehaviours(World world, List<GameObject> objects)
    {
        for (var i = 0; i < 30; i++) objects[i * 9 + 2].AddComponent<Wobble>();
        objects[5].AddComponent<Blinker>();
        objects[6].AddComponent<Repeater>();

        for (var i = 0; i < 4; i++)
        {
            var flipbook = objects[i * 20 + 3].AddComponent<SpriteAnimator>();
            flipbook.AddClip(new SpriteClip { Name = "spin", Fps = 12, Loop = true, Frames = ["bench/a", "bench/b", "bench/c"] });
            flipbook.Play();
        }

        var home = objects[0];
        var animator = home.AddComponent<Animator>();
        animator.AddState(new AnimationClip
        {
            Name = "sway",
            Length = 2,
            Loop = true,
            Tracks =
            [
                new AnimationTrack { Target = "group0_1", Property = AnimatedProperty.Y, Keys = [(0, 0.2f), (1, 0.5f), (2, 0.2f)] },
                new AnimationTrack { Target = "group0_2", Property = AnimatedProperty.Alpha, Keys = [(0, 1), (2, 0.5f)] },
            ],
        });

        var smoke = objects[10].AddComponent<ParticleEmitter>();
        smoke.Settings = new Brickoven.Engine.Particles.ParticleSettings { Rate = 20, Looping = true, MaxParticles = 64 };
        smoke.Play();

        var music = objects[11].AddComponent<AudioSource>();
        music.Sound = "music";
        music.Loop = true;
        music.Play();

        var dragged = world.Find(DraggedName)!;
        dragged.AddComponent<FollowPointer>();
        dragged.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The object the benchmark keeps held under the pointer.</summary>
    public const string DraggedName = "group2_1";
}

/// <summary>Counts trigger contacts.</summary>
public sealed class ContactCounter : Behaviour
{
    public int Enters, Stays, Exits;

    protected override void OnTriggerEnter(BoxCollider other) => Enters++;
    protected override void OnTriggerStay(BoxCollider other) => Stays++;
    protected override void OnTriggerExit(BoxCollider other) => Exits++;
}

/// <summary>Light per-frame work, as step controllers do when they watch a counter.</summary>
public sealed class Wobble : Behaviour
{
    private Sprite? _sprite;

    protected override void Start() => _sprite = GameObject.GetComponent<Sprite>();

    protected override void Update()
    {
        if (_sprite != null) _sprite.Alpha = 0.75f + 0.25f * MathF.Sin(Time * 3f);
    }
}

/// <summary>A timed sequence that never ends, with waits made once.</summary>
public sealed class Blinker : Behaviour
{
    private static readonly Wait Short = Wait.Seconds(0.2);

    protected override void Start() => StartSequence(Blink());

    private IEnumerator Blink()
    {
        var sprite = GameObject.Require<Sprite>();
        while (true)
        {
            sprite.Alpha = 0;
            yield return Short;
            sprite.Alpha = 1;
            yield return null;
        }
    }
}

/// <summary>A delayed step that asks for itself again.</summary>
public sealed class Repeater : Behaviour
{
    private Action? _step;
    public int Runs;

    protected override void Start()
    {
        _step = Step;
        Invoke(_step, 0.1f);
    }

    private void Step()
    {
        Runs++;
        Invoke(_step!, 0.1f);
    }
}

/// <summary>Follows the held pointer, as the drag components do.</summary>
public sealed class FollowPointer : Behaviour
{
    private Vector3 _offset;

    protected override void OnPointerDown() => _offset = GameObject.Position - new Vector3(World.PointerWorld, 0);

    protected override void OnPointerDrag()
    {
        var p = new Vector3(World.PointerWorld, 0) + _offset;
        GameObject.Position = p with { Z = 0 };
    }
}
