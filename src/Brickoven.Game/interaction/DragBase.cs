using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Tweening;

namespace Brickoven.Game.Interaction;

/// <summary>
/// What every draggable item shares: the pointer offset, following the finger, and the small
/// actions the step drags combine (pausing tweens, the click, the hint arrows, rectangle tests).
/// Subclasses say what a press, a drag step and a release do.
/// </summary>
public abstract class DragBase : Behaviour
{
    // Depth for turning the pointer into a world point; never assigned, so the depth used is 0.
    protected Vector3 screenPoint;
    protected Vector3 offset;

    protected Sprite ItemSprite => GameObject.Require<Sprite>();

    protected Vector3 PointerWorld
    {
        get
        {
            var p = World.PointerWorld;
            return new Vector3(p.X, p.Y, screenPoint.Z);
        }
    }

    /// <summary>Remembers where the item sits relative to the finger.</summary>
    protected void KeepOffset() => offset = GameObject.Position - PointerWorld;

    /// <summary>Moves the item under the finger, keeping the press offset, at the given z.</summary>
    protected void FollowPointer(float z = 0f)
    {
        var p = PointerWorld + offset;
        GameObject.Position = new Vector3(p.X, p.Y, z);
    }

    // True from a press that paused the item's tweens until the release that resumes them.
    private bool _pausedTweens;

    protected void PauseTweens()
    {
        Tween.Pause(GameObject);
        _pausedTweens = true;
    }

    protected void ResumeTweens()
    {
        Tween.Resume(GameObject);
        _pausedTweens = false;
    }

    /// <summary>
    /// A step may take the component away while the item is held (a section ends under the finger);
    /// the release never comes then, so the item's tweens are resumed here, or its pulse would stay
    /// frozen for good and a fresh pulse request would be dropped as identical to the frozen one.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_pausedTweens && !GameObject.IsDestroyed) ResumeTweens();
    }

    protected void SetOrder(int order) => ItemSprite.SortingOrder = order;

    protected void PlayClick() => this.PlayAudio("click");

    /// <summary>The desktop pointer is always visible; kept as a step so the handlers read like the game's flow.</summary>
    protected static void ShowCursor() { }

    /// <summary>Strictly inside the open square of half-width <paramref name="half"/> around the target, in both axes.</summary>
    public static bool IsWithin(Vector3 item, Vector3 target, float half = 0.4f) =>
        item.X > target.X - half && item.Y > target.Y - half && item.X < target.X + half && item.Y < target.Y + half;

    /// <summary>Strictly inside a rectangle (all bounds exclusive).</summary>
    public static bool IsInRect(Vector3 p, float minX, float maxX, float minY, float maxY) =>
        p.X > minX && p.X < maxX && p.Y > minY && p.Y < maxY;

    /// <summary>Clamps the item's position into a box (bounds inclusive), z 0.</summary>
    protected void ClampPosition(float minX, float maxX, float minY, float maxY)
    {
        var p = GameObject.Position;
        GameObject.Position = new Vector3(Math.Clamp(p.X, minX, maxX), Math.Clamp(p.Y, minY, maxY), 0);
    }

    /// <summary>Puts the hint arrow "Arrow" at a world point with the downward bob.</summary>
    public void downArrow(float pX, float pY) => PlaceHint(this, "Arrow", pX, pY, left: false);

    /// <summary>Puts the hint arrow "Arrowleft" at a world point with the sideways bob.</summary>
    public void leftArrow(float pX, float pY) => PlaceHint(this, "Arrowleft", pX, pY, left: true);

    /// <summary>Hide, stop its tweens, drop the old bob, move, add a fresh bob, show.</summary>
    public static void PlaceHint(Behaviour owner, string arrowName, float pX, float pY, bool left)
    {
        var arrow = owner.FindRequired(arrowName);
        var sprite = arrow.Require<Sprite>();
        sprite.SetWhite(0f);
        Tween.Stop(arrow);
        if (arrow.GetComponent<DownArrowEffect>() is { } down) arrow.RemoveComponent(down);
        if (arrow.GetComponent<LeftArrowEffect>() is { } side) arrow.RemoveComponent(side);
        arrow.Position = new Vector3(pX, pY, 0);
        if (left) arrow.AddComponent<LeftArrowEffect>();
        else arrow.AddComponent<DownArrowEffect>();
        sprite.SetWhite(1f);
    }
}

/// <summary>
/// The drag component most steps use: press lights the companion target ("item" + "a") at half
/// alpha, pauses the item's tweens, raises it to order 200, clicks and hides "Arrow1"; every held
/// frame the item follows the finger at z 0 and is tested against its target; release puts it back.
/// A placement strictly within 0.4 of the target in x and y lays it: the component goes, the item is
/// hidden and destroyed, the target shown, and the step's counter and actions run
/// (<see cref="OnPlaced"/>). Each step's class overrides only what its step does differently.
/// </summary>
public abstract class DragComponent : DragBase
{
    public Vector3 pos;
    public int sortOrder;

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    /// <summary>Alpha of the companion target while the item is held.</summary>
    protected virtual float HeldTargetAlpha => 0.5f;

    /// <summary>Sorting order while the item is held.</summary>
    protected virtual int HeldOrder => 200;

    protected string TargetName => Name + "a";

    protected override void Start()
    {
        pos = GameObject.Position;
        sortOrder = ItemSprite.SortingOrder;
    }

    protected sealed override void OnPointerDown()
    {
        KeepOffset();
        Press();
        ActionDownEvent?.Invoke();
    }

    protected sealed override void OnPointerDrag()
    {
        DragStep();
        if (!IsRemoved) ActionMoveEvent?.Invoke();
    }

    protected sealed override void OnPointerUp()
    {
        ShowCursor();
        Release();
        ActionUpEvent?.Invoke();
    }

    protected virtual void Press()
    {
        this.SetAlpha(TargetName, HeldTargetAlpha);
        PauseTweens();
        SetOrder(HeldOrder);
        PlayClick();
        this.Hide("Arrow1");
    }

    protected virtual void DragStep()
    {
        FollowPointer();
        place_sprites(Name, TargetName);
    }

    protected virtual void Release()
    {
        this.Hide(TargetName);
        ResumeTweens();
        SetOrder(sortOrder);
        GameObject.Position = pos;
    }

    /// <summary>The placement test, run on every drag step with the item's and its target's names.</summary>
    public virtual void place_sprites(string first_object, string second_object)
    {
        if (IsRemoved) return;
        var item = FindRequired(first_object);
        var target = FindRequired(second_object);
        if (!IsWithin(item.Position, target.Position)) return;
        Lay(item, second_object);
    }

    /// <summary>The placement: remove the component, swap item for target, count and act, destroy the item.</summary>
    protected void Lay(GameObject item, string targetName)
    {
        GameObject.RemoveComponent(this);
        item.Require<Sprite>().SetWhite(0f);
        this.Show(targetName);
        this.Hide("Arrow1");
        OnPlaced();
        item.Destroy();
        item.Require<Sprite>().SortingOrder = 0;
        AfterPlaced();
    }

    /// <summary>Raises the step's counter and runs its actions for the new value.</summary>
    protected abstract void OnPlaced();

    /// <summary>The last placement action; most steps hide the hint arrow.</summary>
    protected virtual void AfterPlaced() => this.Hide("Arrow");
}

/// <summary>Only carries the object under the finger and leaves it where it is dropped.</summary>
public sealed class Drag : DragBase
{
    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    protected override void OnPointerDown()
    {
        KeepOffset();
        ActionDownEvent?.Invoke();
    }

    protected override void OnPointerDrag()
    {
        FollowPointer();
        ActionMoveEvent?.Invoke();
    }

    protected override void OnPointerUp()
    {
        ShowCursor();
        ActionUpEvent?.Invoke();
    }
}
