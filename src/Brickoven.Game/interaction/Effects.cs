using System.Collections;
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Scheduling;
using Brickoven.Engine.Tweening;

namespace Brickoven.Game.Interaction;

// Small self-running behaviours that make scenes feel alive. Each starts its motion by itself
// on its first frame; the tweens are named-argument tweens, so the drag components' pause and resume
// of an item's tweens freezes and continues them.

/// <summary>Bobs down by 0.2 and back, 0.5 s each way (the hint arrow).</summary>
public sealed class DownArrowEffect : Behaviour
{
    protected override void Start()
    {
        var p = GameObject.Position;
        Tween.MoveTo(GameObject, x: p.X, y: p.Y - 0.2f, z: 0, time: 0.5f, ease: Ease.EaseOutSine, loop: LoopMode.PingPong);
    }
}

/// <summary>Bobs right by 0.2 and back, 0.5 s each way.</summary>
public sealed class LeftArrowEffect : Behaviour
{
    protected override void Start()
    {
        var p = GameObject.Position;
        Tween.MoveTo(GameObject, x: p.X + 0.2f, y: p.Y, z: 0, time: 0.5f, ease: Ease.EaseOutSine, loop: LoopMode.PingPong);
    }
}

/// <summary>Rocks between +5 and −5 degrees at 45 degrees a second.</summary>
public sealed class ButtonEffect : Behaviour
{
    protected override void Start()
    {
        GameObject.Rotation += 5f;
        Tween.RotateTo(GameObject, z: -5f, speed: 45f, ease: Ease.Linear, loop: LoopMode.PingPong);
    }
}

/// <summary>Pulses to scale 1.1 and back with an elastic ease.</summary>
public sealed class ScaleBtnEffect : Behaviour
{
    protected override void Start() =>
        Tween.ScaleTo(GameObject, x: 1.1f, y: 1.1f, time: 0.5f, ease: Ease.EaseOutElastic, loop: LoopMode.PingPong);
}

/// <summary>Squeezes its width to 0.98 and back.</summary>
public sealed class ArrowEffect : Behaviour
{
    protected override void Start() =>
        Tween.ScaleTo(GameObject, x: 0.98f, speed: 0.1f, ease: Ease.Linear, loop: LoopMode.PingPong);
}

/// <summary>Hides and shows at random intervals of up to a second.</summary>
public sealed class BlinkEffect : Behaviour
{
    private float time;

    protected override void Start() => StartSequence(Blink());

    private IEnumerator Blink()
    {
        var sprite = GameObject.Require<Sprite>();
        while (true)
        {
            sprite.SetWhite(0f);
            time = World.Random.Range(0f, 1f);
            yield return Wait.Seconds(time);
            sprite.SetWhite(1f);
            time = World.Random.Range(0f, 1f);
            yield return Wait.Seconds(time);
        }
    }
}

/// <summary>Blinks every 0.2 s: first shown 0.2 s after the start, hidden 0.2 s later.</summary>
public sealed class ReadyEffect : Behaviour
{
    protected override void Start() => StartSequence(Blink());

    private IEnumerator Blink()
    {
        var sprite = GameObject.Require<Sprite>();
        while (true)
        {
            yield return Wait.Seconds(0.2);
            sprite.SetWhite(1f);
            yield return Wait.Seconds(0.2);
            sprite.SetWhite(0f);
        }
    }
}

/// <summary>Turns with the finger around its pivot, without jumping at the press.</summary>
public sealed class RotateAxix : Behaviour
{
    private float baseAngle;

    private float PointerAngle()
    {
        var p = GameObject.Position;
        var d = World.PointerWorld - new Vector2(p.X, p.Y);
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }

    protected override void OnPointerDown()
    {
        Log("123");
        baseAngle = PointerAngle() - GameObject.Rotation;
    }

    protected override void OnPointerDrag() => GameObject.Rotation = PointerAngle() - baseAngle;
}

/// <summary>A slow clockwise spin of several minutes (towards −15000 degrees at 20 a second).</summary>
public sealed class Rotation : Behaviour
{
    protected override void Start()
    {
        GameObject.Rotation += 5f;
        Tween.RotateTo(GameObject, z: -15000f, speed: 20f, ease: Ease.Linear);
    }
}

/// <summary>An endless clockwise spin at 45 degrees a second.</summary>
public sealed class LoopRotate : Behaviour
{
    protected override void Start() => Tween.RotateTo(GameObject, z: -1080f, speed: 45f, ease: Ease.Linear, loop: LoopMode.Loop);
}

/// <summary>Slides left and jumps back to its start each time it has moved <see cref="tileSizeZ"/> units.</summary>
public sealed class Done_BGScroller : Behaviour
{
    public float scrollSpeed = 1f;
    public float tileSizeZ = 10f;
    private Vector3 startPosition;
    private double startTime;

    protected override void Start()
    {
        startPosition = GameObject.Position;
        startTime = World.Time;
    }

    protected override void Update()
    {
        var r = Repeat((World.Time - startTime) * scrollSpeed, tileSizeZ);
        GameObject.Position = startPosition + new Vector3(-1, 0, 0) * (float)r;
    }

    internal static double Repeat(double t, double length) => length <= 0 ? 0 : t - Math.Floor(t / length) * length;
}

/// <summary>Drifts at a constant velocity in its own space: by default 3 units a second to the left.</summary>
public sealed class ScrollScript : Behaviour
{
    public Vector2 speed = new(3, 0);
    public Vector2 direction = new(-1, 0);

    protected override void Update()
    {
        var v = new Vector2(speed.X * direction.X, speed.Y * direction.Y) * DeltaTime;
        var rad = GameObject.Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        GameObject.Position += new Vector3(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos, 0);
    }
}

/// <summary>
/// Scrolls its material's texture sideways and starts the two decoration emitters of its scene.
/// The material is shared, so disabling it puts the offset back for every user.
/// </summary>
[SceneContract("collision", "partical1")]
public sealed class bgScrollling : Behaviour
{
    public float speed = 0.05f;
    private Vector2 savedOffset;
    private double startTime;
    private bool _saved;

    protected override void Start()
    {
        savedOffset = GameObject.Require<Sprite>().TextureOffset;
        _saved = true;
        startTime = World.Time;
        foreach (var name in new[] { "collision", "partical1" })
        {
            var emitter = FindRequired(name).Require<ParticleEmitter>();
            emitter.SortingOrder = 50;
            emitter.Play();
        }
    }

    protected override void Update()
    {
        var u = (float)Done_BGScroller.Repeat((World.Time - startTime) * speed, 1.0);
        Log("X1 :" + u);
        GameObject.Require<Sprite>().TextureOffset = new Vector2(u, 0);
    }

    protected override void OnDisable()
    {
        // Switched off before it ever ran, it has nothing of its own to undo on the shared material.
        if (!_saved) return;
        if (GameObject.GetComponent<Sprite>() is { } s) s.TextureOffset = savedOffset;
    }
}

/// <summary>Destroys whatever enters its trigger and starts the matching crack emitter, if any.</summary>
public sealed class CollisionScript : Behaviour
{
    protected override void OnTriggerEnter(Brickoven.Engine.Physics.BoxCollider other)
    {
        Log(GameObject.Name);
        Log(other.Name);
        var name = other.Name;
        other.GameObject.Destroy();
        if (name.StartsWith("crack", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out var n) && n is >= 1 and <= 11)
            if (Find("crackParticle" + n)?.GetComponent<ParticleEmitter>() is { } emitter)
                emitter.Play();
    }
}
