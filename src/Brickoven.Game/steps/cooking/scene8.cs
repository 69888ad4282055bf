using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Steps;

/// <summary>
/// Toppings (scene 12), three tasks in order. Sauce: the stick is dipped into the ketchup bowl and,
/// loaded, moved over the pizza base. Vegetables: the bowl is tipped over the pizza and ten pieces
/// fly out before the toppings show in their places. Cheese: the cheese is rubbed on the grater, each
/// entry dropping one shred at a random spot; the sixth ends the task. The stick's stage lives in
/// <see cref="GameManager.stick1"/> and <see cref="GameManager.stick2"/>, the shreds in
/// <see cref="GameManager.CheesCount"/>.
/// </summary>
[SceneContract("scene8", "KetchupBowl", "Stick", "StickLayer", "DoughLayer", "VegeBowl", "vege{1..10}", "vegee{1..10}",
    "CheesStand", "Chees", "PizzaChees{1..6}", "Arrow", "Arrow{1..3}", "click", "task", "task1", "task3", "task4",
    "Particle{1..3}", "Next")]
public sealed class scene8 : StepController
{
    public const int VegetablePieces = 10;
    public const int CheeseGoal = 6;

    public static readonly Vector3 KetchupBowlRest = new(3.15f, -2.15f, 0);
    public static readonly Vector3 KetchupBowlExit = new(13.15f, -2.15f, 0);
    public static readonly Vector3 StickRest = new(3.1f, -0.32f, 0);
    public static readonly Vector3 StickSpreads = new(2.11f, -1.36f, 0);
    public static readonly Vector3 StickExit = new(13.1f, -0.32f, 0);
    public static readonly Vector3 VegeBowlRest = new(-3.44f, -1.7f, 0);
    public static readonly Vector3 VegeBowlExit = new(-13.44f, -1.7f, 0);
    public static readonly Vector3 CheesStandRest = new(0.03f, 0.645f, 0);
    public static readonly Vector3 CheesRest = new(0.33f, 0.436f, 0);

    // The cheese and the stand come in at one height each and leave at the other's.
    public static readonly Vector3 CheesExit = new(13f, 0.645f, 0);
    public static readonly Vector3 CheesStandExit = new(13f, 0.436f, 0);

    /// <summary>Where the flying vegetables land (x and y each drawn uniformly).</summary>
    public static readonly WorldBox VegetableLanding = new(-0.85f, 0.75f, -1.75f, -1.48f);

    public const float TipAngle = -113f;

    /// <summary>True while the controller waits for the cheese task to finish.</summary>
    public bool chees;

    // Next leads to the oven.
    protected override int NextScene => 13;

    public static string Piece(int n) => "vege" + n;
    public static string Topping(int n) => "vegee" + n;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        gm.stick1 = false;
        gm.stick2 = false;
        gm.CheesCount = 0;
        chees = true;
        this.SetColliderEnabled("Chees", false);
        Invoke(KetchupBowlIn, 0.5f);
    }

    protected override void Update()
    {
        World.Platform.Device.SetLandscapeLeft();
        if (chees && GameManager.Instance.CheesCount == CheeseGoal) CheeseDone();
    }

    // ------------------------------------------------------------------ sauce

    public void KetchupBowlIn() =>
        Chain.Move(this.Obj("KetchupBowl"), KetchupBowlRest, 0.75f).SetDelay(0.25f).SetOnComplete(StickIn);

    private void StickIn() =>
        this.ComeIn<s8_Drag1>("Stick", StickRest, delay: 0.25f, marker: "Arrow1", then: static () => GameManager.Instance.stick1 = true);

    public void StickBack() =>
        this.ComeIn<s8_Drag1>("Stick", StickRest, delay: 0.25f, marker: "Arrow1", then: static () => GameManager.Instance.stick2 = true);

    public void StickMove() => Chain.Move(this.Obj("Stick"), StickSpreads, 0.75f).SetDelay(0.25f).SetOnComplete(SauceSpread);

    private void SauceSpread()
    {
        this.Show("DoughLayer");
        this.Hide("StickLayer");
        Chain.Move(this.Obj("Stick"), StickExit, 0.75f).SetDelay(0.25f).SetOnComplete(StickGone);
    }

    private void StickGone() =>
        this.Leave("KetchupBowl", KetchupBowlExit, delay: 0.25f, cue: ["task", "task4", "Particle2"], next: VegeBowlIn);

    // ------------------------------------------------------------------ vegetables

    public void VegeBowlIn() => this.ComeIn<s8_Drag1>("VegeBowl", VegeBowlRest, delay: 0.25f, marker: "Arrow2");

    public void VegeBowlRotate() => Chain.Rotate(this.Obj("VegeBowl"), TipAngle, 0.75f).SetDelay(0.25f).SetOnComplete(VegetablesFly);

    private void VegetablesFly()
    {
        for (var n = 1; n <= VegetablePieces; n++)
        {
            var piece = this.Obj(Piece(n));
            piece.SetParent(null, keepWorld: true);
            Chain.Move(piece, RandomSpot(VegetableLanding), 0.5f).SetDelay(0.05f).SetOnComplete(VegetablesLanded);
        }
        Chain.Rotate(this.Obj("VegeBowl"), 0f, 0.75f).SetDelay(0.25f).SetOnComplete(VegeBowlUpright);
    }

    // Runs for each of the ten landings; they end together, so the toppings replace the pieces at once.
    private void VegetablesLanded()
    {
        for (var n = 1; n <= VegetablePieces; n++) this.Show(Topping(n));
        for (var n = 1; n <= VegetablePieces; n++) this.Hide(Piece(n));
    }

    private void VegeBowlUpright() =>
        this.Leave("VegeBowl", VegeBowlExit, delay: 0.05f, cue: ["task", "task3", "Particle3"], next: CheesStandIn);

    // ------------------------------------------------------------------ cheese

    public void CheesStandIn() => Chain.Move(this.Obj("CheesStand"), CheesStandRest, 0.75f).SetDelay(0.25f).SetOnComplete(CheesIn);

    private void CheesIn() =>
        this.ComeIn<s8_Drag1>("Chees", CheesRest, delay: 0.25f, marker: "Arrow3", animatedMarker: true, colliderOn: true);

    private void CheeseDone()
    {
        chees = false;
        GameManager.Instance.CheesCount = 0;
        var cheese = this.Obj("Chees");
        cheese.RemoveComponent<s8_Drag1>();
        cheese.RemoveComponent<BoxCollider>();
        Invoke(CheesStandOut, 0.01f);
    }

    public void CheesStandOut() => Chain.Move(this.Obj("Chees"), CheesExit, 0.75f).SetDelay(0.25f).SetOnComplete(CheesGone);

    private void CheesGone() =>
        this.Leave("CheesStand", CheesStandExit, delay: 0.25f, cue: ["task", "task1", "Particle2", "Particle1"], next: Step20);

    public void Step20()
    {
        Log(" next Button Comes in the Scene 8 ....  Pizza Topping wala ");
        BringInNext();
    }

    /// <summary>A point drawn uniformly in the box, x first, z 0.</summary>
    public static Vector3 RandomSpot(Behaviour b, WorldBox box)
    {
        var x = b.World.Random.Range(box.MinX, box.MaxX);
        var y = b.World.Random.Range(box.MinY, box.MaxY);
        return new Vector3(x, y, 0);
    }

    private Vector3 RandomSpot(WorldBox box) => RandomSpot(this, box);
}

/// <summary>
/// The drag of the toppings step. The stick serves twice, told apart by the stage flags: loose, it
/// ends its drag in the sauce bowl; loaded (its sauce drawn above it), over the pizza base. The
/// vegetable bowl ends its drag over the pizza. The cheese only follows the finger, since its contacts
/// with the grater do the work, and its marker stays hidden after a release.
/// </summary>
public sealed class s8_Drag1 : CookingDrag<scene8>
{
    public static readonly WorldBox InSauceBowl = new(1.85f, 4.35f, -2.95f, -1.15f);
    public static readonly WorldBox OverBase = new(-2.05f, 1.8f, -3.05f, -0.95f);
    public static readonly WorldBox OverPizza = new(-2.05f, 2.3f, -3.05f, 1.25f);

    private static readonly Vector2 AtPizza = new(0f, -1.15f);

    private static readonly CookingTool<scene8> DipStick = new()
    {
        Marker = "Arrow1", HintAt = new Vector2(3.15f, -1.3f), Spot = InSauceBowl, DebugLine = " Stick 1  debug",
        SettleAt = new Vector3(3.78f, -1.6f, 0), OnSpot = static s => s.StickBack(),
    };

    private static readonly CookingTool<scene8> SpreadStick = new()
    {
        Marker = "Arrow1", HintAt = AtPizza, LayerAbove = "StickLayer", Spot = OverBase, DebugLine = " Stick 2  debug",
        SettleAt = new Vector3(-0.35f, -1.3f, 0), OnSpot = static s => s.StickMove(),
    };

    private static readonly CookingTool<scene8> VegeBowl = new()
    {
        Marker = "Arrow2", HintAt = AtPizza, Spot = OverPizza, DebugLine = " VegeBowl debug",
        SettleAt = new Vector3(-1.65f, 0.41f, 0), OnSpot = static s => s.VegeBowlRotate(),
    };

    private static readonly CookingTool<scene8> Chees = new() { Marker = "Arrow3", MarkerBackOnRelease = false };

    protected override CookingTool<scene8>? ToolFor(string name)
    {
        var gm = GameManager.Instance;
        return name switch
        {
            "Stick" when gm.stick1 => DipStick,
            "Stick" when gm.stick2 => SpreadStick,
            "VegeBowl" => VegeBowl,
            "Chees" => Chees,
            _ => null,
        };
    }

    protected override void AfterSettled(CookingTool<scene8> tool)
    {
        var gm = GameManager.Instance;
        if (tool == DipStick)
        {
            this.Show("StickLayer");
            gm.stick1 = false;
        }
        else if (tool == SpreadStick) gm.stick2 = false;
    }
}

/// <summary>
/// On the cheese: every entry into the grater stand's trigger grates one shred, which leaves its
/// place by the grater and drops onto the pizza at a random spot.
/// </summary>
public sealed class CheesCollider : Behaviour
{
    /// <summary>Where the shreds land (x and y each drawn uniformly).</summary>
    public static readonly WorldBox ShredLanding = new(-0.85f, 0.75f, -1.75f, -1.42f);

    public static string Shred(int n) => "PizzaChees" + n;

    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (Name != "Chees" || other.Name != "CheesStand") return;
        var n = ++GameManager.Instance.CheesCount;
        Log(" Chees Stand Collider  +  Chees Collides  ");
        var shred = FindRequired(Shred(n));
        shred.SetParent(null, keepWorld: true);
        Chain.Move(shred, scene8.RandomSpot(this, ShredLanding), 0.15f);
    }
}
