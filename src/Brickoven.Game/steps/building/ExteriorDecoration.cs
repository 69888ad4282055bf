using System.Collections;
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Scheduling;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Steps;

/// <summary>
/// Exterior decoration (scene 6). Twenty-one pieces come in one at a time (p1 to p12, p15, p14, p13,
/// p16 to p21) and are dragged onto the facade; most placements pan the camera to the next part of
/// the facade first. After the last piece the camera centres and zooms out, the paint bucket comes
/// in and the brush paints the wall while its tip rubs over it. A fully painted wall sends the bucket
/// away and brings in Next.
/// </summary>
[SceneContract("ExteriorDecoration", "ZorvCamera", "p{1..21}", "p{1..21}a", "Arrow1", "Arrow", "Arrow2", "Buckt",
    "Brush", "BrushCollider", "Wall", "PaintSound", "click", "task", "task{1..4}", "Particle{1..4}", "shine", "Next")]
public sealed class ExteriorDecoration : StepController
{
    public const int PieceCount = 21;
    public const float ZoomStep = 0.005f;
    public const double ZoomFloor = 0.52;
    public static readonly Vector2 CentreOfFacade = new(-2.2f, 2.8f);
    public static readonly Vector2 BucketPlace = new(5.8f, -2.3f);
    public const float BucketExitX = 27.55f;

    /// <summary>Where piece N comes to rest before it may be dragged (index N − 1).</summary>
    public static readonly Vector2[] PieceEntries =
    {
        new(-9.5f, 0.26f), new(-1.23f, 0.19f), new(-8.88f, 0.96f), new(-0.32f, 0.65f), new(-9.2f, 4.3f),
        new(-0.96f, 4.41f), new(-8.9f, -0.1f), new(-6.29f, 0.14f), new(-0.57f, 0.02f), new(-0.57f, 0.02f),
        new(-8.75f, 1.97f), new(-1f, 2.5f), new(-10.46f, -0.36f), new(-8.36f, -0.64f), new(-2.11f, -0.1f),
        new(-10.06f, 3.22f), new(-10.06f, 3.22f), new(-10.06f, 3.22f), new(-1.5f, 3.566f), new(-1.5f, 3.566f),
        new(-1.5f, 3.566f),
    };

    /// <summary>Where pan N takes the camera (index N − 1).</summary>
    public static readonly Vector2[] PanTargets =
    {
        new(2.42f, -0.3f), new(-6.76f, 2.72f), new(2.46f, 2.72f), new(-6.92f, 6.07f), new(2.46f, 6.07f),
        new(-5.83f, 0.21f), new(-3.3f, 0.21f), new(2.29f, 0.21f), new(-6.93f, 0.21f), new(2.51f, 0.21f),
        new(-4.67f, 0.21f), new(-6.94f, 0.21f), new(-6.94f, 4.2f), new(1.61f, 4.2f),
    };

    // The wall is painted; its completion has run.
    private bool check;

    private Action[] _pieceReady = Array.Empty<Action>();
    private Action[] _afterPan = Array.Empty<Action>();

    // Next leads to the kitchen.
    protected override int NextScene => 7;

    protected override void Awake()
    {
        _pieceReady = new Action[]
        {
            AddDragPiller1, AddDragPiller2, AddDragPiller3, AddDragPiller4, AddDragPiller5, AddDragPiller6,
            AddDragPiller7, AddDragPiller8, AddDragPiller9, AddDragPiller10, AddDragPiller11, AddDragPiller12,
            AddDragPiller13, AddDragPiller14, AddDragPiller15, AddDragPiller16, AddDragPiller17, AddDragPiller18,
            AddDragPiller19, AddDragPiller20, AddDragPiller21,
        };
        // Each pan brings in the piece that follows it.
        _afterPan = new Action[]
        {
            PilerCome2, PilerCome3, PilerCome4, PilerCome5, PilerCome6, PilerCome7, PilerCome8,
            PilerCome9, PilerCome11, PilerCome12, PilerCome14, PilerCome13, PilerCome16, PilerCome19,
        };
    }

    protected override void Start()
    {
        check = false;
        Invoke(PilerCome, 0.2f);
    }

    protected override void Update()
    {
        World.Platform.Device.SetLandscapeLeft();
        if (check || this.AlphaOf("Wall") < 1f) return;
        Tween.MoveTo(FindRequired("Buckt"), x: BucketExitX, time: 1f, onComplete: NextCome);
        this.Cue("task", "Particle3", "task3");
        this.SetColliderEnabled("Wall", false);
        this.SetColliderEnabled("BrushCollider", false);
        FindRequired("Brush").RemoveComponent<BrushDrag>();
        this.StopAudio("PaintSound");
        check = true;
    }

    // ------------------------------------------------------------------ pieces

    public static string PieceName(int n) => "p" + n;

    private void PieceCome(int n)
    {
        var entry = PieceEntries[n - 1];
        Tween.MoveTo(FindRequired(PieceName(n)), x: entry.X, y: entry.Y, time: 1f, onComplete: _pieceReady[n - 1]);
    }

    private void PieceReady(int n)
    {
        var piece = FindRequired(PieceName(n));
        piece.AddComponent<ExteriorDD>();
        piece.AddComponent<ScaleBtnEffect>();
    }

    public void PilerCome() => PieceCome(1);
    public void PilerCome2() => PieceCome(2);
    public void PilerCome3() => PieceCome(3);
    public void PilerCome4() => PieceCome(4);
    public void PilerCome5() => PieceCome(5);
    public void PilerCome6() => PieceCome(6);
    public void PilerCome7() => PieceCome(7);
    public void PilerCome8() => PieceCome(8);
    public void PilerCome9() => PieceCome(9);
    public void PilerCome10() => PieceCome(10);
    public void PilerCome11() => PieceCome(11);
    public void PilerCome12() => PieceCome(12);
    public void PilerCome13() => PieceCome(13);
    public void PilerCome14() => PieceCome(14);
    public void PilerCome15() => PieceCome(15);
    public void PilerCome16() => PieceCome(16);
    public void PilerCome17() => PieceCome(17);
    public void PilerCome18() => PieceCome(18);
    public void PilerCome19() => PieceCome(19);
    public void PilerCome20() => PieceCome(20);
    public void PilerCome21() => PieceCome(21);

    public void AddDragPiller1() => PieceReady(1);
    public void AddDragPiller2() => PieceReady(2);
    public void AddDragPiller3() => PieceReady(3);
    public void AddDragPiller4() => PieceReady(4);
    public void AddDragPiller5() => PieceReady(5);
    public void AddDragPiller6() => PieceReady(6);
    public void AddDragPiller7() => PieceReady(7);
    public void AddDragPiller8() => PieceReady(8);
    public void AddDragPiller9() => PieceReady(9);
    public void AddDragPiller10() => PieceReady(10);
    public void AddDragPiller11() => PieceReady(11);
    public void AddDragPiller12() => PieceReady(12);
    public void AddDragPiller13() => PieceReady(13);
    public void AddDragPiller14() => PieceReady(14);
    public void AddDragPiller15() => PieceReady(15);
    public void AddDragPiller16() => PieceReady(16);
    public void AddDragPiller17() => PieceReady(17);
    public void AddDragPiller18() => PieceReady(18);
    public void AddDragPiller19() => PieceReady(19);
    public void AddDragPiller20() => PieceReady(20);
    public void AddDragPiller21() => PieceReady(21);

    // ------------------------------------------------------------------ camera

    public void CameraMove1() => Pan(1);
    public void CameraMove2() => Pan(2);
    public void CameraMove3() => Pan(3);
    public void CameraMove4() => Pan(4);
    public void CameraMove5() => Pan(5);
    public void CameraMove6() => Pan(6);
    public void CameraMove7() => Pan(7);
    public void CameraMove8() => Pan(8);
    public void CameraMove9() => Pan(9);
    public void CameraMove10() => Pan(10);
    public void CameraMove11() => Pan(11);
    public void CameraMove12() => Pan(12);
    public void CameraMove13() => Pan(13);
    public void CameraMove14() => Pan(14);

    private void Pan(int n)
    {
        var to = PanTargets[n - 1];
        Tween.MoveTo(FindRequired("ZorvCamera"), x: to.X, y: to.Y, time: 2f, onComplete: _afterPan[n - 1]);
    }

    /// <summary>After the last piece: centre on the facade and zoom out to show all of it.</summary>
    public void CameraCentr()
    {
        Tween.MoveTo(FindRequired("ZorvCamera"), x: CentreOfFacade.X, y: CentreOfFacade.Y, time: 1f);
        StartSequence(CameraZoom());
    }

    /// <summary>One zoom step a frame until the zoom factor is no longer above the floor; then the paint.</summary>
    public IEnumerator CameraZoom()
    {
        var camera = FindRequired("ZorvCamera").Require<Camera>();
        do
        {
            yield return Wait.Seconds(ZoomStep);
            camera.Zoom -= ZoomStep;
        } while ((double)camera.Zoom > ZoomFloor);
        Invoke(PaintStart, 1f);
    }

    // ------------------------------------------------------------------ painting and Next

    public void PaintStart() =>
        Tween.MoveTo(FindRequired("Buckt"), x: BucketPlace.X, y: BucketPlace.Y, time: 1f, onComplete: AddDragPaint);

    public void AddDragPaint()
    {
        var brush = FindRequired("Brush");
        brush.AddComponent<BrushDrag>();
        brush.AddComponent<ButtonEffect>();
    }

    public void NextCome() => BringInNext();
}

/// <summary>
/// A decoration piece: the standard drag onto its companion target. Each placement counts in
/// <see cref="GameManager.itemCount"/> and leads on: a pan and the next piece, or the next piece at
/// once, or after the last piece the centring and zoom-out.
/// </summary>
public sealed class ExteriorDD : DragComponent
{
    protected override void OnPlaced()
    {
        var count = ++GameManager.Instance.itemCount;
        var step = this.ControllerOn<ExteriorDecoration>("ExteriorDecoration");
        switch (count)
        {
            case 1: Cue("task1", "Particle1"); this.PlayParticles("Particle2"); step.CameraMove1(); break;
            case 2: step.CameraMove2(); Cue("task2", "Particle2"); break;
            case 3: step.CameraMove3(); Cue("task3", "Particle3"); break;
            case 4: step.CameraMove4(); Cue("task1", "Particle2"); this.PlayParticles("Particle1"); break;
            case 5: step.CameraMove5(); Cue("task2", "Particle1"); break;
            case 6: step.CameraMove6(); Cue("task3", "Particle3"); break;
            case 7: step.CameraMove7(); Cue("task4", "Particle4"); break;
            case 8: step.CameraMove8(); Cue("task2", "Particle2"); break;
            case 9: step.PilerCome10(); Cue("task3", "Particle3"); break;
            case 10: step.CameraMove9(); Cue("task4", "Particle4"); break;
            case 11: step.CameraMove10(); Cue("task2", "Particle2"); this.PlayParticles("Particle1"); break;
            case 12: step.PilerCome15(); Cue("task3", "Particle3"); break;
            case 13: step.CameraMove11(); Cue("task4", "Particle4"); break;
            case 14: step.CameraMove12(); Cue("task2", "shine"); break;
            case 15: step.CameraMove13(); Cue("task3", "Particle3"); break;
            case 16: step.PilerCome17(); Cue("task4", "Particle4"); break;
            case 17: step.PilerCome18(); Cue("task1", "Particle1"); this.PlayParticles("Particle2"); break;
            case 18: step.CameraMove14(); Cue("task2", "Particle2"); break;
            case 19: step.PilerCome20(); Cue("task2", "Particle2"); break;
            case 20: step.PilerCome21(); Cue("task3", "Particle3"); break;
            case 21: step.CameraCentr(); Cue("task4", "Particle4"); break;
        }
    }

    // This step's success cue: its task sound, the shared "task", then the burst.
    private void Cue(string task, string burst) => this.Cue(task, "task", burst);
}

/// <summary>
/// The paint brush (and, in its subclasses, other painting tools). Carried at order 250 with no
/// target and no click; while held over a still unpainted wall "Arrow2" points at the wall. A release
/// puts it back where the drag started. The three callbacks are plain fields.
/// </summary>
public class BrushDrag : DragBase
{
    public const int HeldOrder = 250;

    public Action? ActionDownEvent;
    public Action? ActionMoveEvent;
    public Action? ActionUpEvent;

    private Vector3 position;
    private int sortingOrder;

    protected override void Start()
    {
        position = GameObject.Position;
        sortingOrder = ItemSprite.SortingOrder;
    }

    protected sealed override void OnPointerDown()
    {
        KeepOffset();
        SetOrder(HeldOrder);
        PauseTweens();
        AfterPausingTweens();
        if (Name != "Brush") return;
        PointAtWall();
        ActionDownEvent?.Invoke();
    }

    protected sealed override void OnPointerDrag()
    {
        FollowPointer();
        if (Name != "Brush") return;
        PointAtWall();
        ActionMoveEvent?.Invoke();
    }

    protected sealed override void OnPointerUp()
    {
        ResumeTweens();
        ShowCursor();
        AfterShowingCursor();
        if (Name != "Brush") return;
        this.Hide("Arrow");
        GameObject.Position = position;
        SetOrder(sortingOrder);
        this.Hide("Arrow2");
        ActionUpEvent?.Invoke();
    }

    /// <summary>A press step of a tool that does more than the brush (right after its tweens pause).</summary>
    protected virtual void AfterPausingTweens() { }

    /// <summary>A release step of a tool that does more than the brush (right after the cursor shows).</summary>
    protected virtual void AfterShowingCursor() { }

    // Shown only while nothing is painted yet.
    private void PointAtWall() => this.SetAlpha("Arrow2", this.AlphaOf("Wall") <= 0f ? 1f : 0f);
}

/// <summary>
/// The tip of a paint brush or roller ("BrushCollider", a trigger child of the tool). On every physics
/// step while it overlaps "Wall", the wall's paint layer gains 0.005 alpha and "PaintSound" plays;
/// once the wall is fully painted its collider goes off and the sound stops. Leaving the wall stops
/// the sound. Any scene with a "Wall", a "PaintSound" and a tool tip named "BrushCollider" can use it.
/// </summary>
public sealed class BrushCollider : Behaviour
{
    public const string TipName = "BrushCollider";
    public const string WallName = "Wall";
    public const string PaintSoundName = "PaintSound";
    public const float PaintStep = 0.005f;

    // The engine reports the first overlapping step as an enter and the following ones as stays;
    // both are overlapping steps, so both paint (from alpha 0 the wall is full on the 201st).
    protected override void OnTriggerEnter(BoxCollider other) => WhileOverlapping(other);

    protected override void OnTriggerStay(BoxCollider other) => WhileOverlapping(other);

    protected override void OnTriggerExit(BoxCollider other)
    {
        if (!Touches(other)) return;
        this.StopAudio(PaintSoundName);
    }

    private void WhileOverlapping(BoxCollider other)
    {
        if (!Touches(other)) return;
        var wall = other.GameObject.Require<Sprite>();
        if (!(wall.Alpha < 1f))
        {
            other.Enabled = false;
            this.StopAudio(PaintSoundName);
            return;
        }
        if (!this.IsAudioPlaying(PaintSoundName)) this.PlayAudio(PaintSoundName);
        wall.SetWhite(wall.Alpha + PaintStep);
    }

    private bool Touches(BoxCollider other) => Name == TipName && other.GameObject.Name == WallName;
}
