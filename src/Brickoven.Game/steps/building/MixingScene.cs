using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Steps;

/// <summary>
/// Scene 3: three bricks are laid one after another, the brick truck leaves, the cement bag and the
/// water bucket are tipped over the mixer truck's drum, Mix turns the drum, and the mixer truck drives
/// (riding with the camera) to the site and pours the floor. Next leads to the exterior walls.
/// </summary>
[SceneContract("MixingScene", "Bricks{1..3}", "Bricks{1..3}a", "Arrow1", "Arrow", "Truck", "tire{1..3}", "ZorvCamera",
    "Cement", "Bucket", "cmt", "wtr", "waterS", "MixBtn", "Drum", "Truck2", "tyre{1..3}", "cmt2", "Floor", "Next",
    "click", "task", "task{1..3}", "Particle{1..3}")]
public sealed class MixingScene : StepController
{
    public const int BrickGoal = 3;

    // Bricks offered so far.
    private int count;

    // The exterior walls.
    protected override int NextScene => 4;

    protected override void Start()
    {
        count = 0;
        Invoke(AddBricks, 0.2f);
    }

    /// <summary>Offers the next brick (the first after 0.2 s, then each time one is laid).</summary>
    public void AddBricks()
    {
        count++;
        if (count > BrickGoal) return;
        this.AddTo<PlaceBricks>("Bricks" + count);
        this.Show("Arrow1");
    }

    /// <summary>All bricks are laid: the brick truck drives off, and the rest of the step follows.</summary>
    public void Truck1Out()
    {
        Tween.MoveTo(Obj("Truck"), x: 13.2f, y: 0.02f, time: 4f, onComplete: CameraMove1);
        for (var n = 1; n <= 3; n++)
            Tween.RotateTo(Obj("tire" + n), z: -1080f, time: 4f, loop: LoopMode.Loop);
    }

    private void CameraMove1() => Tween.MoveTo(Obj("ZorvCamera"), x: -4.77f, time: 1f, onComplete: CementCome);

    private void CementCome()
    {
        Tween.MoveTo(Obj("Cement"), x: -8.77f, y: 0.99f, time: 1f, onComplete: AddDragcemnt);
        // The mixer truck rides on the camera until it leaves for the site.
        Obj("Truck2").SetParent(Obj("ZorvCamera"), keepWorld: true);
    }

    private void AddDragcemnt() => OfferForPouring("Cement");

    /// <summary>The bag lies over the drum's mouth: tip it.</summary>
    public void Rotate1() => Tween.RotateTo(Obj("Cement"), z: -50f, time: 0.6f, onComplete: StartParticle1);

    private void StartParticle1()
    {
        this.PlayParticles("cmt");
        Invoke(StopParticle1, 2.6f);
    }

    private void StopParticle1()
    {
        this.Cue("task", "Particle1", "Particle2", "task1");
        this.StopParticles("cmt");
        var bag = Obj("Cement");
        Tween.RotateTo(bag, z: 0f, time: 0.6f, delay: 0.5f);
        Tween.MoveTo(bag, x: -11.28f, y: 0.99f, time: 1f, delay: 1f, onComplete: BucketCome);
    }

    private void BucketCome() => Tween.MoveTo(Obj("Bucket"), x: -8.77f, y: 0.99f, time: 1f, onComplete: AddDragWater);

    private void AddDragWater() => OfferForPouring("Bucket");

    /// <summary>The bucket lies over the drum's mouth: tip it.</summary>
    public void Rotate2() => Tween.RotateTo(Obj("Bucket"), z: -70f, time: 0.6f, onComplete: StartParticle2);

    private void StartParticle2()
    {
        this.PlayParticles("wtr");
        Tween.ScaleTo(Obj("waterS"), x: 0f, y: 0f, time: 2.4f);
        Invoke(StopParticle2, 2.6f);
    }

    private void StopParticle2()
    {
        this.StopParticles("wtr");
        var bucket = Obj("Bucket");
        Tween.RotateTo(bucket, z: 0f, time: 0.6f, delay: 0.5f);
        Tween.MoveTo(bucket, x: -11.28f, y: 0.99f, time: 1f, delay: 1f, onComplete: StartMixing);
        this.Cue("task", "Particle1", "Particle2", "task1");
    }

    private void StartMixing()
    {
        this.SetButtonEnabled("MixBtn", true);
        this.AddTo<ButtonEffect>("MixBtn").Enabled = true;
    }

    /// <summary>The Mix button: the drum turns, and after 2 s the truck sets off.</summary>
    public void clickMixing()
    {
        this.SetButtonEnabled("MixBtn", false);
        Tween.Stop(Obj("MixBtn"));
        Obj("Drum").Require<SpriteAnimator>().Play();
        Invoke(CameraMove2, 2f);
    }

    private void CameraMove2()
    {
        Tween.MoveTo(Obj("ZorvCamera"), x: 4.78f, time: 1f, onComplete: Truck2Out);
        TurnTyres();
    }

    private void Truck2Out()
    {
        var truck = Obj("Truck2");
        truck.SetParent(null, keepWorld: true);
        Tween.MoveTo(truck, x: 10.03f, y: -0.4f, time: 2f, delay: 0.6f, onComplete: StartFloor);
        // The same requests as in the pan: the turning wheels simply go on.
        TurnTyres();
    }

    private void StartFloor()
    {
        this.PlayParticles("cmt2");
        Tween.ScaleTo(Obj("Floor"), x: 1f, y: 1f, time: 5f, delay: 1.9f, onComplete: NextCome);
        // The third wheel is left turning.
        Tween.Pause(Obj("Truck2"));
        Tween.Pause(Obj("tyre1"));
        Tween.Pause(Obj("tyre2"));
    }

    private void NextCome()
    {
        Tween.Resume(Obj("Truck2"));
        Tween.Resume(Obj("tyre1"));
        Tween.Resume(Obj("tyre2"));
        this.Cue("task", "Particle3", "task3");
        this.StopParticles("cmt2");
        Tween.MoveTo(Obj("Truck2"), x: 13.07f, y: -0.4f, time: 2f, onComplete: TruckDrivesOff);
        BringInNext();
    }

    // The truck is drawn left of its origin so that the whole of it is seen while it pours; from the
    // end of its move it drives on until it is out of view.
    private void TruckDrivesOff() => Tween.MoveTo(Obj("Truck2"), x: TruckGoneX, time: 1f);

    /// <summary>Where the mixer truck's origin is once the truck has driven out of view.</summary>
    public const float TruckGoneX = 16.5f;

    private void TurnTyres()
    {
        for (var n = 1; n <= 3; n++)
            Tween.RotateTo(Obj("tyre" + n), z: -1080f, time: 7f, loop: LoopMode.Loop);
    }

    private void OfferForPouring(string item)
    {
        this.AddTo<MixingDrag>(item);
        this.AddTo<ScaleBtnEffect>(item);
    }

    private GameObject Obj(string name) => FindRequired(name);
}

/// <summary>
/// A brick: the standard drag onto its companion target, counting <see cref="GameManager.Bricks"/>.
/// A release also brings back the "Arrow1" hint, and laying a brick leaves "Arrow" alone.
/// </summary>
public sealed class PlaceBricks : DragComponent
{
    protected override void Release()
    {
        base.Release();
        this.Show("Arrow1");
    }

    protected override void OnPlaced()
    {
        var step = this.ControllerOn<MixingScene>("MixingScene");
        switch (++GameManager.Instance.Bricks)
        {
            case 1:
                step.AddBricks();
                this.Cue("task3", "task", "Particle3");
                break;
            case 2:
                step.AddBricks();
                this.Cue("task2", "task", "Particle3");
                break;
            case 3:
                Log("all bricks Done");
                this.Cue("task1", "task", "Particle1");
                step.Truck1Out();
                break;
        }
    }

    protected override void AfterPlaced() { }
}

/// <summary>
/// The cement bag or the water bucket: carried in front (z −2, order 60) with the hint arrow over the
/// drum's mouth, and tipped in as soon as it lies inside its fixed rectangle over the mouth. Released
/// anywhere else it goes back. It keeps its own start state and callbacks, unlike the drag core.
/// </summary>
public sealed class MixingDrag : DragBase
{
    /// <summary>Where an item must be carried to pour (bounds exclusive), where it then sits and what comes next.</summary>
    public sealed record PourSpot(float MinX, float MaxX, float MinY, float MaxY, Vector3 Placed, int PlacedOrder, Action<MixingScene> Tip);

    public static readonly IReadOnlyDictionary<string, PourSpot> Spots = new Dictionary<string, PourSpot>
    {
        ["Cement"] = new(-7.85f, -6.32f, 0.38f, 1.6f, new Vector3(-7.2f, 1.08f, 0), 11, s => s.Rotate1()),
        ["Bucket"] = new(-8.005f, -6.35f, 0.418f, 1.763f, new Vector3(-7.03f, 1.23f, 0), 4, s => s.Rotate2()),
    };

    public const int HeldOrder = 60;
    public const float HeldZ = -2f;
    public static readonly Vector2 HintSpot = new(-6.5f, 1.26f);

    public Vector3 position;
    public int sortingOrder;

    public Action? ActionDownEvent;
    public Action? ActionMoveEvent;
    public Action? ActionUpEvent;

    private PourSpot? Spot => Spots.GetValueOrDefault(Name);

    protected override void Start()
    {
        position = GameObject.Position;
        sortingOrder = ItemSprite.SortingOrder;
    }

    protected override void OnPointerDown()
    {
        KeepOffset();
        if (Spot != null)
        {
            SetOrder(HeldOrder);
            downArrow(HintSpot.X, HintSpot.Y);
            this.Show("Arrow");
            PlayClick();
            PauseTweens();
        }
        ActionDownEvent?.Invoke();
    }

    protected override void OnPointerDrag()
    {
        FollowPointer(HeldZ);
        if (Spot is { } spot && IsInRect(GameObject.Position, spot.MinX, spot.MaxX, spot.MinY, spot.MaxY)) Pour(spot);
        ActionMoveEvent?.Invoke();
    }

    protected override void OnPointerUp()
    {
        ShowCursor();
        if (Spot != null)
        {
            GameObject.Position = position;
            this.Hide("Arrow");
            SetOrder(sortingOrder);
            ResumeTweens();
        }
        ActionUpEvent?.Invoke();
    }

    private void Pour(PourSpot spot)
    {
        Log("in req");
        GameObject.RemoveComponent(this);
        this.SpriteOf("Arrow").Tint = new Color4(0, 0, 0, 0);
        GameObject.RemoveComponent<ScaleBtnEffect>();
        GameObject.RemoveComponent<BoxCollider>();
        Tween.Stop(GameObject);
        GameObject.LocalPosition = spot.Placed;
        Tween.ScaleTo(GameObject, x: 1f, y: 1f, time: 0.4f);
        SetOrder(spot.PlacedOrder);
        spot.Tip(this.ControllerOn<MixingScene>("MixingScene"));
    }
}
