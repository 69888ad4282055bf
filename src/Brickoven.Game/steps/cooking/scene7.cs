using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Steps;

/// <summary>
/// Dough (scene 11): the bowl comes in and is dragged over the table, where it tips the dough out
/// and leaves; then the rolling pin comes in and is rolled up and down over the dough. Every entry of
/// the pin into one of the two dough zones counts in <see cref="GameManager.DoughCounter"/>; the
/// twelfth ends the rolling.
/// </summary>
[SceneContract("scene7", "Bowl", "DoughLayer", "DoughLayer{1..3}", "Belna", "Arrow", "Arrow1", "Arrow2",
    "click", "task", "task3", "task4", "Particle3", "Particle4", "Next")]
public sealed class scene7 : StepController
{
    public const int RollingGoal = 12;

    public static readonly Vector3 BowlRest = new(-3.2f, -1.81f, 0);
    public static readonly Vector3 BowlExit = new(-13.2f, -1.81f, 0);
    public static readonly Vector3 DoughOnTable = new(0f, -1.69f, 0);
    public static readonly Vector3 BelnaRest = new(0f, -1.55f, 0);
    public static readonly Vector3 BelnaExit = new(12f, -1.55f, 0);

    /// <summary>Tipped over far enough for the dough to drop out.</summary>
    public const float TipAngle = -113.04f;

    /// <summary>True while the controller waits for the rolling to finish.</summary>
    public bool dc;

    // Next leads to the toppings.
    protected override int NextScene => 12;

    protected override void Start()
    {
        GameManager.Instance.DoughCounter = 0;
        dc = true;
        Invoke(BowlIn, 0.5f);
    }

    protected override void Update()
    {
        World.Platform.Device.SetLandscapeLeft();
        if (dc && GameManager.Instance.DoughCounter == RollingGoal) RollingDone();
    }

    // ------------------------------------------------------------------ bowl

    public void BowlIn() => this.ComeIn<s7_Drag1>("Bowl", BowlRest, delay: 0.5f, marker: "Arrow1");

    public void BowlRotate() => Chain.Rotate(this.Obj("Bowl"), TipAngle, 0.75f).SetDelay(0.25f).SetOnComplete(DoughDrops);

    private void DoughDrops()
    {
        var dough = this.Obj("DoughLayer");
        dough.SetParent(null, keepWorld: true);
        Chain.Move(dough, DoughOnTable, 0.75f).SetDelay(0.25f).SetOnComplete(DoughLanded);
    }

    private void DoughLanded()
    {
        this.Hide("DoughLayer");
        this.Show("DoughLayer1");
        Chain.Rotate(this.Obj("Bowl"), 0f, 0.75f).SetDelay(0.25f).SetOnComplete(BowlUpright);
    }

    private void BowlUpright() => this.Leave("Bowl", BowlExit, delay: 0.5f, cue: ["task", "Particle4", "task4"], next: BelnaIn);

    // ------------------------------------------------------------------ rolling pin

    public void BelnaIn() => this.ComeIn<s7_Drag1>("Belna", BelnaRest, delay: 0.5f, marker: "Arrow2", colliderOn: true);

    private void RollingDone()
    {
        dc = false;
        GameManager.Instance.DoughCounter = 0;
        var pin = this.Obj("Belna");
        pin.RemoveComponent<s7_Drag1>();
        pin.RemoveComponent<BoxCollider>();
        this.Hide("Arrow2");
        this.Hide("DoughLayer1");
        this.Hide("DoughLayer2");
        this.Show("DoughLayer3");
        Invoke(BelnaOut, 0.01f);
    }

    public void BelnaOut() => this.Leave("Belna", BelnaExit, delay: 0.5f, cue: ["task", "Particle3", "task3"], next: Step20);

    public void Step20()
    {
        Log(" Next Button COmes in the Scene 7 ... Dough Making Belna k sath ");
        BringInNext();
    }
}

/// <summary>
/// The drag of the dough step: the bowl ends its drag as soon as it is over the table; the rolling
/// pin is kept on its line (x 0, y −2.45 to −0.6) and tests nothing, its contacts do the counting.
/// </summary>
public sealed class s7_Drag1 : CookingDrag<scene7>
{
    public static readonly WorldBox OverTable = new(-2.05f, 2.3f, -3.05f, 1.25f);

    /// <summary>The pin rolls only up and down, over the dough.</summary>
    public static readonly WorldBox PinLine = new(0f, 0f, -2.45f, -0.6f);

    private static readonly CookingTool<scene7> Bowl = new()
    {
        Marker = "Arrow1", HintAt = new Vector2(0f, -0.65f), Spot = OverTable, DebugLine = " Bowl debug",
        SettleAt = new Vector3(-1.65f, 0.41f, 0), OnSpot = static s => s.BowlRotate(),
    };

    private static readonly CookingTool<scene7> Belna = new() { Marker = "Arrow2", Animation = "Belna", Keep = PinLine };

    protected override CookingTool<scene7>? ToolFor(string name) => name switch
    {
        "Bowl" => Bowl,
        "Belna" => Belna,
        _ => null,
    };
}

/// <summary>
/// On the rolling pin: every entry into a dough zone counts one stroke and shows the dough picture
/// of that zone, so the dough flips between its two stages as the pin goes up and down.
/// </summary>
public sealed class BelnaCollider : Behaviour
{
    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (Name != "Belna") return;
        switch (other.Name)
        {
            case "DoughLayer1":
                Stroke();
                this.Show("DoughLayer1");
                this.Hide("DoughLayer2");
                break;
            case "DoughLayer2":
                Stroke();
                this.Hide("DoughLayer1");
                this.Show("DoughLayer2");
                break;
        }
    }

    private void Stroke()
    {
        GameManager.Instance.DoughCounter++;
        Log(" Dough Collider  +  Belna Collides  ");
    }
}
