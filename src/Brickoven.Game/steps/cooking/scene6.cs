using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;

namespace Brickoven.Game.Steps;

/// <summary>
/// Ingredients (scene 10): the milk jug and the flour container come in one after the other and are
/// dragged over the bowl, where they tip and pour; the egg is dragged off its tray into the bowl and
/// cracks in three frames; last the beater is held in the bowl until the dough shows. Progress is
/// which tool holds the drag, and for the beater the alpha of "Dough".
/// </summary>
[SceneContract("scene6", "MilkJug", "JugLayer1", "jugLayer2", "MilkLayer", "watr", "PouringS", "Floor", "FloorLayer",
    "watr2", "EggTray", "Egg1", "egg{1..4}", "EggS", "Beater", "Dough", "machinesound", "Arrow", "Arrow{1..3}",
    "click", "task", "task3", "task4", "Particle3", "Particle4", "Next")]
public sealed class scene6 : StepController
{
    /// <summary>Where each tool waits to be picked up.</summary>
    public static readonly Vector3 PourerRest = new(3.55f, -1.55f, 0);
    public static readonly Vector3 EggTrayRest = new(-3.35f, -1.41f, 0);
    public static readonly Vector3 BeaterRest = new(0.45f, -0.15f, 0);

    /// <summary>Where the jug, the flour and the beater leave to, out of view on the right.</summary>
    public static readonly Vector3 ToolsExit = new(10f, -1.55f, 0);

    /// <summary>The egg's last hop before it cracks over the bowl.</summary>
    public static readonly Vector3 EggCrackSpot = new(-0.48f, 0.732f, 0);

    /// <summary>Tipped far enough to pour.</summary>
    public const float PourAngle = 85f;

    // Next leads to the dough.
    protected override int NextScene => 11;

    protected override void Start() => Invoke(MilkJugIn, 0.5f);

    protected override void Update() => World.Platform.Device.SetLandscapeLeft();

    // ------------------------------------------------------------------ milk

    public void MilkJugIn() => Chain.Move(this.Obj("MilkJug"), PourerRest, 0.75f).SetDelay(0.25f).SetOnComplete(MilkJugReady);

    private void MilkJugReady()
    {
        this.Show("Arrow1");
        this.AddTo<s6_Drag1>("MilkJug");
    }

    public void MilkJugRotate() => Chain.Rotate(this.Obj("MilkJug"), PourAngle, 0.75f).SetDelay(0.25f).SetOnComplete(MilkPours);

    private void MilkPours()
    {
        this.PlayAudio("PouringS");
        this.PlayParticles("watr");
        this.Show("jugLayer2");
        this.Hide("JugLayer1");
        Chain.Scale(this.Obj("MilkLayer"), Vector3.One, 1f).SetDelay(1.4f);
        Chain.Rotate(this.Obj("MilkJug"), 0f, 0.75f).SetDelay(1.65f).SetOnComplete(MilkJugUpright);
    }

    private void MilkJugUpright()
    {
        this.Hide("jugLayer2");
        this.StopAudio("PouringS");
        Chain.Move(this.Obj("MilkJug"), ToolsExit, 0.75f).SetDelay(0.25f).SetOnComplete(MilkJugGone);
    }

    private void MilkJugGone()
    {
        this.Cue("task", "Particle3", "task3");
        Invoke(FloorIn, 0.25f);
    }

    // ------------------------------------------------------------------ flour

    public void FloorIn() => Chain.Move(this.Obj("Floor"), PourerRest, 0.75f).SetDelay(0.25f).SetOnComplete(FloorReady);

    private void FloorReady()
    {
        this.Show("Arrow1");
        this.AddTo<s6_Drag1>("Floor");
    }

    public void FloorRotate() => Chain.Rotate(this.Obj("Floor"), PourAngle, 0.75f).SetDelay(0.25f).SetOnComplete(FlourPours);

    private void FlourPours()
    {
        this.PlayParticles("watr2");
        Chain.Scale(this.Obj("FloorLayer"), Vector3.One, 1f).SetDelay(1.4f);
        Chain.Rotate(this.Obj("Floor"), 0f, 0.75f).SetDelay(1.65f).SetOnComplete(FloorUpright);
    }

    private void FloorUpright() => Chain.Move(this.Obj("Floor"), ToolsExit, 0.75f).SetDelay(0.25f).SetOnComplete(FloorGone);

    private void FloorGone()
    {
        this.Cue("task", "Particle3", "task3");
        Invoke(EggTrayIn, 0.25f);
    }

    // ------------------------------------------------------------------ egg

    public void EggTrayIn() => Chain.Move(this.Obj("EggTray"), EggTrayRest, 0.75f).SetDelay(0.25f).SetOnComplete(EggReady);

    private void EggReady()
    {
        var egg = this.Obj("Egg1");
        egg.SetParent(null, keepWorld: true);
        this.Show("Arrow2");
        egg.AddComponent<s6_Drag1>();
    }

    public void EggAnimationPlay() => Chain.Move(this.Obj("Egg1"), EggCrackSpot, 0.25f).SetOnComplete(EggCracks);

    private void EggCracks()
    {
        this.Hide("Egg1");
        this.Show("egg1");
        this.Show("egg2");
        this.PlayAudio("EggS");
        Invoke(EggShow2, 0.35f);
    }

    public void EggShow2()
    {
        this.Hide("egg1");
        this.Hide("egg2");
        this.Show("egg3");
        Invoke(EggShow3, 0.35f);
    }

    public void EggShow3()
    {
        this.Hide("egg3");
        this.Show("egg4");
        this.Cue("task", "Particle3", "task3");
        Invoke(BeaterIn, 0.5f);
    }

    // ------------------------------------------------------------------ beater

    public void BeaterIn() => Chain.Move(this.Obj("Beater"), BeaterRest, 0.75f).SetDelay(0.25f).SetOnComplete(BeaterReady);

    private void BeaterReady()
    {
        this.Show("Arrow3");
        this.AddTo<s6_Drag1>("Beater");
    }

    public void BeaterOut()
    {
        if (this.IsAudioPlaying("machinesound")) this.StopAudio("machinesound");
        Chain.Move(this.Obj("Beater"), ToolsExit, 0.75f).SetDelay(0.25f).SetOnComplete(BeaterGone);
    }

    private void BeaterGone()
    {
        Invoke(Step20, 0.5f);
        this.Cue("task", "Particle4", "task4");
    }

    public void Step20()
    {
        Log(" Next Button Comes in the Scene 6 ... Mixing Ingredients ");
        BringInNext();
    }
}

/// <summary>
/// The one drag of the ingredients step, for all four tools. The jug, the flour and the egg end their
/// drag as soon as they are over the bowl. The beater is kept inside the bowl, where every held frame
/// is one mixing step: the dough shows a little more and the milk, flour and egg fade a little; once
/// the dough is past full, the next step sends the beater away.
/// </summary>
public sealed class s6_Drag1 : CookingDrag<scene6>
{
    /// <summary>Over the bowl: where the tools pour, and where the egg drops in (bounds exclusive).</summary>
    public static readonly WorldBox PourArea = new(-2.05f, 2.3f, -3.05f, 1.25f);

    /// <summary>The beater's head stays inside the bowl.</summary>
    public static readonly WorldBox InBowl = new(-0.45f, 1.16f, -0.54f, 0.09f);

    public const float DoughPerStep = 0.006f;
    public const float LayerFadePerStep = 0.01f;

    private static readonly Vector2 OverBowl = new(0f, -0.65f);
    private static readonly Vector3 PourSpot = new(1.35f, 0.65f, 0);

    private static readonly CookingTool<scene6> MilkJug = new()
    {
        Marker = "Arrow1", HintAt = OverBowl, Spot = PourArea, DebugLine = " MilkJug debug", SettleAt = PourSpot,
        OnSpot = static s => s.MilkJugRotate(),
    };

    private static readonly CookingTool<scene6> Floor = new()
    {
        Marker = "Arrow1", HintAt = OverBowl, Spot = PourArea, DebugLine = " Floor debug", SettleAt = PourSpot,
        OnSpot = static s => s.FloorRotate(),
    };

    private static readonly CookingTool<scene6> Egg = new()
    {
        Marker = "Arrow2", HintAt = OverBowl, Spot = PourArea, DebugLine = " Egg1 debug",
        OnSpot = static s => s.EggAnimationPlay(),
    };

    private static readonly CookingTool<scene6> Beater = new()
    {
        Marker = "Arrow3", Animation = "Dough", Keep = InBowl, Spot = PourArea, DebugLine = " Beater debug",
        OnSpot = static s => s.BeaterOut(),
    };

    protected override CookingTool<scene6>? ToolFor(string name) => name switch
    {
        "MilkJug" => MilkJug,
        "Floor" => Floor,
        "Egg1" => Egg,
        "Beater" => Beater,
        _ => null,
    };

    protected override void InSpot(CookingTool<scene6> tool)
    {
        if (tool != Beater)
        {
            base.InSpot(tool);
            return;
        }
        Log(tool.DebugLine);
        if (this.AlphaOf("Dough") <= 1f) Mix();
        else
        {
            StopAnimation(tool);
            Settle(tool);
        }
    }

    private void Mix()
    {
        if (!this.IsAudioPlaying("machinesound")) this.PlayAudio("machinesound");
        Log(" Part  1 dim dim dim ");
        this.SetAlpha("Dough", this.AlphaOf("Dough") + DoughPerStep);
        foreach (var layer in FadingLayers) this.SetAlpha(layer, this.AlphaOf(layer) - LayerFadePerStep);
    }

    private static readonly string[] FadingLayers = { "MilkLayer", "FloorLayer", "egg4" };
}
