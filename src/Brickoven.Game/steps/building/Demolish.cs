using System.Collections;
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
/// Demolition (scene 2). Four charges come in one after another and are dragged onto the old
/// building; a countdown runs from 5 to 0 and the building collapses. The camera pans to the crane,
/// and while the player holds the pedal the camera drives on with the crane riding along, its scoop
/// taking the rubble. When the drive is over the crane leaves and Next leads to the mixing step.
/// </summary>
[SceneContract("Demolish", "S{1..4}", "S{1..4}a", "click", "Arrow1", "Arrow", "task", "task{1..4}", "Particle{1..4}",
    "ZorvCamera", "timer", "TrailsBlack", "bombSound", "Home", "Smoke", "bomb{1..3}", "position", "Crane",
    "CraneCollider", "tire1", "tire2", "CraneSound", "Play", "Shado", "sec", "p{1..8}",
    "p11", "p22", "p33", "p44", "p55", "p66", "p77", "p88", "Next")]
public sealed class Demolish : StepController
{
    /// <summary>Where each charge rests after its entrance, and returns to when let go.</summary>
    public const float RestX = -2.18f, RestY = -1.27f;

    public const float EntranceTime = 1f;
    public const int CountdownFrom = 5;
    public const float CountdownStep = 0.6f;
    public const float PanToCraneDelay = 3f;

    /// <summary>Camera stops: the left part of the building, back for the blast, the crane.</summary>
    public const float CameraLeftX = -4.74f, CameraBlastX = 0.07f, CameraCraneX = 6.24f;
    public const float PanTime = 2f, PanToCraneTime = 1f;

    /// <summary>The drive: where the camera (and the crane on it) ends up after this much holding.</summary>
    public const float DriveEndX = -4.75f, DriveTime = 8f;

    public const float WheelTurn = 1080f, WheelTurnTime = 7f;
    public const float LeaveDelay = 1f;
    public const float CraneExitX = 11.21f, CraneExitY = -0.7f, CraneExitTime = 2f;

    /// <summary>Shows the countdown number.</summary>
    public TextMesh? second;

    private int s;

    // Next leads to the cement mixing step.
    protected override int NextScene => 3;

    private GameObject CameraObject => FindRequired("ZorvCamera");

    protected override void Awake() => second ??= FindRequired("sec").Require<TextMesh>();

    protected override void Start()
    {
        s = CountdownFrom;
        ShowSeconds();
        Invoke(St1Come, 0.01f);
    }

    private void ShowSeconds() => second!.Text = s.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ the charges

    private void ComeToRest(string charge, Action then) =>
        Tween.MoveTo(FindRequired(charge), x: RestX, y: RestY, time: EntranceTime, ease: Ease.Linear, onComplete: then);

    private void MakeDraggable(string charge)
    {
        this.AddTo<DemoDD>(charge);
        this.AddTo<ScaleBtnEffect>(charge);
    }

    private void PanCamera(float x, float time, Action then) =>
        Tween.MoveTo(CameraObject, x: x, time: time, ease: Ease.Linear, onComplete: then);

    public void St1Come() => ComeToRest("S1", AddDragS1);

    public void AddDragS1() => MakeDraggable("S1");

    public void St2Come() => ComeToRest("S2", AddDragS2);

    public void AddDragS2() => MakeDraggable("S2");

    public void CameraMove2() => PanCamera(CameraLeftX, PanTime, St3Come);

    public void St3Come() => ComeToRest("S3", AddDragS3);

    public void AddDragS3() => MakeDraggable("S3");

    public void St4Come() => ComeToRest("S4", AddDragS4);

    public void AddDragS4() => MakeDraggable("S4");

    public void CameraMove3() => PanCamera(CameraBlastX, PanTime, SecondsStart);

    // ------------------------------------------------------------------ countdown and blast

    public void SecondsStart()
    {
        StartSequence(SecondPlus());
        this.PlayAudio("timer");
    }

    /// <summary>One countdown step every 0.6 s; 0.6 s after "0" the building goes.</summary>
    public IEnumerator SecondPlus()
    {
        yield return Wait.Seconds(CountdownStep);
        if (s > 0)
        {
            s--;
            ShowSeconds();
            StartSequence(SecondPlus());
            yield break;
        }
        s = 0;
        ShowSeconds();
        StopAllSequences();
        Blast();
    }

    private void Blast()
    {
        this.PlayParticles("TrailsBlack");
        this.PlayAudio("bombSound");
        var home = FindRequired("Home").Require<Animator>();
        home.Play("demolish");
        home.Enabled = true;
        this.PlayParticles("Smoke");
        foreach (var bomb in new[] { "bomb1", "bomb2", "bomb3" }) this.Hide(bomb);
        this.StopAudio("timer");
        this.Hide("S1a");
        this.Hide("S4a");
        Invoke(CameraMove1, PanToCraneDelay);
    }

    // ------------------------------------------------------------------ the crane

    public void CameraMove1() => PanCamera(CameraCraneX, PanToCraneTime, CraneCome);

    public void CraneCome()
    {
        var camera = CameraObject;
        FindRequired("position").SetParent(camera, keepWorld: true);
        FindRequired("Crane").SetParent(camera, keepWorld: true);
        this.Show("Play");
        this.AddTo<ButtonEffect>("Play");
        this.SetButtonEnabled("Play", true);
        // The scoop takes what it meets only from now on (see the scene file).
        this.SetColliderEnabled("CraneCollider", true);
        this.Hide("Shado");
        this.StopParticles("Smoke");
        FindRequired("sec").Require<TextMesh>().Color = Color4.WhiteWithAlpha(0f);
    }

    /// <summary>
    /// Pedal down. The requests are the same on every press, so after the first they are dropped and
    /// the resume below continues the paused drive: the crane arrives after 8 s of holding in total.
    /// </summary>
    public void clickPlay()
    {
        this.PlayAudio("CraneSound");
        Tween.MoveTo(CameraObject, x: DriveEndX, y: 0, time: DriveTime, ease: Ease.Linear, onComplete: CraneOut);
        foreach (var tire in Tires)
            Tween.RotateTo(FindRequired(tire), z: WheelTurn, time: WheelTurnTime, ease: Ease.Linear, loop: LoopMode.Loop);
        foreach (var name in DriveParts) Tween.Resume(FindRequired(name));
    }

    /// <summary>Pedal up over the pedal: everything on the drive holds still.</summary>
    public void clickUp()
    {
        foreach (var name in DriveParts) Tween.Pause(FindRequired(name));
        this.PauseAudio("CraneSound");
    }

    private static readonly string[] Tires = { "tire1", "tire2" };
    private static readonly string[] DriveParts = { "Crane", "tire1", "tire2", "ZorvCamera" };

    public void CraneOut()
    {
        // The wheels keep turning while the crane leaves.
        foreach (var name in new[] { "Crane", "tire1", "tire2" }) Tween.Resume(FindRequired(name));
        var pedal = FindRequired("Play");
        Tween.Stop(pedal);
        this.SetButtonEnabled("Play", false);
        this.Hide("Play");
        Invoke(OutLAst, LeaveDelay);
    }

    public void OutLAst()
    {
        Tween.MoveTo(FindRequired("Crane"), x: CraneExitX, y: CraneExitY, time: CraneExitTime, ease: Ease.Linear);
        this.Cue("task2", "task", "Particle4");
        BringInNext();
    }
}

/// <summary>
/// A charge: the standard drag onto its companion target. Each placement raises
/// <see cref="GameManager.Demo"/> and plays that count's cue before the controller's next move.
/// </summary>
public sealed class DemoDD : DragComponent
{
    private static readonly (string[] Cue, Action<Demolish> Next)[] Placements =
    {
        (new[] { "task1", "task", "Particle1" }, d => d.St2Come()),
        (new[] { "task4", "task", "Particle2" }, d => d.CameraMove2()),
        (new[] { "task3", "task", "Particle3" }, d => d.St4Come()),
        (new[] { "task2", "task", "Particle4" }, d => d.CameraMove3()),
    };

    protected override void OnPlaced()
    {
        var demo = ++GameManager.Instance.Demo;
        if (demo < 1 || demo > Placements.Length) return;
        var (cue, next) = Placements[demo - 1];
        this.Cue(cue);
        next(this.ControllerOn<Demolish>("Demolish"));
    }
}

/// <summary>
/// The crane's scoop. Rubble ("Debris") that it meets is taken: the piece vanishes and its loaded
/// twin shows on the crane ("p3" becomes "p33"). Anything else it meets just loses its collider.
/// Either way the other collider is switched off, so nothing is taken twice.
/// </summary>
public sealed class CraneCollider : Behaviour
{
    public const string DebrisTag = "Debris";
    public const int PieceCount = 8;

    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (Name != "CraneCollider") return;
        var piece = other.GameObject;
        if (piece.Tag != DebrisTag)
        {
            other.Enabled = false;
            return;
        }
        Log("Collide With Crane");
        other.Enabled = false;
        piece.GetComponent<Sprite>()?.SetWhite(0f);
        var n = PieceNumber(piece.Name);
        if (n > 0) this.Show(LoadedTwin(n));
    }

    /// <summary>1 to 8 for "p1" … "p8", else 0.</summary>
    public static int PieceNumber(string name)
    {
        for (var n = 1; n <= PieceCount; n++)
            if (name == "p" + n) return n;
        return 0;
    }

    /// <summary>"p11" for piece 1, "p22" for piece 2, … "p88".</summary>
    public static string LoadedTwin(int n) => "p" + n + n;
}
