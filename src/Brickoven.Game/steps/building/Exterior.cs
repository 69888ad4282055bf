using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Ads;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Steps;

/// <summary>
/// Scene 4: eighteen wall pieces, each laid in the same cycle. The bucket ("balti") and the trowel
/// ("moving", carrying "kandi") come in beside the camera; a tap on the trowel scoops mortar; the
/// trowel is dragged onto mortar bed N, where it snaps and spreads (<see cref="LayersCollider"/>);
/// then piece N slides in and is dragged onto either of its targets (<see cref="ExterDrag2"/>), and
/// the camera pans on or stays. <see cref="GameManager.Count"/> is the number of the piece in work.
/// </summary>
[SceneContract("Exterior", "ZorvCamera", "balti", "moving", "kandi", "cem1", "Layer{1..24}", "Wall{1..18}", "Wall{1..18}a",
    "Wall{1..18}aa", "Wall{111..114}", "Wall{119..122}", "crane{1..4}", "Arrow", "Arrow1", "Next", "click", "task",
    "task{1..4}", "Particle1", "Particle2", "Particle4")]
public sealed class Exterior : StepController
{
    public const int Pieces = 18;

    /// <summary>Where each piece slides in to (1 s, linear), by piece number.</summary>
    public static readonly IReadOnlyList<Vector2> EntrySpots = new Vector2[]
    {
        new(-8.35f, -4.8f), new(-7.49f, -4.5f), new(-1.19f, -5.15f), new(1.6f, -4.43f), new(-6.93f, -4.18f),
        new(1.71f, -5.08f), new(-4.52f, 2.03f), new(4.72f, 2.07f), new(-7.15f, 0.37f), new(-6.55f, 2.21f),
        new(-0.55f, 0.06f), new(1.3f, 0f), new(-6.68f, 2.38f), new(-2.13f, 2.5f), new(1.68f, 2.51f),
        new(1.22f, 0.89f), new(-4.49f, 2.64f), new(4.84f, 3.58f),
    };

    /// <summary>Camera pans 1 to 12 (1.5 s, linear), each followed by a new bucket and trowel entry.</summary>
    public static readonly IReadOnlyList<Vector2> CameraStops = new Vector2[]
    {
        new(4.77f, -3.17f), new(-4.76f, -2.83f), new(4.72f, -2.95f), new(-4.7f, 2.01f), new(4.7f, 2.01f),
        new(-4.7f, 2.01f), new(4.7f, 2.01f), new(-4.7f, 2.01f), new(0.2f, 2.01f), new(4.7f, 2.01f),
        new(-4.66f, 3.1f), new(4.8f, 3.1f),
    };

    /// <summary>The trowel's rest spot beside the camera (after <see cref="MovingIn"/> and <see cref="KandiBack"/>).</summary>
    public static readonly Vector2 TrowelRest = new(4.2f, 1f);

    /// <summary>Where the bucket stands beside the camera.</summary>
    public static readonly Vector2 BucketSpot = new(3f, -0.4f);

    /// <summary>The object the scoop makes active; nothing deactivates it.</summary>
    public GameObject? cem;

    private readonly Action[] _wallMoves;
    private readonly Action[] _addDrags;

    public Exterior()
    {
        _wallMoves = new Action[]
        {
            WallMove1, WallMove2, WallMove3, WallMove4, WallMove5, WallMove6, WallMove7, WallMove8, WallMove9,
            WallMove10, WallMove11, WallMove12, WallMove13, WallMove14, WallMove15, WallMove16, WallMove17, WallMove18,
        };
        _addDrags = new Action[]
        {
            addDrag1, addDrag2, addDrag3, addDrag4, addDrag5, addDrag6, addDrag7, addDrag8, addDrag9,
            addDrag10, addDrag11, addDrag12, addDrag13, addDrag14, addDrag15, addDrag16, addDrag17, addDrag18,
        };
    }

    // The plastering step.
    protected override int NextScene => 5;

    private static GameManager State => GameManager.Instance;

    private Vector3 Camera => FindRequired("ZorvCamera").LocalPosition;

    // The banner goes as soon as the scene is built.
    protected override void Awake() => VekAdHandler.hideBanner();

    protected override void Start()
    {
        var kandi = FindRequired("kandi");
        kandi.Require<Animator>().Enabled = false;
        kandi.Require<ZorvButton>().Enabled = false;
        State.Count = 0;
        for (var n = 1; n <= Pieces; n++) this.SetColliderEnabled("Layer" + n, false);
        this.SetColliderEnabled("kandi", false);
        this.SetColliderEnabled("moving", false);
        Invoke(BaltiIn, 0.2f);
    }

    // ------------------------------------------------------------------ the trowel

    public void BaltiIn()
    {
        var c = Camera;
        Tween.MoveTo(FindRequired("balti"), x: c.X + BucketSpot.X, y: c.Y + BucketSpot.Y, time: 1f, onComplete: MovingIn);
    }

    public void MovingIn() => MoveTrowelToRest(KandiButtonTrue);

    /// <summary>The trowel waits for a tap.</summary>
    public void KandiButtonTrue()
    {
        this.Show("Arrow1");
        this.SetPressable("kandi", true);
    }

    /// <summary>The tap on the trowel: it scoops mortar, and can be dragged half a second later.</summary>
    public void clickKandi()
    {
        this.Hide("Arrow1");
        this.SetPressable("kandi", false);
        var animator = FindRequired("kandi").Require<Animator>();
        animator.Enabled = true;
        animator.Play("KandiS");
        Invoke(AddDragKandi, 0.5f);
    }

    public void AddDragKandi()
    {
        var n = ++State.Count;
        this.Show("cem1");
        this.SetColliderEnabled("moving", true);
        cem?.SetActive(true);
        this.Show("Arrow1");
        this.SetColliderEnabled("moving", true);
        this.SetColliderEnabled("Layer" + n, true);
        this.AddTo<ExteriDrag1>("moving");
    }

    /// <summary>The bed is spread: the trowel goes back and the piece in work comes.</summary>
    public void KandiBack()
    {
        Log(" Kandi Back at its Position ");
        this.PlayAudio("task");
        this.PlayParticles("Particle1");
        MoveTrowelToRest(_wallMoves[State.Count - 1]);
    }

    private void MoveTrowelToRest(Action then)
    {
        var c = Camera;
        Tween.MoveTo(FindRequired("moving"), x: c.X + TrowelRest.X, y: c.Y + TrowelRest.Y, time: 1f, onComplete: then);
    }

    // ------------------------------------------------------------------ the pieces

    public void WallMove1() => WallMove(1);
    public void WallMove2() => WallMove(2);
    public void WallMove3() => WallMove(3);
    public void WallMove4() => WallMove(4);
    public void WallMove5() => WallMove(5);
    public void WallMove6() => WallMove(6);
    public void WallMove7() => WallMove(7);
    public void WallMove8() => WallMove(8);
    public void WallMove9() => WallMove(9);
    public void WallMove10() => WallMove(10);
    public void WallMove11() => WallMove(11);
    public void WallMove12() => WallMove(12);
    public void WallMove13() => WallMove(13);
    public void WallMove14() => WallMove(14);
    public void WallMove15() => WallMove(15);
    public void WallMove16() => WallMove(16);
    public void WallMove17() => WallMove(17);
    public void WallMove18() => WallMove(18);

    public void addDrag1() => AddDrag(1);
    public void addDrag2() => AddDrag(2);
    public void addDrag3() => AddDrag(3);
    public void addDrag4() => AddDrag(4);
    public void addDrag5() => AddDrag(5);
    public void addDrag6() => AddDrag(6);
    public void addDrag7() => AddDrag(7);
    public void addDrag8() => AddDrag(8);
    public void addDrag9() => AddDrag(9);
    public void addDrag10() => AddDrag(10);
    public void addDrag11() => AddDrag(11);
    public void addDrag12() => AddDrag(12);
    public void addDrag13() => AddDrag(13);
    public void addDrag14() => AddDrag(14);
    public void addDrag15() => AddDrag(15);
    public void addDrag16() => AddDrag(16);
    public void addDrag17() => AddDrag(17);
    public void addDrag18() => AddDrag(18);

    private void WallMove(int n)
    {
        if (n == 2) Log("wall2 coming ");
        var spot = EntrySpots[n - 1];
        Tween.MoveTo(FindRequired("Wall" + n), x: spot.X, y: spot.Y, time: 1f, onComplete: _addDrags[n - 1]);
    }

    private void AddDrag(int n)
    {
        LiftCrane(n);
        this.AddTo<ButtonEffect>("Wall" + n);
        this.AddTo<ExterDrag2>("Wall" + n);
    }

    // Pieces 7, 8, 17 and 18 are brought by a crane, which then lifts away: the first two are
    // detached from their piece first, the last two are not.
    private void LiftCrane(int n)
    {
        switch (n)
        {
            case 7: DetachAndLift("crane1", new Vector2(-3.83f, 14.93f)); break;
            case 8: DetachAndLift("crane2", new Vector2(3.96f, 13.5f)); break;
            case 17: Tween.MoveTo(FindRequired("crane3"), y: 12.73f, time: 1f); break;
            case 18: Tween.MoveTo(FindRequired("crane4"), y: 13.78f, time: 1f); break;
        }
    }

    private void DetachAndLift(string crane, Vector2 to)
    {
        var o = FindRequired(crane);
        o.SetParent(null, keepWorld: true);
        Tween.MoveTo(o, x: to.X, y: to.Y, time: 1f, delay: 1f);
    }

    // ------------------------------------------------------------------ camera pans

    public void CameraMove1() => CameraMove(1);
    public void CameraMove2() => CameraMove(2);
    public void CameraMove3() => CameraMove(3);
    public void CameraMove4() => CameraMove(4);
    public void CameraMove5() => CameraMove(5);
    public void CameraMove6() => CameraMove(6);
    public void CameraMove7() => CameraMove(7);
    public void CameraMove8() => CameraMove(8);
    public void CameraMove9() => CameraMove(9);
    public void CameraMove10() => CameraMove(10);
    public void CameraMove11() => CameraMove(11);
    public void CameraMove12() => CameraMove(12);

    private void CameraMove(int k)
    {
        var stop = CameraStops[k - 1];
        Tween.MoveTo(FindRequired("ZorvCamera"), x: stop.X, y: stop.Y, time: 1.5f, onComplete: BaltiIn);
    }

    /// <summary>The view that shows the whole finished shop, scaffolds and foundation included.</summary>
    public static readonly Vector2 FinishedShopCentre = new(-3.5f, -1.9f);
    public const float FinishedShopZoom = 0.9f;

    /// <summary>
    /// After the last piece: the bucket and trowel leave and Next comes. The last camera stop shows
    /// only the right half of the shop, so the camera also moves back over the whole of it.
    /// </summary>
    public void NextCome()
    {
        Tween.MoveTo(FindRequired("moving"), x: 15.35f, y: -1.28f, time: 0.2f);
        Tween.MoveTo(FindRequired("balti"), x: 13.7f, y: -4.14f, time: 0.2f);
        this.SetButtonEnabled("kandi", false);
        BringInNext();
        this.FrameView(FinishedShopCentre, FinishedShopZoom, 1.5f);
    }
}

/// <summary>
/// The trowel carrier "moving": it follows the finger, with the hint arrow over the bed in work, and
/// has no placement test of its own (the bed's <see cref="LayersCollider"/> takes it). Released, it
/// lies 1 below the camera's centre line beside the bucket, and stays draggable.
/// </summary>
public sealed class ExteriDrag1 : DragBase
{
    public const string Trowel = "moving";
    public static readonly Vector2 ReleaseSpot = new(4.2f, -1f);

    public event Action? ActionDownEvent;
    public event Action? ActionMoveEvent;
    public event Action? ActionUpEvent;

    protected override void OnPointerDown()
    {
        KeepOffset();
        if (Name == Trowel)
        {
            PauseTweens();
            PlayClick();
            this.Hide("Arrow1");
            var bed = FindRequired("Layer" + GameManager.Instance.Count).Position;
            downArrow(bed.X, bed.Y + 0.5f);
        }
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
        if (Name == Trowel)
        {
            ResumeTweens();
            var c = FindRequired("ZorvCamera").LocalPosition;
            GameObject.Position = new Vector3(c.X + ReleaseSpot.X, c.Y + ReleaseSpot.Y, 0);
            this.Hide("Arrow");
            this.Show("Arrow1");
        }
        ActionUpEvent?.Invoke();
    }
}

/// <summary>
/// A wall piece: the standard drag, tested against both its targets ("a" and "aa"), which light at
/// 0.3 while it is held, with the hint arrow over target "a". Laying it shows both targets, hides
/// the mortar bed it covers, plays its cue and calls the step its number names.
/// </summary>
public sealed class ExterDrag2 : DragComponent
{
    /// <summary>Sound, burst and the controller step that follows laying piece N.</summary>
    public sealed record Outcome(string Sound, string Burst, Func<Exterior, Action> Next);

    public static readonly IReadOnlyList<Outcome> Outcomes = new Outcome[]
    {
        new("task2", "Particle2", e => e.KandiButtonTrue),
        new("task3", "Particle2", e => e.CameraMove1),
        new("task4", "Particle4", e => e.KandiButtonTrue),
        new("task1", "Particle2", e => e.CameraMove2),
        new("task2", "Particle2", e => e.CameraMove3),
        new("task3", "Particle2", e => e.CameraMove4),
        new("task4", "Particle4", e => e.CameraMove5),
        new("task1", "Particle1", e => e.CameraMove6),
        new("task2", "Particle2", e => e.KandiButtonTrue),
        new("task3", "Particle2", e => e.CameraMove7),
        new("task4", "Particle4", e => e.KandiButtonTrue),
        new("task2", "Particle2", e => e.CameraMove8),
        new("task3", "Particle4", e => e.CameraMove9),
        new("task4", "Particle4", e => e.CameraMove10),
        new("task1", "Particle1", e => e.KandiButtonTrue),
        new("task2", "Particle2", e => e.CameraMove11),
        new("task3", "Particle2", e => e.CameraMove12),
        new("task4", "Particle4", e => e.NextCome),
    };

    protected override float HeldTargetAlpha => 0.3f;

    private string SecondTarget => TargetName + "a";

    /// <summary>The piece's number, or 0 for an object that is not "Wall1" to "Wall18".</summary>
    private int Piece => Name.StartsWith("Wall", StringComparison.Ordinal) && int.TryParse(Name.AsSpan(4), out var n)
                         && n is >= 1 and <= Exterior.Pieces && Name == "Wall" + n ? n : 0;

    /// <summary>Pieces 1 to 4 and 9 to 12 carry partner artwork ("Wall" + (110 + N)) that is raised with them.</summary>
    public static bool HasPartner(int piece) => piece is >= 1 and <= 4 or >= 9 and <= 12;

    protected override void Press()
    {
        this.SetAlpha(TargetName, HeldTargetAlpha);
        this.SetAlpha(SecondTarget, HeldTargetAlpha);
        PauseTweens();
        SetOrder(HeldOrder);
        if (HasPartner(Piece)) this.SpriteOf("Wall" + (110 + Piece)).SortingOrder = HeldOrder;
        PlayClick();
        var target = FindRequired(TargetName).LocalPosition;
        downArrow(target.X, target.Y + 0.75f);
    }

    protected override void DragStep()
    {
        FollowPointer();
        place_sprites(Name, TargetName);
        place_sprites(Name, SecondTarget);
    }

    protected override void Release()
    {
        this.Hide(TargetName);
        this.Hide(SecondTarget);
        ResumeTweens();
        SetOrder(sortOrder);
        GameObject.Position = pos;
        this.Hide("Arrow");
    }

    public override void place_sprites(string first_object, string second_object)
    {
        if (IsRemoved) return;
        var piece = FindRequired(first_object);
        if (!IsWithin(piece.Position, FindRequired(second_object).Position)) return;
        GameObject.RemoveComponent(this);
        ItemSprite.SetWhite(0f);
        this.Show(second_object);
        this.Show(SecondTarget);
        if (Piece > 0)
        {
            this.Show(TargetName);
            this.Show(SecondTarget);
            OnPlaced();
            piece.Destroy();
        }
        this.Hide("Layer" + GameManager.Instance.Count);
        SetOrder(0);
        this.Hide("Arrow");
    }

    protected override void OnPlaced()
    {
        var outcome = Outcomes[Piece - 1];
        this.Cue("task", outcome.Sound, outcome.Burst);
        outcome.Next(this.ControllerOn<Exterior>("Exterior"))();
    }
}

/// <summary>
/// A mortar bed ("Layer" + N). When the trowel enters it, the drag ends, the trowel snaps onto the bed
/// and starts spreading; on every physics step it stays, the bed gains 0.007 alpha and the mortar on
/// the trowel loses as much, until the bed is past 1: then the trowel goes back.
/// </summary>
public sealed class LayersCollider : Behaviour
{
    public const int Beds = 24;
    public const float SpreadStep = 0.007f;

    /// <summary>Where the trowel rests on beds 1 and 2 (local to its parent); the others use the bed's first child.</summary>
    public static readonly Vector3 FirstBedSpot = new(-7.98f, -4.99f, 0);
    public static readonly Vector3 SecondBedSpot = new(-6.31f, -3.55f, 0);

    private static readonly string[] SpreadStates =
    {
        "KandiSide1", "KandiBack1", "KandiBack1", "KandiSide2", "KandiBack1", "KandiBack1", "KandiRoof1", "KandiRoof2",
        "KandiSide11", "KandiBack1", "KandiBack1", "KandiSide22", "KandiBack1", "KandiBack1", "KandiBack1", "KandiBack1",
        "KandiRoof1", "KandiRoof2", "KandiBack1", "KandiBack1", "KandiBack1", "KandiBack1", "KandiRoof1", "KandiRoof1",
    };

    /// <summary>The animator state the trowel plays on bed N.</summary>
    public static string SpreadStateOf(int bed) => SpreadStates[bed - 1];

    private int Bed
    {
        get
        {
            for (var n = 1; n <= Beds; n++)
                if (Name == "Layer" + n) return n;
            return 0;
        }
    }

    private Animator Trowel => FindRequired("kandi").Require<Animator>();

    protected override void OnTriggerEnter(BoxCollider other)
    {
        var trowel = Trowel;
        trowel.Enabled = true;
        var bed = Bed;
        if (bed == 0 || other.GameObject.Name != ExteriDrag1.Trowel) return;
        Log(bed == 2 ? " On Trigger Enter 2" : " On Trigger Enter ");
        this.Show("cem1");
        this.Hide("Arrow");
        var moving = other.GameObject;
        moving.RemoveComponent<ExteriDrag1>();
        trowel.Play(SpreadStateOf(bed));
        switch (bed)
        {
            case 1: moving.LocalPosition = FirstBedSpot; break;
            case 2: moving.LocalPosition = SecondBedSpot; break;
            default:
                var spot = GameObject.Children[0].Position;
                moving.Position = spot with { Z = 0 };
                break;
        }
    }

    protected override void OnTriggerStay(BoxCollider other)
    {
        if (Name != "Layer" + GameManager.Instance.Count || other.GameObject.Name != ExteriDrag1.Trowel) return;
        var bed = GameObject.Require<Sprite>();
        if (bed.Alpha <= 1f)
        {
            bed.SetWhite(bed.Alpha + SpreadStep);
            var mortar = this.SpriteOf("cem1");
            mortar.SetWhite(mortar.Alpha - SpreadStep);
            return;
        }
        var trowel = Trowel;
        trowel.Enabled = false;
        trowel.Rebind();
        this.Hide("Arrow");
        other.Enabled = false;
        GameObject.Require<BoxCollider>().Enabled = false;
        this.ControllerOn<Exterior>("Exterior").KandiBack();
    }
}

/// <summary>On the trowel "kandi": its scoop animation ends by calling <see cref="completed"/>.</summary>
public sealed class Anims : Behaviour
{
    public void completed()
    {
        Log("complete function called ");
        var animator = GameObject.Require<Animator>();
        animator.Enabled = false;
        animator.Rebind();
        GameObject.LocalRotation = 0f;
    }
}
