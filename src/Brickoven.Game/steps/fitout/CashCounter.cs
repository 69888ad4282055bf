using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Steps;

/// <summary>
/// Cash counter (scene 8). Nine counter items bounce in one at a time and are dragged onto their
/// places; after the second, sixth and eighth the camera pans first. After the ninth the camera goes
/// to the wall and four wall designs slide in. The tapped design is kept in
/// <see cref="GameManager.Roller"/> (the serving step shows it), the wall takes it and a paint roller
/// comes in; rubbing the roller over the wall fades the design in. A fully painted wall sends the
/// roller away and brings in Next.
/// </summary>
[SceneContract("CashCounter", "ZorvCamera", "item{1..9}", "item{1..9}a", "Arrow1", "Arrow", "Arrow2", "Grid", "G{1..4}",
    "Wall", "clip{1..4}", "Brush", "BrushCollider", "PaintSound", "click", "task", "task{1..4}", "Particle{1..4}", "shine", "Next")]
public sealed class CashCounter : FitoutStep
{
    public const int ItemCount = 9;

    /// <summary>Where item N waits to be dragged (index N − 1).</summary>
    public static readonly Vector2[] WaitingSpots =
    {
        new(-4.9f, -1.58f), new(-4.9f, -1.58f), new(4.47f, -2.23f), new(4.47f, -2.23f), new(-3.9f, -0.23f),
        new(3.6f, -1.6f), new(-0.5f, -0.4f), new(-0.5f, -0.4f), new(-4.7f, -0.3f),
    };

    /// <summary>Where pan N takes the camera (index N − 1); the last one shows the wall.</summary>
    public static readonly Vector2[] PanTargets = { new(4.43f, 0f), new(-0.3f, 1.11f), new(-4.68f, 1.11f), new(4.72f, 0f) };

    public static readonly Vector2 GridIn = new(8.32f, -0.04f);
    public static readonly Vector2 GridOut = new(11.07f, -0.04f);
    public static readonly Vector2 RollerPlace = new(7.71f, -0.13f);
    public const float RollerDelay = 1f;
    public const float RollerExitX = 13.14f;

    /// <summary>The wall's sprite for design N (index N − 1).</summary>
    public static readonly string[] DesignSprites = { "5", "3", "2", "wall1" };

    /// <summary>The roller's paint animation object for a design; its clip has the same name.</summary>
    public static string ClipName(int design) => "clip" + design;

    /// <summary>The paint animation of the chosen design, on the object named like its clip.</summary>
    public static SpriteAnimator ChosenClip(Behaviour b) =>
        b.FindRequired(ClipName(GameManager.Instance.Roller)).Require<SpriteAnimator>();

    // The wall is painted; its completion has run.
    private bool check;

    private Action[] _itemReady = Array.Empty<Action>();

    // Next leads to the cash counter extension.
    protected override int NextScene => 9;

    protected override void Awake() =>
        _itemReady = new Action[]
        {
            AddDragItem1, AddDragItem2, AddDragItem3, AddDragItem4, AddDragItem5, AddDragItem6, AddDragItem7,
            AddDragItem8, AddDragItem9,
        };

    protected override void Start()
    {
        check = false;
        ItemCome(1);
    }

    protected override void Update()
    {
        World.Platform.Device.SetLandscapeLeft();
        if (check || this.AlphaOf("Wall") < 1f) return;
        Tween.MoveTo(FindRequired("Brush"), x: RollerExitX, time: 1f, onComplete: NextCome);
        ChosenClip(this).Stop();
        this.SetColliderEnabled("Wall", false);
        this.SetColliderEnabled("BrushCollider", false);
        FindRequired("Brush").RemoveComponent<BrushDrag2>();
        this.StopAudio("PaintSound");
        check = true;
    }

    // ------------------------------------------------------------------ items

    private void ItemCome(int n) => ItemCome(n, WaitingSpots[n - 1], Ease.EaseOutElastic, _itemReady[n - 1]);

    public void Item2() => ItemCome(2);
    private void Item3() => ItemCome(3);
    public void Item4() => ItemCome(4);
    public void Item5() => ItemCome(5);
    public void Item6() => ItemCome(6);
    private void Item7() => ItemCome(7);
    public void Item8() => ItemCome(8);
    private void Item9() => ItemCome(9);

    private void AddDragItem1() => MakeDraggable<CashDD1>(1);
    private void AddDragItem2() => MakeDraggable<CashDD1>(2);
    private void AddDragItem3() => MakeDraggable<CashDD1>(3);
    private void AddDragItem4() => MakeDraggable<CashDD1>(4);
    private void AddDragItem5() => MakeDraggable<CashDD1>(5);
    private void AddDragItem6() => MakeDraggable<CashDD1>(6);
    private void AddDragItem7() => MakeDraggable<CashDD1>(7);
    private void AddDragItem8() => MakeDraggable<CashDD1>(8);
    private void AddDragItem9() => MakeDraggable<CashDD1>(9);

    public void CameraMove1() => PanCamera(PanTargets[0], Item3);
    public void CameraMove2() => PanCamera(PanTargets[1], Item7);
    public void CameraMove3() => PanCamera(PanTargets[2], Item9);
    public void CameraMove4() => PanCamera(PanTargets[3], GridEnter);

    // ------------------------------------------------------------------ the wall design

    private void GridEnter() => Tween.MoveTo(FindRequired("Grid"), x: GridIn.X, y: GridIn.Y, time: 1f, onComplete: BtnsTrue);

    private void BtnsTrue() => SwitchOnDesignButtons();

    /// <summary>
    /// A design button: the first tap switches all four off, sends the panel away, gives the wall the
    /// design and brings the roller in a second later. A number other than 1 to 4 is an authoring
    /// slip and changes nothing, so the buttons stay live rather than leaving the step stuck.
    /// </summary>
    public void clickBtn(int j)
    {
        if (j < 1 || j > DesignSprites.Length) return;
        for (var n = 1; n <= DesignCount; n++)
        {
            this.SetButtonEnabled(ButtonName(n), false);
            Tween.Stop(FindRequired(ButtonName(n)));
        }
        Tween.MoveTo(FindRequired("Grid"), x: GridOut.X, y: GridOut.Y, time: 1f);
        this.SpriteOf("Wall").SetSprite(DesignSprites[j - 1]);
        GameManager.Instance.Roller = j;
        this.Show(ClipName(j));
        Tween.MoveTo(FindRequired("Brush"), x: RollerPlace.X, y: RollerPlace.Y, time: 1f, delay: RollerDelay, onComplete: AddDragBrush);
    }

    private void AddDragBrush()
    {
        var roller = FindRequired("Brush");
        roller.AddComponent<BrushDrag2>();
        roller.AddComponent<ScaleBtnEffect>();
    }

    private void NextCome() => BringInNext();
}

/// <summary>A counter item. Each placement counts in <see cref="GameManager.Cash1Count"/> and brings the next item, a pan or the designs.</summary>
public sealed class CashDD1 : FitoutDD
{
    protected override void OnPlaced()
    {
        var count = ++GameManager.Instance.Cash1Count;
        var step = this.ControllerOn<CashCounter>("CashCounter");
        switch (count)
        {
            case 1: Cue("task1", "Particle1"); this.PlayParticles("Particle2"); step.Item2(); break;
            case 2: Cue("task2", "Particle2"); this.PlayParticles("Particle1"); step.CameraMove1(); break;
            case 3: Cue("task3", "Particle3"); step.Item4(); break;
            case 4: Cue("task4", "Particle4"); step.Item5(); break;
            case 5: Cue("task1", "Particle1"); this.PlayParticles("Particle2"); step.Item6(); break;
            case 6: Cue("task2", "Particle3"); step.CameraMove2(); break;
            case 7: Cue("task4", "Particle4"); step.Item8(); break;
            case 8: Cue("task1", "Particle1"); this.PlayParticles("Particle2"); step.CameraMove3(); break;
            case 9: Cue("task3", "shine"); step.CameraMove4(); break;
        }
    }
}

/// <summary>The paint roller: the brush's drag, and the chosen design's roller animation runs only while it is held.</summary>
public sealed class BrushDrag2 : BrushDrag
{
    protected override void AfterPausingTweens() => CashCounter.ChosenClip(this).Play(CashCounter.ClipName(GameManager.Instance.Roller));

    protected override void AfterShowingCursor() => CashCounter.ChosenClip(this).Stop();
}
