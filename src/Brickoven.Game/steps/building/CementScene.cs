using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Steps;

/// <summary>One of the four parts of the wall that are plastered one after another.</summary>
public sealed record WallSection(int Number, int FirstPatch, int LastPatch, string Plaster, Vector2 FloatEntry, string[] CompletionCue)
{
    public IEnumerable<string> Patches => Enumerable.Range(FirstPatch, LastPatch - FirstPatch + 1).Select(CementScene.PatchName);

    public bool Holds(int patch) => patch >= FirstPatch && patch <= LastPatch;
}

/// <summary>
/// Plastering (scene 5). Per wall section: the bucket and the trowel come in; each tap on the trowel
/// scoops a load (the "KandiS" clip), and the loaded trowel is dragged onto the next rough patch, C1
/// to C11 in order. After the section's last patch the bucket and trowel leave and the float comes
/// in; every entry of the float into a patch makes the section's plaster more opaque. A fully opaque
/// plaster sends the float away and the camera on to the next section; after the fourth, Next.
/// </summary>
[SceneContract("CementScene", "ZorvCamera", "balti", "Moving", "Kandi", "KandiCollider", "cem1", "cem",
    "C{1..11}", "cement{1..4}", "Planner", "PlannerCollider", "Arrow", "Arrow1", "ScrubSound", "click",
    "task", "task{1..4}", "Particle{1..4}", "Next")]
public sealed class CementScene : StepController
{
    public const int PatchCount = 11;
    public const string PatchTag = "C";

    /// <summary>Where the bucket and the trowel's carrier leave to; fixed in the world.</summary>
    public static readonly Vector2 ToolsExit = new(13.7f, -4.14f);

    /// <summary>The float leaves along its row to this x.</summary>
    public const float FloatExitX = 11.03f;

    public static readonly Vector2[] SectionCameras = { new(4.72f, -2.8f), new(-4.33f, 2.14f), new(4.64f, 2.14f) };

    public static readonly WallSection[] Sections =
    {
        new(1, 1, 2, "cement1", new(-0.37f, -2.67f), new[] { "task", "task4", "Particle2", "Particle1" }),
        new(2, 3, 5, "cement2", new(8.53f, -2.67f), new[] { "task", "task3", "Particle3" }),
        new(3, 6, 8, "cement3", new(-0.56f, 1.8f), new[] { "task", "task2", "Particle4" }),
        new(4, 9, 11, "cement4", new(8.6f, 1.6f), new[] { "task", "task1", "Particle2", "Particle1" }),
    };

    // One per section: its completion has run.
    private bool check, check2, check3, check4;

    // Next leads to the exterior decoration.
    protected override int NextScene => 6;

    public static string PatchName(int n) => "C" + n;

    /// <summary>The patch number of an exact name "C1" ... "C11", or 0.</summary>
    public static int PatchNumber(string name)
    {
        for (var n = 1; n <= PatchCount; n++)
            if (name == PatchName(n)) return n;
        return 0;
    }

    public static WallSection SectionOf(int patch) => Sections.First(s => s.Holds(patch));

    /// <summary>The camera's local position: every rest spot of the tools is relative to it.</summary>
    public static Vector3 Cam(Behaviour b) => b.FindRequired("ZorvCamera").LocalPosition;

    /// <summary>Where a released trowel or float goes: (Cam.x + 3.58, Cam.y − 1, 0).</summary>
    public static Vector3 RestSpot(Behaviour b)
    {
        var cam = Cam(b);
        return new Vector3(cam.X + 3.58f, cam.Y - 1f, 0f);
    }

    private GameObject Kandi => FindRequired("Kandi");

    protected override void Start()
    {
        check = check2 = check3 = check4 = false;
        Kandi.Require<Animator>().Enabled = false;
        this.SetPressable("Kandi", false);
        GameManager.Instance.Count2 = 0;
        for (var n = 1; n <= PatchCount; n++) this.SetColliderEnabled(PatchName(n), false);
        Invoke(BaltiIn, 0.2f);
    }

    protected override void Update()
    {
        World.Platform.Device.SetLandscapeLeft();
        if (!check && IsPlastered(Sections[0])) { CompleteSection(Sections[0], CamerMove1); check = true; }
        if (!check2 && IsPlastered(Sections[1])) { CompleteSection(Sections[1], CamerMove2); check2 = true; }
        if (!check3 && IsPlastered(Sections[2])) { CompleteSection(Sections[2], CamerMove3); check3 = true; }
        if (!check4 && IsPlastered(Sections[3])) { CompleteSection(Sections[3], NextCome); check4 = true; }
    }

    private bool IsPlastered(WallSection s) => this.AlphaOf(s.Plaster) >= 1f;

    private void CompleteSection(WallSection s, Action afterFloatLeaves)
    {
        var planner = FindRequired("Planner");
        Tween.MoveTo(planner, x: FloatExitX, time: 2f, delay: 1f, ease: Ease.EaseOutElastic, onComplete: afterFloatLeaves);
        this.SetColliderEnabled("PlannerCollider", false);
        this.StopAudio("ScrubSound");
        this.SetColliderEnabled("Planner", false);
        planner.RemoveComponent<PlannerDrag>();
        foreach (var patch in s.Patches)
        {
            this.Hide(patch);
            this.SetColliderEnabled(patch, false);
        }
        this.Hide("Arrow");
        this.Cue(s.CompletionCue);
    }

    // ------------------------------------------------------------------ bucket and trowel

    private void BaltiIn()
    {
        var cam = Cam(this);
        Tween.MoveTo(FindRequired("balti"), x: cam.X + 3f, y: cam.Y - 0.4f, time: 1f, onComplete: KandiIn);
        this.Hide("cem1");
        Kandi.LocalPosition = Vector3.Zero;
    }

    public void KandiIn()
    {
        var cam = Cam(this);
        Tween.MoveTo(FindRequired("Moving"), x: cam.X + 3.9f, y: cam.Y + 1f, time: 1f, onComplete: KandiButtonTrue);
    }

    public void KandiButtonTrue()
    {
        this.Show("Arrow1");
        this.SetPressable("Kandi", true);
    }

    /// <summary>The trowel's button: scoop a load (the clip's end event calls <see cref="Anims22.completed"/>).</summary>
    public void clickKandi()
    {
        this.Hide("Arrow1");
        this.SetPressable("Kandi", false);
        var animator = Kandi.Require<Animator>();
        animator.Enabled = true;
        animator.Play(Anims22.ScoopState);
    }

    /// <summary>A patch that is not the section's last was filled: the trowel flies back for the next load.</summary>
    public void KandiBack()
    {
        this.Cue("task", "Particle1");
        Log(" Kandi Back at its Position ");
        this.Hide("cem1");
        var cam = Cam(this);
        Tween.MoveTo(Kandi, x: cam.X + 3.9f, y: cam.Y + 1f, time: 1f, onComplete: KandiButtonTrue);
    }

    public void BaltiOut()
    {
        // After the first section the trowel snaps back onto its carrier; later it leaves from the patch.
        Kandi.LocalPosition = Vector3.Zero;
        ToolsLeave(PlannerIn, "task4", "Particle4");
    }

    public void BaltiOut2() => TrowelLeavesFromPatch(PlannerIn2, "task2", "Particle2");

    public void BaltiOut3() => TrowelLeavesFromPatch(PlannerIn3, "task3", "Particle4");

    public void BaltiOut4() => TrowelLeavesFromPatch(PlannerIn4, "task4", "Particle2");

    // The trowel leaves from the patch it touched and keeps that offset from its carrier, so it comes
    // to rest beside the exit rather than on it: the patches are placed, and the sandbags stand, so
    // that this spot is out of the view or behind them.
    private void TrowelLeavesFromPatch(Action floatIn, string task, string burst) => ToolsLeave(floatIn, task, burst);

    private void ToolsLeave(Action floatIn, string task, string burst)
    {
        Tween.MoveTo(FindRequired("balti"), x: ToolsExit.X, y: ToolsExit.Y, time: 1f);
        Tween.MoveTo(FindRequired("Moving"), x: ToolsExit.X, y: ToolsExit.Y, time: 1f, onComplete: floatIn);
        this.Cue("task", task, burst);
    }

    /// <summary>Writes a diagnostic line; nothing calls it.</summary>
    public void AddDragKandi() => Log("Btn clicked");

    // ------------------------------------------------------------------ float

    private void PlannerIn() => FloatIn(Sections[0], AddDrag1Plan);
    private void PlannerIn2() => FloatIn(Sections[1], AddDrag2Plan);
    private void PlannerIn3() => FloatIn(Sections[2], AddDrag3Plan);
    private void PlannerIn4() => FloatIn(Sections[3], AddDrag4Plan);

    private void FloatIn(WallSection s, Action ready) =>
        Tween.MoveTo(FindRequired("Planner"), x: s.FloatEntry.X, y: s.FloatEntry.Y, time: 1f, onComplete: ready);

    private void AddDrag1Plan() => FloatReady(Sections[0]);
    private void AddDrag2Plan() => FloatReady(Sections[1]);
    private void AddDrag3Plan() => FloatReady(Sections[2]);
    private void AddDrag4Plan() => FloatReady(Sections[3]);

    private void FloatReady(WallSection s)
    {
        var planner = FindRequired("Planner");
        planner.AddComponent<PlannerDrag>();
        planner.AddComponent<ScaleBtnEffect>();
        foreach (var patch in s.Patches) this.SetColliderEnabled(patch, true);
        this.SetColliderEnabled("Planner", true);
        this.SetColliderEnabled("PlannerCollider", true);
    }

    // ------------------------------------------------------------------ camera and Next

    public void CamerMove1() => MoveCamera(SectionCameras[0]);
    public void CamerMove2() => MoveCamera(SectionCameras[1]);
    public void CamerMove3() => MoveCamera(SectionCameras[2]);

    private void MoveCamera(Vector2 to) =>
        Tween.MoveTo(FindRequired("ZorvCamera"), x: to.X, y: to.Y, time: 2f, onComplete: BaltiIn);

    public void NextCome() => BringInNext();
}

/// <summary>
/// On the trowel: receives the end of the scoop clip. The trowel goes back to its authored pose,
/// one more load is counted, the matching patch starts taking the load, and the trowel can be dragged.
/// </summary>
public sealed class Anims22 : Behaviour
{
    public const string ScoopState = "KandiS";

    /// <summary>The load of cement on the trowel; activated at the end of every scoop.</summary>
    public GameObject? cem1;

    public void completed()
    {
        Log("complete function called ");
        var kandi = FindRequired("Kandi");
        var animator = kandi.Require<Animator>();
        animator.Enabled = false;
        animator.Rebind();
        kandi.LocalRotation = 0f;
        var loads = ++GameManager.Instance.Count2;
        this.Show("cem1");
        cem1?.SetActive(true);
        this.Show("Arrow1");
        this.SetColliderEnabled("Kandi", true);
        this.SetColliderEnabled(CementScene.PatchName(loads), true);
        kandi.AddComponent<KandiDrag>();
        animator.Enabled = false;
    }
}

/// <summary>
/// What the trowel and the float share: held at order 100, they only follow the finger (their work is
/// done by their blade's contacts, not by a placement test), and a release puts them on the rest spot
/// next to the camera's view instead of where they started.
/// </summary>
public abstract class PlasteringToolDrag : DragComponent
{
    protected override int HeldOrder => 100;

    protected sealed override void DragStep() => FollowPointer();

    protected sealed override void OnPlaced() { }

    /// <summary>Hint arrow 0.5 above the patch that takes the next load (or the section's last patch).</summary>
    protected void PointAtCurrentPatch()
    {
        var patch = FindRequired(CementScene.PatchName(GameManager.Instance.Count2)).Position;
        downArrow(patch.X, patch.Y + 0.5f);
    }

    protected void GoToRestSpot() => GameObject.Position = CementScene.RestSpot(this);
}

/// <summary>The loaded trowel: dragged onto its patch; the blade's contact delivers the load.</summary>
public sealed class KandiDrag : PlasteringToolDrag
{
    protected override void Press()
    {
        if (Name != "Kandi") return;
        PauseTweens();
        SetOrder(HeldOrder);
        // The load draws above the blade from now on.
        this.SpriteOf("cem1").SortingOrder = HeldOrder + 1;
        PlayClick();
        this.Hide("Arrow1");
        PointAtCurrentPatch();
    }

    protected override void Release()
    {
        if (Name != "Kandi") return;
        ResumeTweens();
        SetOrder(sortOrder);
        GoToRestSpot();
        this.Hide("Arrow");
        this.Show("Arrow1");
    }
}

/// <summary>The plastering float: rubbed over the section's patches; its face's contacts do the work.</summary>
public sealed class PlannerDrag : PlasteringToolDrag
{
    protected override void Press()
    {
        if (Name != "Planner") return;
        PauseTweens();
        SetOrder(HeldOrder);
        PlayClick();
        PointAtCurrentPatch();
    }

    protected override void Release()
    {
        if (Name != "Planner") return;
        ResumeTweens();
        this.StopAudio("ScrubSound");
        SetOrder(sortOrder);
        GoToRestSpot();
        this.Hide("Arrow");
    }
}

/// <summary>
/// The trowel's blade. Touching the patch whose collider is on (the one for this load) fills it: the
/// drag ends at once and the controller sends the trowel back, or the tools away after a section's
/// last patch.
/// </summary>
public sealed class KandiColliderS : Behaviour
{
    protected override void OnTriggerEnter(BoxCollider other)
    {
        this.Hide("cem");
        if (Name != "KandiCollider") return;
        var n = CementScene.PatchNumber(other.GameObject.Name);
        if (n == 0) return;

        Log(" On Trigger Enter ");
        this.Show("cem1");
        this.Hide("Arrow");
        var patch = CementScene.PatchName(n);
        this.Show(patch);
        this.SetColliderEnabled(patch, false);
        FindRequired("Kandi").RemoveComponent<KandiDrag>();

        var controller = this.ControllerOn<CementScene>("CementScene");
        switch (n)
        {
            case 2: controller.BaltiOut(); break;
            case 5: controller.BaltiOut2(); break;
            case 8: controller.BaltiOut3(); break;
            case 11: controller.BaltiOut4(); break;
            default: controller.KandiBack(); break;
        }
    }
}

/// <summary>
/// The float's working face. Each entry into a filled patch smooths the patch's whole section: its
/// plaster gains 0.08 alpha and its patches lose 0.07. Resting inside a patch adds nothing.
/// </summary>
public sealed class PlannerCollider : Behaviour
{
    public const float PlasterStep = 0.08f;
    public const float PatchStep = 0.07f;

    protected override void OnTriggerEnter(BoxCollider other)
    {
        if (Name != "PlannerCollider" || other.GameObject.Tag != CementScene.PatchTag) return;
        Log("Collide With Planner");
        var patch = other.GameObject.Require<Sprite>();
        if (patch.Alpha <= 0f)
        {
            // Rubbed away already: it takes no more strokes.
            other.Enabled = false;
            this.StopAudio("ScrubSound");
            return;
        }
        if (!this.IsAudioPlaying("ScrubSound")) this.PlayAudio("ScrubSound");

        var n = CementScene.PatchNumber(other.GameObject.Name);
        if (n == 0) return;
        var section = CementScene.SectionOf(n);
        this.SetAlpha(section.Plaster, this.AlphaOf(section.Plaster) + PlasterStep);
        foreach (var p in section.Patches) this.SetAlpha(p, this.AlphaOf(p) - PatchStep);
    }
}
