/*
 * Runs scene 5 frame by frame with simulated presses, moves and releases, then reads the result
 * back from sprite alphas, enabled colliders, attached drag components, positions and logged or
 * played cues. The helpers build on one another: `ReadyForTap` waits for the tools, `Scoop` gets a
 * load, `CarryBladeTo` spends it, `FillPatch` joins the two, and `FillSectionOne` leads to `Rub`,
 * which works the float. Their order matters, because a load fills one particular patch and the
 * float can be dragged only once the section's patches are filled. The load count and the target
 * scene live in the static `GameManager.Instance`, not in the runner. The last test lets an
 * `AutoPlayer` do the pressing and compares what it records with `SectionTable`.
 */
using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>The plastering step played through the synthetic pointer on the real scene.</summary>
public sealed class PlasteringTests
{
    // Bucket arrives 0.2 + 1 s after the start, the carrier 1 s after that.
    private const double ToolsReady = 2.2;

    /// <summary>
    /// Camera position at scene start. Expected tool positions are written as this plus an offset,
    /// and the same offsets are used again with the second section's camera.
    /// </summary>
    private static readonly Vector2 Cam1 = new(-4.25f, -2.8f);

    /// <summary>Where the bucket and the trowel's carrier leave to, in the world.</summary>
    private static readonly Vector2 ToolsExit = new(13.7f, -4.14f);

    // Timings are frame-quantized: a wait ends within one 1/60 s frame of its time.
    private const double Frame = 1 / 60.0 + 1e-6;

    /// <summary>
    /// Compares by distance, not per component, so rounding left by a tween passes while a visible
    /// displacement does not.
    /// </summary>
    private static readonly Vector2Comparer Close = new(1e-4f);

    /// <summary>
    /// Returns before any tool has arrived. `beforeStart` lets a test spoil shared state first, to
    /// show that the scene itself resets it.
    /// </summary>
    private static GameRunner Start(Action? beforeStart = null) => new(5, beforeStart: beforeStart);

    /// <summary>
    /// Fails in the helper itself if the trowel is not tappable by 2.3 s, so a late arrival is not
    /// mistaken for a fault in the step under test.
    /// </summary>
    private static GameRunner ReadyForTap()
    {
        var g = Start();
        Assert.True(g.RunUntil(() => WaitsForTap(g), ToolsReady + 0.1));
        return g;
    }

    private static bool ButtonOn(GameRunner g) => g.Get("Kandi").Require<ZorvButton>().Enabled;

    /// <summary>The trowel waits for a tap: its button on, its hint shown (the button is on as authored until the scene starts).</summary>
    private static bool WaitsForTap(GameRunner g) => g.World.FrameCount > 0 && ButtonOn(g) && Alpha(g, "Arrow1") == 1f;

    /// <summary>
    /// The drag component marks a load: it is absent while the trowel scoops and present from the
    /// end of the clip.
    /// </summary>
    private static bool Loaded(GameRunner g) => g.Get("Kandi").GetComponent<KandiDrag>() != null;

    /// <summary>
    /// 1 is fully shown and 0 hidden; plaster and patches take values in between while the float
    /// works.
    /// </summary>
    private static float Alpha(GameRunner g, string name) => g.Get(name).Require<Sprite>().Alpha;

    private static bool ColliderOn(GameRunner g, string name) => g.Get(name).Require<BoxCollider>().Enabled;

    /// <summary>Taps the trowel and waits for the scoop's end event.</summary>
    private static void Scoop(GameRunner g)
    {
        // The wait covers both the first arrival and the flight back after a patch, so callers
        // need not wait between two patches.
        Assert.True(g.RunUntil(() => WaitsForTap(g), 3));
        g.Host.TapWorld(g.Pos("Kandi"));
        Assert.True(g.RunUntil(() => Loaded(g), 3), "the scoop did not end");
    }

    /// <summary>Where the trowel's pivot must be for its blade to sit on a point.</summary>
    private static Vector2 BladeAt(GameRunner g, Vector2 point)
    {
        // The blade's local offset is subtracted as if it were a world offset, which holds only
        // while the trowel is neither turned nor scaled. The scoop test checks that the rotation
        // is 0 once a load is there.
        var blade = g.Get("KandiCollider").LocalPosition;
        return point - new Vector2(blade.X, blade.Y);
    }

    /// <summary>Presses the trowel and carries its blade onto a patch (held, not released).</summary>
    private static void CarryBladeTo(GameRunner g, string patch)
    {
        // The press comes first and both ends of the path are read after it, so the path starts
        // where the trowel really is, be that its carrier or the rest spot.
        g.Host.PressWorld(g.Pos("Kandi"));
        var to = BladeAt(g, g.Pos(patch));
        var from = g.Pos("Kandi");
        // Starts at 1 because the finger is already at `from`; step 20 gives exactly `to`. A path
        // of 4 units goes in moves of 0.2, so the blade meets the collider on the way instead of
        // jumping onto it.
        for (var i = 1; i <= 20; i++) g.Host.MoveWorld(Vector2.Lerp(from, to, i / 20f));
    }

    /// <summary>
    /// Patches must be given in scene order, since a load is accepted only by the patch it belongs
    /// to. The flight back is not awaited here; the next `Scoop` does that.
    /// </summary>
    private static void FillPatch(GameRunner g, string patch)
    {
        Scoop(g);
        CarryBladeTo(g, patch);
        g.Host.Release();
    }

    /// <summary>Fills the section's patches and waits until the float may be rubbed.</summary>
    private static void FillSectionOne(GameRunner g)
    {
        FillPatch(g, "C1");
        FillPatch(g, "C2");
        // Tools leaving and the float arriving take about a second each, so 3 s leaves a margin.
        Assert.True(g.RunUntil(() => g.Get("Planner").GetComponent<PlannerDrag>() != null, 3));
    }

    /// <summary>
    /// Counterpart of `BladeAt` for the float: the pivot position that puts its collider on the
    /// patch, under the same condition of no turn or scale.
    /// </summary>
    private static Vector2 FaceInside(GameRunner g, string patch)
    {
        var face = g.Get("PlannerCollider").LocalPosition;
        return g.Pos(patch) - new Vector2(face.X, face.Y);
    }

    /// <summary>
    /// With the float held, puts its face into a patch and out again, <paramref name="times"/> times.
    /// Returns the game time of the frame in which the last counted entry raised the plaster.
    /// </summary>
    private static double Rub(GameRunner g, string patch, int times)
    {
        // The plaster belongs to the section, not the patch, so rubbing any one patch of a section
        // is measured on the same sprite.
        var plaster = CementScene.SectionOf(CementScene.PatchNumber(patch)).Plaster;
        var inside = FaceInside(g, patch);
        var outside = inside + new Vector2(0, 3f);
        // Stays NaN if no entry raises the plaster; a time difference built on NaN then fails the
        // callers' range checks instead of passing by chance.
        var lastEntry = double.NaN;
        // Each round is three moves inside and three outside. Only the crossing into the patch
        // counts, so the trip outside is what makes the next entry possible, and the repeated
        // moves inside show that staying adds nothing.
        for (var i = 0; i < times; i++)
            foreach (var point in new[] { inside, outside })
                for (var f = 0; f < 3; f++)
                {
                    // Must be read before the move, because the move advances the game and may
                    // raise the plaster.
                    var before = Alpha(g, plaster);
                    g.Host.MoveWorld(point);
                    if (Alpha(g, plaster) != before) lastEntry = g.World.Time;
                }
        return lastEntry;
    }

    /// <summary>
    /// Checks the opening in time order: everything is switched off on the first frame, then the
    /// bucket arrives, then the trowel.
    /// </summary>
    [Fact]
    public void Scene_start_resets_the_load_count_and_brings_bucket_then_trowel_in_relative_to_the_camera()
    {
        // A count left at 7 makes the reset visible; starting from 0 would prove nothing.
        var g = Start(() => GameManager.Instance.Count2 = 7);
        g.Host.Frame();
        Assert.Equal(0, GameManager.Instance.Count2);
        Assert.False(ButtonOn(g));
        Assert.False(ColliderOn(g, "Kandi"));
        Assert.False(g.Get("Kandi").Require<Animator>().Enabled);
        for (var n = 1; n <= 11; n++) Assert.False(ColliderOn(g, "C" + n));

        // One frame plus 1.15 s is about 1.17 s, just short of the bucket's 1.2 s. The next 0.1 s
        // takes it to about 1.27 s, past the arrival.
        g.Host.RunSeconds(1.15);
        Assert.NotEqual(Cam1 + new Vector2(3f, -0.4f), g.Pos("balti"));
        g.Host.RunSeconds(0.1);
        Assert.Equal(Cam1 + new Vector2(3f, -0.4f), g.Pos("balti"), Close);
        Assert.False(ButtonOn(g));

        Assert.True(g.RunUntil(() => WaitsForTap(g), 1.1));
        // The upper margin of 0.04 s covers two frames of 1/60 s (0.033 s), since each of the
        // chained waits may end a little late.
        Assert.InRange(g.World.Time, ToolsReady, ToolsReady + 0.04);
        Assert.Equal(Cam1 + new Vector2(3.9f, 1f), g.Pos("Moving"), Close);
        // The trowel stands exactly where its carrier does, so it starts with no offset of its
        // own.
        Assert.Equal(Cam1 + new Vector2(3.9f, 1f), g.Pos("Kandi"), Close);
        Assert.Equal(1f, Alpha(g, "Arrow1"));
        Assert.True(ColliderOn(g, "Kandi"));
    }

    /// <summary>
    /// Follows one tap through the scoop: the hint and button go off at once, but the count, the
    /// patch collider and the drag appear only when the clip ends.
    /// </summary>
    [Fact]
    public void A_load_comes_only_from_a_tap_and_only_at_the_end_of_the_scoop_clip()
    {
        var g = ReadyForTap();
        g.Host.TapWorld(g.Pos("Kandi"));
        Assert.True(g.RunUntil(() => Alpha(g, "Arrow1") == 0f, 0.5));
        Assert.False(ButtonOn(g));
        Assert.True(g.Get("Kandi").Require<Animator>().Enabled);

        // A second tap while the trowel scoops reaches nothing, and nothing can be dragged yet.
        var during = g.Pos("Kandi");
        g.Host.DragWorld(during, during + new Vector2(-4, 0), steps: 5);
        Assert.False(Loaded(g));
        // The count rises at the end of the scoop, not at the tap, so it must still be 0 here.
        Assert.Equal(0, GameManager.Instance.Count2);
        Assert.False(ColliderOn(g, "C1"));

        Assert.True(g.RunUntil(() => Loaded(g), 2));
        Assert.Equal(1, GameManager.Instance.Count2);
        Assert.True(ColliderOn(g, "C1"));
        // A load opens only its own patch; the second one stays closed until the second load.
        Assert.False(ColliderOn(g, "C2"));
        Assert.Equal(1f, Alpha(g, "cem1"));
        Assert.Equal(1f, Alpha(g, "Arrow1"));
        Assert.False(g.Get("Kandi").Require<Animator>().Enabled);
        // The clip must leave no turn or shift behind, because `BladeAt` works from an unrotated
        // trowel.
        Assert.Equal(0f, g.Get("Kandi").LocalRotation);
        Assert.Equal(Vector3.Zero, g.Get("Kandi").LocalPosition);
        Assert.Contains(g.World.Log.Recent, l => l.Line == "complete function called ");
    }

    /// <summary>
    /// Carries the first load to the wrong patch, where nothing may be spent.
    /// </summary>
    [Fact]
    public void With_one_load_the_second_patch_takes_nothing_and_the_trowel_keeps_following_the_finger()
    {
        var g = ReadyForTap();
        Scoop(g);
        CarryBladeTo(g, "C2");
        Assert.Equal(0f, Alpha(g, "C2"));
        Assert.True(Loaded(g));
        // Reaching the end of the path shows the trowel was never stopped, unlike on a touch with
        // the right patch.
        Assert.Equal(BladeAt(g, g.Pos("C2")), g.Pos("Kandi"), Close);
        // The hint stands 0.5 above the patch for this load, not above the one under the blade.
        Assert.Equal(g.Pos("C1").Y + 0.5f, g.Pos("Arrow").Y, 0.25f);
        Assert.Equal(g.Pos("C1").X, g.Pos("Arrow").X, 0.01f);
    }

    [Fact]
    public void A_trowel_that_touches_its_patch_stops_following_at_once_keeps_order_100_and_flies_back()
    {
        var g = ReadyForTap();
        Scoop(g);
        CarryBladeTo(g, "C1");
        Assert.Equal(1f, Alpha(g, "C1"));
        Assert.False(ColliderOn(g, "C1"));
        // Order 100 is the held value and stays after a touch, even past the release below. A
        // release without a touch drops it to 30, as the next test shows.
        Assert.Equal(100, g.Get("Kandi").Require<Sprite>().SortingOrder);
        Assert.Equal(101, g.Get("cem1").Require<Sprite>().SortingOrder);

        // Still held: the finger moves on, the trowel does not.
        var touched = g.Pos("Kandi");
        g.Host.MoveWorld(touched + new Vector2(0, 3), 2);
        // The trowel is already flying back, so its exact place depends on the frame; only that it
        // is not under the finger can be asserted.
        Assert.NotEqual(touched + new Vector2(0, 3), g.Pos("Kandi"));
        g.Host.Release();
        Assert.Equal(100, g.Get("Kandi").Require<Sprite>().SortingOrder);

        Assert.True(g.RunUntil(() => WaitsForTap(g), 1.1));
        // After a filled patch it returns to its start on the carrier, not to the rest spot used
        // after a plain release.
        Assert.Equal(Cam1 + new Vector2(3.9f, 1f), g.Pos("Kandi"), Close);
        Assert.Equal(0f, Alpha(g, "cem1"));
        Assert.Equal(1f, Alpha(g, "Arrow1"));
        Assert.Contains(g.World.Log.Recent, l => l.Line == " Kandi Back at its Position ");
    }

    /// <summary>
    /// Releases the trowel away from any patch: the load is kept, the hint moves from the patch to
    /// the trowel, and a new press goes on from the rest spot.
    /// </summary>
    [Fact]
    public void A_released_trowel_goes_to_the_rest_spot_not_its_start_and_can_be_taken_again()
    {
        var g = ReadyForTap();
        Scoop(g);
        var start = g.Pos("Kandi");
        g.Host.DragWorld(start, start + new Vector2(-2, -3), steps: 6);
        // No time is run between the release and this check, so the rest spot must be reached at
        // once, without a flight.
        Assert.Equal(Cam1 + new Vector2(3.58f, -1f), g.Pos("Kandi"), Close);
        Assert.NotEqual(start, g.Pos("Kandi"));
        Assert.Equal(30, g.Get("Kandi").Require<Sprite>().SortingOrder);
        Assert.Equal(0f, Alpha(g, "Arrow"));
        Assert.Equal(1f, Alpha(g, "Arrow1"));

        CarryBladeTo(g, "C1");
        Assert.Equal(1f, Alpha(g, "C1"));
    }

    [Fact]
    public void After_the_last_patch_of_section_one_the_tools_leave_with_the_trowel_on_its_carrier_and_the_float_comes()
    {
        var g = ReadyForTap();
        FillPatch(g, "C1");
        // Done in separate steps instead of with `FillPatch`, because the trowel's local position
        // has to be read while it is still held.
        Scoop(g);
        CarryBladeTo(g, "C2");
        // In section one the last touch leaves the trowel at its carrier's origin, which is why
        // both it and the bucket end exactly on `ToolsExit`. Later sections keep an offset.
        Assert.Equal(Vector3.Zero, g.Get("Kandi").LocalPosition);
        g.Host.Release();

        g.Host.RunSeconds(1.05);
        Assert.Equal(ToolsExit, g.Pos("balti"), Close);
        Assert.Equal(ToolsExit, g.Pos("Kandi"), Close);
        Assert.True(g.RunUntil(() => g.Get("Planner").GetComponent<PlannerDrag>() != null, 1.1));
        Assert.Equal(new Vector2(-0.37f, -2.67f), g.Pos("Planner"), Close);
        // The filled patches are switched on again so that the float can enter them; C3 belongs to
        // the next section and stays off.
        Assert.True(ColliderOn(g, "C1") && ColliderOn(g, "C2") && ColliderOn(g, "Planner") && ColliderOn(g, "PlannerCollider"));
        Assert.False(ColliderOn(g, "C3"));
    }

    /// <summary>
    /// The cases are the last patches of sections two, three and four, each with the point where
    /// the float comes in.
    /// </summary>
    [Theory]
    [InlineData(5, 8.53f, -2.67f)]
    [InlineData(8, -0.56f, 1.8f)]
    [InlineData(11, 8.6f, 1.6f)]
    public void After_a_later_section_the_trowel_leaves_from_where_it_touched_its_last_patch_keeping_that_offset(
        int patch, float floatX, float floatY)
    {
        var g = Start();
        // The count equals the number of the patch the load is for, so play stops with the last
        // load of the section taken but not yet spent.
        g.AutoplayUntil(() => GameManager.Instance.Count2 == patch && Loaded(g));
        CarryBladeTo(g, $"C{patch}");
        g.Host.Release();
        var offset = g.Get("Kandi").LocalPosition;
        // A length above 1 rules out the zero offset of section one; without it the equality
        // checks below could pass for the wrong reason.
        Assert.True(new Vector2(offset.X, offset.Y).Length() > 1f, $"the trowel touched C{patch} on its carrier ({offset})");

        g.Host.RunSeconds(1.05);
        // The carrier is checked, not the trowel, since the trowel travels beside it at the
        // offset.
        Assert.Equal(ToolsExit, g.Pos("Moving"), Close);
        Assert.Equal(offset, g.Get("Kandi").LocalPosition);
        Assert.True(g.RunUntil(() => g.Get("Planner").GetComponent<PlannerDrag>() != null, 1.1));
        Assert.Equal(new Vector2(floatX, floatY), g.Pos("Planner"), Close);
        Assert.Equal(offset, g.Get("Kandi").LocalPosition);
    }

    /// <summary>
    /// Each entry adds 0.08 to the plaster: 12 give 0.96, short of full, and 13 give 1.04, which
    /// completes the section.
    /// </summary>
    [Theory]
    [InlineData(12, false)]
    [InlineData(13, true)]
    public void Thirteen_float_entries_complete_a_section(int entries, bool complete)
    {
        var g = ReadyForTap();
        FillSectionOne(g);
        g.Host.PressWorld(g.Pos("Planner"));
        Assert.Equal(g.Pos("C2") + new Vector2(0, 0.5f), g.Pos("Arrow"), new Vector2Comparer(0.25f));

        Rub(g, "C1", entries);

        // For 13 entries this expects 1.04, so the alpha is not capped at 1.
        Assert.Equal(entries * 0.08f, Alpha(g, "cement1"), 4);
        Assert.Equal(complete, g.Get("Planner").GetComponent<PlannerDrag>() == null);
        // C2 fades although only C1 is rubbed: 12 entries leave 1 - 0.84 = 0.16. On completion it
        // is set to 0, not left at 1 - 0.91 = 0.09.
        Assert.Equal(complete ? 0f : 1f - entries * 0.07f, Alpha(g, "C2"), 4);
        Assert.Equal(!complete, ColliderOn(g, "C1"));
    }

    [Fact]
    public void A_float_resting_inside_a_patch_adds_nothing_and_the_scrubbing_stops_on_release()
    {
        var g = ReadyForTap();
        FillSectionOne(g);
        g.Host.PressWorld(g.Pos("Planner"));
        Assert.False(g.Get("ScrubSound").Require<AudioSource>().IsPlaying);
        // Sixty frames inside the patch count as a single entry, hence 0.08 below.
        g.Host.MoveWorld(FaceInside(g, "C1"), 60);
        Assert.Equal(0.08f, Alpha(g, "cement1"), 4);
        Assert.True(g.Get("ScrubSound").Require<AudioSource>().IsPlaying);

        g.Host.Release();
        Assert.False(g.Get("ScrubSound").Require<AudioSource>().IsPlaying);
        Assert.Equal(Cam1 + new Vector2(3.58f, -1f), g.Pos("Planner"), Close);
        Assert.Equal(0f, Alpha(g, "Arrow"));
    }

    /// <summary>
    /// Measures the hand-over from the last plaster entry: the float leaves at 1 s and the camera
    /// moves on at 3 s, with the finger still down for the first part.
    /// </summary>
    [Fact]
    public void A_finished_section_sends_the_float_away_after_a_second_then_the_camera_on_and_the_bucket_in_again()
    {
        var g = ReadyForTap();
        FillSectionOne(g);
        g.Host.PressWorld(g.Pos("Planner"));
        var done = Rub(g, "C1", 13);
        // Taken before the float leaves, because it goes out sideways at this height.
        var floatY = g.Pos("Planner").Y;
        Assert.False(g.Get("ScrubSound").Require<AudioSource>().IsPlaying);
        Assert.Equal(0f, Alpha(g, "C1"));
        Assert.False(ColliderOn(g, "PlannerCollider"));

        // Still held: the float no longer follows the finger.
        var held = g.Pos("Planner");
        g.Host.MoveWorld(held + new Vector2(0, 2), 10);
        Assert.Equal(held, g.Pos("Planner"), Close);

        // The X coordinate alone tells the departure, as the move of the finger above was
        // vertical.
        Assert.True(g.RunUntil(() => g.Pos("Planner").X != held.X, 2));
        Assert.InRange(g.World.Time - done, 1 - Frame, 1 + Frame);
        // Let go while the float is on its way out; the exit position checked below shows that the
        // release does not pull it back to the rest spot.
        g.Host.Release();
        Assert.True(g.RunUntil(() => g.Pos("ZorvCamera").X != Cam1.X, 3));
        Assert.InRange(g.World.Time - done, 3 - Frame, 3 + Frame);
        Assert.Equal(new Vector2(11.03f, floatY), g.Pos("Planner"), Close);

        var cam2 = new Vector2(4.72f, -2.8f);
        Assert.True(g.RunUntil(() => WaitsForTap(g), 4.5));
        Assert.Equal(cam2, g.Pos("ZorvCamera"), Close);
        Assert.Equal(cam2 + new Vector2(3f, -0.4f), g.Pos("balti"), Close);
        Assert.Equal(cam2 + new Vector2(3.9f, 1f), g.Pos("Kandi"), Close);
    }

    /// <summary>
    /// A press stops the pulse, and here the section ends before the release. The test plays on to
    /// section two to see that the pulse is running again there.
    /// </summary>
    [Fact]
    public void A_section_finished_under_the_finger_leaves_the_float_pulsing_when_it_comes_back_for_the_next()
    {
        var g = ReadyForTap();
        FillSectionOne(g);
        var planner = g.Get("Planner");
        g.Host.PressWorld(g.Pos("Planner"));
        Assert.False(Tween.IsRunning(planner, TweenKind.Scale));
        Rub(g, "C1", 13); // the section ends while the float is held
        g.Host.RunFrames(5);
        g.Host.Release();

        Assert.True(g.RunUntil(() => WaitsForTap(g), 8), "section two did not begin");
        // The list counts from 0, so index 1 is section two.
        foreach (var patch in CementScene.Sections[1].Patches) FillPatch(g, patch);
        // A component already marked as removed does not count, so this waits for a live one.
        Assert.True(g.RunUntil(() => planner.GetComponent<PlannerDrag>() is { IsRemoved: false }, 10), "the float did not come back");
        g.Host.Frame();
        Assert.True(Tween.IsRunning(planner, TweenKind.Scale));
        var scale = planner.LocalScale;
        g.Host.RunSeconds(0.2);
        // A registered tween could still stand idle, so the scale itself must have changed after
        // 0.2 s.
        Assert.NotEqual(scale, planner.LocalScale);
    }

    [Fact]
    public void From_the_last_entry_of_section_four_Next_comes_after_three_seconds_and_opens_scene_6_through_the_loading_screen()
    {
        var g = Start();
        // The float's drag exists once in every section; a count of 11 singles out the last one.
        g.AutoplayUntil(() => g.Get("Planner").GetComponent<PlannerDrag>() != null && GameManager.Instance.Count2 == 11);
        g.Host.PressWorld(g.Pos("Planner"));
        var done = Rub(g, "C10", 13);
        g.Host.Release();
        Assert.True(g.RunUntil(() => Alpha(g, "Next") == 1f, 4));
        Assert.InRange(g.World.Time - done, 3 - Frame, 3 + Frame);
        Assert.True(g.Get("Next").Require<ZorvButton>().Enabled);

        // The button is placed in UI space, so its position is converted with `ui: true` and
        // pressed in screen coordinates.
        var next = g.World.WorldToScreen(g.Pos("Next"), ui: true);
        g.Host.PressScreen(next);
        g.Host.Release();
        Assert.True(g.RunUntil(() => g.World.CurrentSceneIndex == SceneTable.LoadingScreen, 1));
        Assert.Equal(6, GameManager.Instance.sceneNumber);
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// Per wall section: its patches, its plaster, the camera it is worked from (section 1: the
    /// scene's start), the float's entry point, and the cues as the sounds after "task" and the bursts
    /// (the bucket's cue after the last patch, the cue when the plaster is complete).
    /// </summary>
    private static readonly (int First, int Last, string Plaster, Vector2 Camera, Vector2 FloatEntry, string BucketCue, string BucketBurst, string DoneCue, string DoneBursts)[] SectionTable =
    {
        (1, 2, "cement1", Cam1, new(-0.37f, -2.67f), "task4", "Particle4", "task4", "Particle1 Particle2"),
        (3, 5, "cement2", new(4.72f, -2.8f), new(8.53f, -2.67f), "task2", "Particle2", "task3", "Particle3"),
        (6, 8, "cement3", new(-4.33f, 2.14f), new(-0.56f, 1.8f), "task3", "Particle4", "task2", "Particle4"),
        (9, 11, "cement4", new(4.64f, 2.14f), new(8.6f, 1.6f), "task4", "Particle2", "task1", "Particle1 Particle2"),
    };

    /// <summary>
    /// Samples the game after each frame and stores what it finds per patch and per section; the
    /// comparison with `SectionTable` comes only after the run, when everything is collected.
    /// </summary>
    [Fact]
    public void Autoplay_plays_every_section_with_its_camera_float_entry_and_cues_to_Next_and_into_the_loading_screen()
    {
        var g = Start();
        var player = new Brickoven.Autoplay.AutoPlayer(g.World);
        var watch = new CueWatch(g, "Particle1", "Particle2", "Particle3", "Particle4");
        var patchCues = new Dictionary<int, CueWatch.Played>();
        var doneCues = new Dictionary<int, CueWatch.Played>();
        var arrowAfterDone = new Dictionary<int, float>();
        var cameras = new Dictionary<int, Vector2>();
        var floatEntries = new Dictionary<int, Vector2>();
        var scrubStarts = new int[SectionTable.Length];
        var floatPresses = new int[SectionTable.Length];
        // `filled` and `done` are cursors: the next patch to watch is `filled + 1`, and `done` is
        // the index of the section in work.
        var filled = 0;
        var done = 0;

        // Gives up after 12000 frames, 200 s of game time at 60 frames a second, so a stuck run
        // ends in the asserts below.
        for (var frames = 0; frames < 60 * 200 && g.World.CurrentSceneIndex == 5; frames++)
        {
            var played = watch.Frame(player.BeforeFrame);
            Assert.Null(player.Failure);
            // Once the scene has changed, its objects must not be looked up any more, so this
            // comes before the first `g.Get`.
            if (g.World.CurrentSceneIndex != 5) break;
            if (done < SectionTable.Length)
            {
                scrubStarts[done] += played.Sounds.Count(s => s == "ScrubSound");
                // Clicks count only while the float can be dragged, which keeps presses on the
                // trowel out of the number.
                if (g.Get("Planner").GetComponent<PlannerDrag>() != null) floatPresses[done] += played.Sounds.Count(s => s == "click");
            }

            // After the last section this is an empty row without a plaster name; the `done` test
            // in front of each use keeps it from being read.
            var section = done < SectionTable.Length ? SectionTable[done] : default;
            // Sampled at the first load of the section, when the camera has settled; `ContainsKey`
            // keeps later frames from overwriting it.
            if (done < SectionTable.Length && Loaded(g) && GameManager.Instance.Count2 == section.First && !cameras.ContainsKey(done))
                cameras[done] = g.Pos("ZorvCamera");
            // The cursor is raised before it is used as the key, so the cues of C1 are stored
            // under 1.
            if (filled < 11 && Alpha(g, "C" + (filled + 1)) == 1f) patchCues[++filled] = played;
            // Taken on the first frame the drag exists, before the player moves the float away
            // from its entry point.
            if (done < SectionTable.Length && !floatEntries.ContainsKey(done) && g.Get("Planner").GetComponent<PlannerDrag>() != null)
                floatEntries[done] = g.Pos("Planner");
            // Tested with `>=` because the thirteenth entry takes the alpha to 1.04, past 1. The
            // cursor advances last, so this frame's sounds still count for the finished section.
            if (done < SectionTable.Length && Alpha(g, section.Plaster) >= 1f)
            {
                doneCues[done] = played;
                arrowAfterDone[done] = Alpha(g, "Arrow");
                done++;
            }
        }

        Assert.Equal(11, filled);
        Assert.Equal(SectionTable.Length, done);
        for (var s = 0; s < SectionTable.Length; s++)
        {
            var row = SectionTable[s];
            Assert.Equal(row.Camera, cameras[s], Close);
            Assert.Equal(row.FloatEntry, floatEntries[s], Close);
            for (var n = row.First; n <= row.Last; n++)
            {
                // A patch short of the last sends the trowel back for more; the last sends the tools away.
                var expected = n < row.Last ? ("task", "Particle1") : ("task " + row.BucketCue, row.BucketBurst);
                // The patch number is part of both tuples only so that a failure names the patch.
                // In section one, C1 expects "task" with Particle1, and C2 expects "task task4"
                // with Particle4.
                Assert.Equal((n, expected.Item1, expected.Item2), (n, patchCues[n].Tasks, patchCues[n].Particles));
            }
            Assert.Equal((s + 1, "task " + row.DoneCue, row.DoneBursts), (s + 1, doneCues[s].Tasks, doneCues[s].Particles));
            Assert.Equal((s + 1, 0f), (s + 1, arrowAfterDone[s]));
            // The scrubbing keeps playing from entry to entry: it starts at most once a press of the float.
            Assert.InRange(scrubStarts[s], 1, floatPresses[s]);
        }
        Assert.Equal(SceneTable.LoadingScreen, g.World.CurrentSceneIndex);
        Assert.Equal(6, GameManager.Instance.sceneNumber);
        // One load was taken for each of the eleven patches, with none wasted.
        Assert.Equal(11, GameManager.Instance.Count2);
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// Equality within a tolerance is not transitive, so this suits comparing two values, not keys
    /// in a set or dictionary.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors that count as equal can differ in their bits, so a constant is the hash that
        /// keeps equal values on equal codes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
