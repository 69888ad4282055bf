using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;

namespace Brickoven.Game.Steps;

/// <summary>
/// Oven (scene 13): two pizzas come in one after the other and are dragged into the oven, where each
/// shrinks into its own place; then the two lids are tapped in turn and slide shut. Only one thing
/// can be handled at a time: the second pizza comes after the first is in, the first lid wakes after
/// the second pizza, the second lid after the first lid has shut.
/// </summary>
[SceneContract("scene9", "pizza{1..2}", "Lid{1..2}", "Arrow", "Arrow{1..3}", "click", "task", "task3", "task4",
    "Particle3", "Particle4", "Next")]
public sealed class scene9 : StepController
{
    /// <summary>Where each pizza waits to be picked up.</summary>
    public static readonly Vector3 PizzaRest = new(-2.5f, -2.14f, 0);

    /// <summary>Where each lid rests once it has slid shut.</summary>
    public static readonly Vector3 Lid1Shut = new(0.736f, -1.1435f, 0);
    public static readonly Vector3 Lid2Shut = new(3.29f, -1.1435f, 0);

    public const int PizzaCount = 2;

    /// <summary>The pizza now in play (1 or 2); 0 before the first and again after the second.</summary>
    public int counter;

    // Next leads to the serving.
    protected override int NextScene => 14;

    protected override void Start()
    {
        counter = 0;
        SetLidLive("Lid1", false);
        SetLidLive("Lid2", false);
        Invoke(PizzaIn, 0.25f);
    }

    protected override void Update() => World.Platform.Device.SetLandscapeLeft();

    /// <summary>Brings in the next pizza; after the second, wakes the lids.</summary>
    public void PizzaIn()
    {
        counter++;
        if (counter > PizzaCount)
        {
            counter = 0;
            Invoke(LidButtonTrue1, 0.5f);
            return;
        }
        Chain.Move(FindRequired("pizza" + counter), PizzaRest, 0.75f).SetDelay(0.25f).SetOnComplete(PizzaReady);
    }

    // Named from the counter at the moment the pizza arrives.
    private void PizzaReady()
    {
        this.AddTo<s9_Drag1>("pizza" + counter);
        this.Show("Arrow3");
    }

    public void LidButtonTrue1()
    {
        this.Show("Arrow1");
        SetLidLive("Lid1", true);
    }

    public void LidButton1()
    {
        SetLidLive("Lid1", false);
        this.Hide("Arrow1");
        Chain.Move(FindRequired("Lid1"), Lid1Shut, 0.75f).SetDelay(0.25f).SetOnComplete(Lid1Closed);
    }

    private void Lid1Closed() => Invoke(LidButtonTrue2, 0.25f);

    public void LidButtonTrue2()
    {
        this.Show("Arrow2");
        SetLidLive("Lid2", true);
    }

    public void LidButton2()
    {
        SetLidLive("Lid2", false);
        this.Hide("Arrow2");
        Chain.Move(FindRequired("Lid2"), Lid2Shut, 0.75f).SetDelay(0.25f).SetOnComplete(Lid2Closed);
    }

    private void Lid2Closed() => Invoke(Step20, 0.25f);

    public void Step20()
    {
        Log(" Next Button Comes in the scene 9 .... Pizza in oven  wala ");
        BringInNext();
    }

    /// <summary>A lid takes taps only while both its collider and its button are on.</summary>
    private void SetLidLive(string lid, bool live)
    {
        this.SetColliderEnabled(lid, live);
        this.SetButtonEnabled(lid, live);
    }
}

/// <summary>
/// The drag of both pizzas: carried from the table into the oven, each settles at 0.6 of its size in
/// its own place there, and the controller brings in what comes next.
/// </summary>
public sealed class s9_Drag1 : CookingDrag<scene9>
{
    /// <summary>The oven's mouth, the same for both pizzas (bounds exclusive).</summary>
    public static readonly WorldBox InOven = new(-0.72f, 4.65f, -2.55f, 0.48f);

    public static readonly Vector3 BakedScale = new(0.6f, 0.6f, 1f);

    private static readonly CookingTool<scene9> Pizza1 = new()
    {
        Marker = "Arrow3", HintAt = new Vector2(0.85f, -0.5f), Spot = InOven, DebugLine = " pizza1 debug",
        SettleAt = new Vector3(0.75f, -1.45f, 0), SettleScale = BakedScale, OnSpot = static s => s.PizzaIn(),
    };

    private static readonly CookingTool<scene9> Pizza2 = new()
    {
        Marker = "Arrow3", HintAt = new Vector2(3.3f, -0.5f), Spot = InOven, DebugLine = " pizza2 debug",
        SettleAt = new Vector3(3.35f, -1.45f, 0), SettleScale = BakedScale, OnSpot = static s => s.PizzaIn(),
    };

    protected override CookingTool<scene9>? ToolFor(string name) => name switch
    {
        "pizza1" => Pizza1,
        "pizza2" => Pizza2,
        _ => null,
    };

    protected override void AfterSettled(CookingTool<scene9> tool)
    {
        if (tool == Pizza1) this.Cue("task", "Particle3", "task3");
        else this.Cue("task", "Particle4", "task4");
    }
}
