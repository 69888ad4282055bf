using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Ads;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Steps;

/// <summary>
/// What the three fit-out steps share: items "item1", "item2" … come in one at a time with a 1 s
/// entry tween and become draggable (with their pulse) when it ends; 2 s camera pans lead to the
/// next part of the room; a panel of four design buttons "G1" … "G4" is switched on in one go.
/// </summary>
public abstract class FitoutStep : StepController
{
    public const float EntryTime = 1f;
    public const float PanTime = 2f;
    public const int DesignCount = 4;

    public static string ItemName(int n) => "item" + n;

    public static string ButtonName(int n) => "G" + n;

    protected GameObject ZorvCamera => FindRequired("ZorvCamera");

    /// <summary>Moves item N to its waiting spot; <paramref name="ready"/> makes it draggable once it is there.</summary>
    protected void ItemCome(int n, Vector2 spot, Ease ease, Action ready) =>
        Tween.MoveTo(FindRequired(ItemName(n)), x: spot.X, y: spot.Y, time: EntryTime, ease: ease, onComplete: ready);

    /// <summary>The drag first, then the pulse, so the drag keeps the waiting spot as the place to spring back to.</summary>
    protected void MakeDraggable<TDrag>(int n) where TDrag : DragComponent, new()
    {
        var item = FindRequired(ItemName(n));
        item.AddComponent<TDrag>();
        item.AddComponent<ScaleBtnEffect>();
    }

    protected void PanCamera(Vector2 to, Action then) =>
        Tween.MoveTo(ZorvCamera, x: to.X, y: to.Y, time: PanTime, onComplete: then);

    /// <summary>Each design button starts rocking and takes presses.</summary>
    protected void SwitchOnDesignButtons()
    {
        for (var n = 1; n <= DesignCount; n++)
        {
            this.AddTo<ButtonEffect>(ButtonName(n));
            this.SetButtonEnabled(ButtonName(n), true);
        }
    }
}

/// <summary>The item drags of the fit-out steps: the standard drag; each says what its placements lead to.</summary>
public abstract class FitoutDD : DragComponent
{
    // A fit-out success cue: the task sound, the shared "task", then the burst.
    protected void Cue(string task, string burst) => this.Cue(task, "task", burst);
}

/// <summary>
/// Kitchen (scene 7). Seven pieces of kitchen equipment bounce in one at a time and are dragged onto
/// their places; after the third and the fifth the camera pans on. Then a panel of four wall finishes
/// slides in: a tap gives the wall that finish, and 4 s later the panel leaves, the camera pans back
/// and Next comes.
/// </summary>
[SceneContract("Kitchen", "item{1..7}", "item{1..7}a", "ZorvCamera", "Grid", "G{1..4}", "Wall", "Arrow", "Arrow1",
    "Next", "click", "task", "task{1..4}", "Particle{1..4}")]
public sealed class Kitchen : FitoutStep
{
    public const int ItemCount = 7;

    /// <summary>Where item N waits to be dragged (index N − 1).</summary>
    public static readonly Vector2[] WaitingSpots =
    {
        new(-6.9f, -0.03f), new(-6.9f, -0.03f), new(-6.9f, -0.03f), new(-7.2f, -0.7f), new(-7.2f, -0.7f),
        new(1.22f, -0.53f), new(1.22f, -0.53f),
    };

    public static readonly Vector2 Pan1 = new(-3.49f, 0f);
    public static readonly Vector2 Pan2 = new(3.93f, 0f);
    public static readonly Vector2 GridIn = new(7.33f, -0.04f);
    public static readonly Vector2 GridOut = new(11.15f, -0.04f);
    public const float CameraBackX = -4.7f;
    public const float CameraBackTime = 1.4f;

    /// <summary>Seconds from a finish tap to the panel leaving and Next.</summary>
    public const float NextDelay = 4f;

    /// <summary>The wall's finish sprite for button N (index N − 1).</summary>
    public static readonly string[] FinishSprites = { "5", "3", "4", "2" };

    private Action[] _itemReady = Array.Empty<Action>();

    // Next leads to the cash counter.
    protected override int NextScene => 8;

    protected override void Awake() =>
        _itemReady = new Action[] { AddDragItem1, AddDragItem2, AddDragItem3, AddDragItem4, AddDragItem5, AddDragItem6, AddDragItem7 };

    protected override void Start()
    {
        VekAdHandler.hideBanner();
        ItemCome(1);
    }

    private void ItemCome(int n) => ItemCome(n, WaitingSpots[n - 1], Ease.EaseOutElastic, _itemReady[n - 1]);

    public void Item2() => ItemCome(2);
    public void Item3() => ItemCome(3);
    public void Item4() => ItemCome(4);
    public void Item5() => ItemCome(5);
    public void Item6() => ItemCome(6);
    public void Item7() => ItemCome(7);

    private void AddDragItem1() => MakeDraggable<KitchenDD>(1);
    private void AddDragItem2() => MakeDraggable<KitchenDD>(2);
    private void AddDragItem3() => MakeDraggable<KitchenDD>(3);
    private void AddDragItem4() => MakeDraggable<KitchenDD>(4);
    private void AddDragItem5() => MakeDraggable<KitchenDD>(5);
    private void AddDragItem6() => MakeDraggable<KitchenDD>(6);
    private void AddDragItem7() => MakeDraggable<KitchenDD>(7);

    public void CameraMove1() => PanCamera(Pan1, Item4);

    public void CameraMove2() => PanCamera(Pan2, Item6);

    public void GridEnter() =>
        Tween.MoveTo(FindRequired("Grid"), x: GridIn.X, y: GridIn.Y, time: 1f, ease: Ease.EaseOutElastic, onComplete: BtnsTrue);

    private void BtnsTrue() => SwitchOnDesignButtons();

    /// <summary>
    /// A finish button: the wall takes that finish. The buttons stay live, so a child may change
    /// their mind; every tap schedules its own panel exit 4 s later.
    /// </summary>
    public void clickBtn(int j)
    {
        if (j < 1 || j > FinishSprites.Length) return;
        this.Show("Wall");
        this.SpriteOf("Wall").SetSprite(FinishSprites[j - 1]);
        Invoke(NextCome, NextDelay);
    }

    private void NextCome()
    {
        Tween.MoveTo(FindRequired("Grid"), x: GridOut.X, y: GridOut.Y, time: 1f, ease: Ease.EaseOutElastic);
        Tween.MoveTo(ZorvCamera, x: CameraBackX, time: CameraBackTime);
        BringInNext();
    }
}

/// <summary>A kitchen piece. Each placement counts in <see cref="GameManager.kitchenItem"/> and brings the next piece, a pan or the finish panel.</summary>
public sealed class KitchenDD : FitoutDD
{
    protected override void OnPlaced()
    {
        var count = ++GameManager.Instance.kitchenItem;
        var step = this.ControllerOn<Kitchen>("Kitchen");
        switch (count)
        {
            case 1: Cue("task1", "Particle1"); this.PlayParticles("Particle2"); step.Item2(); break;
            case 2: Cue("task2", "Particle3"); step.Item3(); break;
            case 3: Cue("task4", "Particle4"); step.CameraMove1(); break;
            case 4: Cue("task1", "Particle1"); step.Item5(); break;
            case 5: Cue("task2", "Particle3"); step.CameraMove2(); break;
            case 6: Cue("task3", "Particle3"); step.Item7(); break;
            case 7: Cue("task1", "Particle1"); this.PlayParticles("Particle2"); step.GridEnter(); break;
        }
    }
}
