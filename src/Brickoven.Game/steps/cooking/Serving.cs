using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Steps;

/// <summary>
/// Serving (scene 14), the last step: the shop's wall wears the design picked at the cash counter,
/// the plate with the baked pizza slides in and is dragged onto its place. Then Replay, Rate and Home
/// come in, and every step counter goes back to 0 so the next play starts each step from its
/// beginning. There is no Next: Replay leads to the first step, Home to the main menu.
/// </summary>
[SceneContract("Serving", "Wall", "plate", "platea", "pizza1", "pizza11", "Arrow", "Arrow1", "click", "task", "task1",
    "Particle1", "Particle2", "Reply", "Rate", "Home")]
public sealed class Serving : Behaviour
{
    /// <summary>The wall art in the wall's own collection for each design picked at the cash counter (1 to 4).</summary>
    public static readonly IReadOnlyList<string> WallDesigns = new[] { "5", "3", "2", "wall1" };

    public static readonly Vector2 PlateRest = new(-2.75f, -1.23f);
    public static readonly Vector2 ReplyPlace = new(0.11f, 0.75f);
    public static readonly Vector2 RatePlace = new(3f, 0.75f);
    public static readonly Vector2 HomePlace = new(-2.86f, 0.8f);

    protected override void Start()
    {
        ApplyWallDesign(GameManager.Instance.Roller);
        Tween.MoveTo(FindRequired("plate"), x: PlateRest.X, y: PlateRest.Y, time: 1f, ease: Ease.Linear, onComplete: AddDragP);
    }

    /// <summary>Designs 1 to 4 swap the wall's art; any other value keeps the authored wall.</summary>
    private void ApplyWallDesign(int roller)
    {
        if (roller < 1 || roller > WallDesigns.Count) return;
        this.SpriteOf("Wall").SetSprite(WallDesigns[roller - 1]);
    }

    public void AddDragP()
    {
        this.AddTo<ServingD>("plate");
        this.AddTo<ScaleBtnEffect>("plate");
    }

    /// <summary>The pizza is served: the end buttons come in and the play-through is closed.</summary>
    public void NextCome()
    {
        MoveIn("Reply", ReplyPlace);
        MoveIn("Rate", RatePlace);
        MoveIn("Home", HomePlace);
        this.AddTo<ButtonEffect>("Home");
        this.AddTo<ButtonEffect>("Reply");
        this.AddTo<ButtonEffect>("Rate");
        GameManager.Instance.ResetStepCounters();
    }

    private void MoveIn(string button, Vector2 to) =>
        Tween.MoveTo(FindRequired(button), x: to.X, y: to.Y, time: 1f, ease: Ease.Linear);

    public void clickReply() => SceneFlow.GoTo(World, SceneTable.FirstStep);

    public void clickHome() => SceneFlow.GoTo(World, SceneTable.MainMenu);

    /// <summary>Opens the store page once a grown-up has passed the check; the scene stays as it is.</summary>
    public void clickRate() => StoreLink.OpenAfterGrownUpCheck(World);
}

/// <summary>
/// The plate's drag: the standard one, serving the pizza when the plate reaches its place. The pizza
/// rides on the plate, so it draws just above the plate at whatever order the plate has.
/// </summary>
public sealed class ServingD : DragComponent
{
    public const int Goal = 1;

    protected override void Press()
    {
        base.Press();
        KeepPizzaOnPlate();
    }

    protected override void Release()
    {
        base.Release();
        KeepPizzaOnPlate();
    }

    private void KeepPizzaOnPlate() => this.SpriteOf("pizza1").SortingOrder = ItemSprite.SortingOrder + 1;

    protected override void OnPlaced()
    {
        var game = GameManager.Instance;
        game.Piza++;
        if (game.Piza != Goal) return;
        this.Cue("task1", "task", "Particle1", "Particle2");
        this.Show("pizza11");
        this.Hide("pizza1");
        this.ControllerOn<Serving>("Serving").NextCome();
    }
}
