using System.Numerics;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Ads;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Steps;

/// <summary>
/// Cash counter extension (scene 9). Nine more items come in one at a time and are dragged onto their
/// places: five at this end of the counter, then the camera pans to the other end for four more, and
/// back again to show the finished counter before Next comes. It counts in its own
/// <see cref="GameManager.Cash2Count"/>.
/// </summary>
[SceneContract("CashCounterEx", "item{1..9}", "item{1..9}a", "ZorvCamera", "Arrow", "Arrow1", "shadow1", "Byik", "Byik2",
    "Next", "click", "task", "task{1..4}", "Particle{1..4}")]
public sealed class CashCounterEx : FitoutStep
{
    public const int ItemCount = 9;

    /// <summary>Where item N waits to be dragged (index N − 1).</summary>
    public static readonly Vector2[] WaitingSpots =
    {
        new(-6.05f, -1.2f), new(-4.08f, -2.03f), new(-4.08f, -2.03f), new(-4.08f, -2.03f), new(-5.16f, -2f),
        new(1.9f, -2.14f), new(1.9f, -2.14f), new(1.9f, -2.14f), new(1.9f, -2.14f),
    };

    public static readonly Vector2 Pan1 = new(4.75f, 0f);
    public static readonly Vector2 Pan2 = new(-4.75f, 0f);

    /// <summary>The first four bounce in; the rest glide.</summary>
    public static Ease EntryEase(int n) => n <= 4 ? Ease.EaseOutElastic : Ease.Linear;

    private Action[] _itemReady = Array.Empty<Action>();

    // Next leads to the ingredients.
    protected override int NextScene => 10;

    protected override void Awake() =>
        _itemReady = new Action[]
        {
            AddDragItem1, AddDragItem2, AddDragItem3, AddDragItem4, AddDragItem5, AddDragItem6, AddDragItem7,
            AddDragItem8, AddDragItem9,
        };

    protected override void Start()
    {
        VekAdHandler.showBanner();
        ItemCome(1);
    }

    private void ItemCome(int n) => ItemCome(n, WaitingSpots[n - 1], EntryEase(n), _itemReady[n - 1]);

    public void Item2() => ItemCome(2);
    public void Item3() => ItemCome(3);
    public void Item4() => ItemCome(4);
    public void Item5() => ItemCome(5);
    public void Item6() => ItemCome(6);
    public void Item7() => ItemCome(7);
    public void Item8() => ItemCome(8);
    public void Item9() => ItemCome(9);

    private void AddDragItem1() => MakeDraggable<CashDD2>(1);
    private void AddDragItem2() => MakeDraggable<CashDD2>(2);
    private void AddDragItem3() => MakeDraggable<CashDD2>(3);
    private void AddDragItem4() => MakeDraggable<CashDD2>(4);
    private void AddDragItem5() => MakeDraggable<CashDD2>(5);
    private void AddDragItem6() => MakeDraggable<CashDD2>(6);
    private void AddDragItem7() => MakeDraggable<CashDD2>(7);
    private void AddDragItem8() => MakeDraggable<CashDD2>(8);
    private void AddDragItem9() => MakeDraggable<CashDD2>(9);

    public void CameraMove1() => PanCamera(Pan1, Item6);

    public void CameraMove2() => PanCamera(Pan2, NextCome);

    private void NextCome() => BringInNext();
}

/// <summary>An item of the counter extension. Each placement counts in <see cref="GameManager.Cash2Count"/> and brings the next item or a pan.</summary>
public sealed class CashDD2 : FitoutDD
{
    protected override void OnPlaced()
    {
        var count = ++GameManager.Instance.Cash2Count;
        var step = this.ControllerOn<CashCounterEx>("CashCounterEx");
        switch (count)
        {
            case 1: Cue("task1", "Particle1"); this.PlayParticles("Particle2"); step.Item2(); break;
            case 2: Cue("task2", "Particle3"); step.Item3(); break;
            case 3: Cue("task3", "Particle3"); step.Item4(); break;
            case 4: Cue("task4", "Particle4"); step.Item5(); this.Show("shadow1"); break;
            case 5: Cue("task1", "Particle1"); this.PlayParticles("Particle2"); step.CameraMove1(); break;
            case 6: Cue("task2", "Particle3"); step.Item7(); break;
            case 7: Cue("task1", "Particle1"); this.PlayParticles("Particle2"); step.Item8(); break;
            case 8: Cue("task3", "Particle3"); step.Item9(); break;
            case 9: Cue("task4", "Particle4"); this.Show("Byik"); this.Show("Byik2"); step.CameraMove2(); break;
        }
    }
}
