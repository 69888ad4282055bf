/*
 * Plays scene 4, the exterior walls, and checks what the game objects, tweens, log and sounds show
 * after simulated frames. Begin starts the scene with an ad recorder in place. The focused tests
 * then climb a chain of helpers that must run in order: Scoop loads the trowel, CarryTrowelOnto
 * brings it to a bed, SpreadBed waits for the mortar, and WaitForPiece waits for the wall piece.
 * The tables for camera and pieces hold the expected values, shared by the full playthrough and
 * the layout checks. GameManager.Instance and VekAdHandler.ComponentForTests are static, so their
 * state is not tied to one runner.
 */
using System.Numerics;
using Brickoven.Autoplay;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Ads;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Shell;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>
/// The exterior walls (scene 4) played through the synthetic pointer on the real scene: the trowel's
/// tap, scoop, drag and release, the mortar bed's fade step by step, the wall piece's two targets and
/// its exclusive bounds, the camera staying or panning after each piece, and the whole step with the
/// built-in player; plus checks that the authored layout lets every step be played.
/// </summary>
public sealed class ExteriorWallsTests : ShellTest
{
    private const int Scene = 4;
    /// <summary>
    /// One frame in seconds. It serves as the tolerance for measured times, because a change can
    /// only be seen once a whole frame has run.
    /// </summary>
    private const double Frame = 1 / 60.0;
    /// <summary>
    /// The mortar's fade is counted in these fixed steps, not in frames, so its expected duration
    /// is a multiple of this value.
    /// </summary>
    private const double PhysicsStep = PhysicsWorld.FixedStep;

    /// <summary>
    /// The scene has beds Layer1 to Layer24, but only the first eighteen belong to a piece.
    /// CameraOfPiece and PieceTable need one entry per piece, in piece order.
    /// </summary>
    private const int Pieces = 18;

    /// <summary>Which camera spot piece N is worked from: 0 is the start, k the k-th pan.</summary>
    private static readonly int[] CameraOfPiece = { 0, 0, 1, 1, 2, 3, 4, 5, 6, 6, 7, 7, 8, 9, 10, 10, 11, 12 };

    /// <summary>Where the camera pans to after the k-th panning piece.</summary>
    private static readonly Vector2[] CameraStops =
    {
        new(4.77f, -3.17f), new(-4.76f, -2.83f), new(4.72f, -2.95f), new(-4.7f, 2.01f), new(4.7f, 2.01f), new(-4.7f, 2.01f),
        new(4.7f, 2.01f), new(-4.7f, 2.01f), new(0.2f, 2.01f), new(4.7f, 2.01f), new(-4.66f, 3.1f), new(4.8f, 3.1f),
    };

    /// <summary>Per piece: where it slides in, the sound and burst of its cue, and the trowel's state on its bed.</summary>
    private static readonly (Vector2 Entry, string Sound, string Burst, string Spread)[] PieceTable =
    {
        (new(-8.35f, -4.8f), "task2", "Particle2", "KandiSide1"),
        (new(-7.49f, -4.5f), "task3", "Particle2", "KandiBack1"),
        (new(-1.19f, -5.15f), "task4", "Particle4", "KandiBack1"),
        (new(1.6f, -4.43f), "task1", "Particle2", "KandiSide2"),
        (new(-6.93f, -4.18f), "task2", "Particle2", "KandiBack1"),
        (new(1.71f, -5.08f), "task3", "Particle2", "KandiBack1"),
        (new(-4.52f, 2.03f), "task4", "Particle4", "KandiRoof1"),
        (new(4.72f, 2.07f), "task1", "Particle1", "KandiRoof2"),
        (new(-7.15f, 0.37f), "task2", "Particle2", "KandiSide11"),
        (new(-6.55f, 2.21f), "task3", "Particle2", "KandiBack1"),
        (new(-0.55f, 0.06f), "task4", "Particle4", "KandiBack1"),
        (new(1.3f, 0f), "task2", "Particle2", "KandiSide22"),
        (new(-6.68f, 2.38f), "task3", "Particle4", "KandiBack1"),
        (new(-2.13f, 2.5f), "task4", "Particle4", "KandiBack1"),
        (new(1.68f, 2.51f), "task1", "Particle1", "KandiBack1"),
        (new(1.22f, 0.89f), "task2", "Particle2", "KandiBack1"),
        (new(-4.49f, 2.64f), "task3", "Particle2", "KandiRoof1"),
        (new(4.84f, 3.58f), "task4", "Particle4", "KandiRoof2"),
    };

    /// <summary>
    /// Offset from the camera centre, not a world position: the trowel is offered here again after
    /// a pan. A trowel let go in mid-drag lands two units lower, at (4.2, -1).
    /// </summary>
    private static readonly Vector2 TrowelRest = new(4.2f, 1f);

    /// <summary>
    /// These follow from CameraOfPiece: piece n is listed when piece n+1 has the same camera index.
    /// Pieces 9 and 10 both have 6, so 9 is listed; piece 10 has 6 and piece 11 has 7, so the
    /// camera pans after 10. Five stays and twelve pans make up the seventeen changes between
    /// pieces. A change to one table must be carried into the other.
    /// </summary>
    private static readonly int[] PiecesAfterWhichTheCameraStays = { 1, 3, 9, 11, 15 };

    /// <summary>
    /// The optional action runs before the scene starts, which lets a test plant state that the
    /// scene is expected to overwrite.
    /// </summary>
    private static (GameRunner G, AdRecorder Ads) Begin(Action? before = null)
    {
        var ads = new AdRecorder(new World());
        var (g, _) = Start(Scene, beforeStart: () =>
        {
            // This has to be set before the scene is built, since the banner call comes during the
            // build and a recorder set later would miss it.
            VekAdHandler.ComponentForTests = ads;
            before?.Invoke();
        });
        return (g, ads);
    }

    /// <summary>
    /// A call without arguments binds here and not to the overload above, because C# prefers a
    /// candidate that needs no default value filled in.
    /// </summary>
    private static GameRunner Begin() => Begin(null).G;

    private static float Alpha(GameRunner g, string name) => g.Get(name).Require<Sprite>().Tint.A;

    /// <summary>
    /// False both when the object is gone and when it merely lacks the component, so it can be
    /// asked about pieces that have already been laid and removed.
    /// </summary>
    private static bool Has<T>(GameRunner g, string name) where T : class => g.World.Find(name)?.GetComponent<T>() != null;

    /// <summary>
    /// Reads the local position, yet the tests add world offsets to it. That holds only as long as
    /// no parent shifts the camera.
    /// </summary>
    private static Vector2 Cam(GameRunner g)
    {
        var p = g.Get("ZorvCamera").LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Index 0 reads the camera where it is now, so it means the start spot only before the first
    /// pan. Other indices count from one: k = 1 gives CameraStops[0].
    /// </summary>
    private static Vector2 CameraSpot(GameRunner g, int k) => k == 0 ? Cam(g) : CameraStops[k - 1];

    private static bool TrowelTappable(GameRunner g) => g.Get("kandi").Require<ZorvButton>().Enabled;

    private static BoxCollider Collider(GameRunner g, string name) => g.Get(name).Require<BoxCollider>();

    /// <summary>
    /// The trowel is split over two objects: "kandi" has the button and the animator, while
    /// "moving" has the collider that meets the beds and the drag component.
    /// </summary>
    private static Animator Trowel(GameRunner g) => g.Get("kandi").Require<Animator>();

    /// <summary>
    /// Counts exact matches only. The game's lines have leading and trailing spaces, and these must
    /// be kept in the argument.
    /// </summary>
    private static int Logged(GameRunner g, string line) => g.World.Log.Recent.Count(l => l.Line == line);

    /// <summary>
    /// Ends with the trowel loaded and draggable but not yet pressed. The ten seconds allow for the
    /// slide-in at the start, which takes about 2.2.
    /// </summary>
    private static void Scoop(GameRunner g)
    {
        Assert.True(g.RunUntil(() => TrowelTappable(g), 10), "the trowel never became tappable");
        g.Host.Frame();
        g.Host.TapWorld(g.Pos("kandi"));
        Assert.True(g.RunUntil(() => Has<ExteriDrag1>(g, "moving"), 2), "the trowel never became draggable");
        g.Host.Frame();
    }

    /// <summary>Presses the trowel and carries it towards bed N until the bed takes it; the pointer stays down.</summary>
    private static void CarryTrowelOnto(GameRunner g, int bed)
    {
        var from = g.Pos("moving");
        var to = g.Pos("Layer" + bed);
        g.Host.PressWorld(from);
        // The pointer covers the way in twentieths, so i = 10 is halfway and i = 20 is the bed's
        // centre; up to ten more moves hold it there. Moving in small steps lets the trowel meet
        // the bed on the way. The loop ends as soon as the drag component is gone, which is how a
        // bed shows that it has taken the trowel.
        for (var i = 1; i <= 30 && Has<ExteriDrag1>(g, "moving"); i++) g.Host.MoveWorld(Vector2.Lerp(from, to, Math.Min(1f, i / 20f)));
        Assert.False(Has<ExteriDrag1>(g, "moving"), $"bed {bed} did not take the trowel");
    }

    /// <summary>
    /// The pointer is released before the wait, so the spreading has to finish by itself. The bed
    /// is done when the collider of "moving" goes off.
    /// </summary>
    private static void SpreadBed(GameRunner g, int bed)
    {
        Scoop(g);
        CarryTrowelOnto(g, bed);
        g.Host.Release();
        Assert.True(g.RunUntil(() => !Collider(g, "moving").Enabled, 5), $"bed {bed} was never finished");
    }

    /// <summary>
    /// A piece gets its ExterDrag2 only when it may be dragged, so waiting for the component also
    /// waits out the slide-in.
    /// </summary>
    private static void WaitForPiece(GameRunner g, int n)
    {
        Assert.True(g.RunUntil(() => Has<ExterDrag2>(g, "Wall" + n), 5), $"Wall{n} never became draggable");
        g.Host.Frame();
    }

    // ------------------------------------------------------------------ scene start and the trowel

    [Fact]
    public void The_scene_hides_the_banner_when_it_is_built_and_starts_from_piece_zero_with_everything_switched_off()
    {
        // The 7 is a leftover count planted before the start. Finding 0 after the first frame
        // proves that the scene resets it and does not rely on a fresh GameManager.
        var (g, ads) = Begin(() => GameManager.Instance.Count = 7);
        Assert.Equal(new[] { "RemoveBanner" }, ads.Names);

        g.Host.Frame();
        Assert.Equal(0, GameManager.Instance.Count);
        // Goes through all 24 beds, including the six that have no piece.
        for (var n = 1; n <= 24; n++) Assert.False(Collider(g, "Layer" + n).Enabled, $"Layer{n} is on");
        Assert.False(Collider(g, "kandi").Enabled);
        Assert.False(Collider(g, "moving").Enabled);
        Assert.False(Trowel(g).Enabled);
        Assert.False(TrowelTappable(g));
        Assert.Equal(0f, Alpha(g, "Next"));
        Assert.False(g.Get("Next").Require<ZorvButton>().Enabled);
    }

    [Fact]
    public void The_bucket_and_the_trowel_come_in_beside_the_camera_and_a_tap_before_they_are_in_does_nothing()
    {
        var g = Begin();
        var cam = Cam(g);
        // At 1.6 seconds the slide-in is still under way, as the trowel becomes tappable only at
        // about 2.2. The two taps try the place where it is now and the place where it will come
        // to rest.
        g.Host.RunSeconds(1.6);
        g.Host.TapWorld(g.Pos("kandi"));
        g.Host.TapWorld(cam + TrowelRest);
        Assert.False(Trowel(g).Enabled);
        Assert.Equal(0f, Alpha(g, "Arrow1"));

        Assert.True(g.RunUntil(() => TrowelTappable(g), 2));
        // Allows from one frame before 2.2 seconds to three after it, about 2.18 to 2.25.
        Assert.InRange(g.World.Time, 2.2 - Frame, 2.2 + 3 * Frame);
        Assert.Equal(cam + new Vector2(3f, -0.4f), g.Pos("balti"));
        Assert.Equal(cam + TrowelRest, g.Pos("moving"));
        Assert.Equal(1f, Alpha(g, "Arrow1"));
        Assert.True(Collider(g, "kandi").Enabled);
    }

    [Fact]
    public void A_tap_scoops_once_and_half_a_second_later_the_trowel_is_loaded_and_piece_one_is_in_work()
    {
        var g = Begin();
        Assert.True(g.RunUntil(() => TrowelTappable(g), 10));
        g.Host.Frame();
        g.Host.TapWorld(g.Pos("kandi"));
        // The button sends clickKandi once the press has ended over it and it has shrunk back.
        Assert.True(g.RunUntil(() => Trowel(g).Enabled, 0.5));
        Assert.Equal("KandiS", Trowel(g).Current?.Name);
        Assert.False(TrowelTappable(g));
        Assert.Equal(0f, Alpha(g, "Arrow1"));
        var tappedAt = g.World.Time;

        g.Host.TapWorld(g.Pos("kandi")); // a second tap while scooping
        Assert.True(g.RunUntil(() => GameManager.Instance.Count == 1, 1));
        // The count must rise about 0.45 to 0.52 seconds after the animator was seen running. The
        // second tap may therefore neither restart the scoop nor delay it.
        Assert.InRange(g.World.Time - tappedAt, 0.5 - 3 * Frame, 0.5 + Frame);

        // The scoop ends by handing over to Anims.completed.
        g.Host.RunFrames(3);
        Assert.Equal(1, Logged(g, "complete function called "));
        Assert.False(Trowel(g).Enabled);
        Assert.Equal(0f, g.Get("kandi").LocalRotation);
        Assert.Equal(Vector3.Zero, g.Get("kandi").LocalPosition);

        Assert.Equal(1f, Alpha(g, "cem1"));
        Assert.Equal(1f, Alpha(g, "Arrow1"));
        Assert.True(g.Get("BucketScoop").ActiveInHierarchy);
        Assert.True(Collider(g, "moving").Enabled);
        Assert.True(Collider(g, "Layer1").Enabled);
        Assert.False(Collider(g, "Layer2").Enabled);
        Assert.True(Has<ExteriDrag1>(g, "moving"));

        // Another second shows that the second tap was not kept for later: a further scoop would
        // have raised the count to 2.
        g.Host.RunSeconds(1);
        Assert.Equal(1, GameManager.Instance.Count);
    }

    [Fact]
    public void A_released_trowel_lands_one_below_the_camera_line_beside_the_bucket_and_stays_draggable()
    {
        var g = Begin();
        Scoop(g);
        var cam = Cam(g);
        var bed = g.Pos("Layer1");

        g.Host.PressWorld(g.Pos("moving"));
        Assert.Equal(1f, Alpha(g, "Arrow"));
        Assert.Equal(0f, Alpha(g, "Arrow1"));
        Assert.Equal(bed.X, g.Pos("Arrow").X, 3);
        // The arrow bobs, so only its range can be checked: 0.3 to 0.5 above the bed, with a small
        // margin for float rounding.
        Assert.InRange(g.Pos("Arrow").Y, bed.Y + 0.3f, bed.Y + 0.5f + 1e-3f);

        g.Host.MoveWorld(cam + new Vector2(-1, 2), 5);
        g.Host.Release();
        // The landing spot depends on the camera alone, not on where the pointer let go, which
        // here was up and to the left of the centre.
        Assert.Equal(new Vector3(cam.X + 4.2f, cam.Y - 1f, 0), g.Get("moving").Position);
        Assert.Equal(0f, Alpha(g, "Arrow"));
        Assert.Equal(1f, Alpha(g, "Arrow1"));
        Assert.True(Has<ExteriDrag1>(g, "moving"));

        // From there it can be picked up again.
        g.Host.PressWorld(g.Pos("moving"));
        Assert.Equal(1f, Alpha(g, "Arrow"));
        g.Host.Release();
    }

    [Fact]
    public void Only_the_bed_in_work_takes_the_trowel()
    {
        var g = Begin();
        Scoop(g);
        var from = g.Pos("moving");
        g.Host.PressWorld(from);
        // Layer2 lies in the scene but its collider is off while piece one is in work, so the
        // trowel passes over it, stays draggable and leaves the bed invisible.
        g.Host.MoveWorld(g.Pos("Layer2"), 10);
        Assert.True(Has<ExteriDrag1>(g, "moving"));
        Assert.Equal(0f, Alpha(g, "Layer2"));
        g.Host.Release();

        CarryTrowelOnto(g, 1);
        // Bed 1 snaps the trowel to a fixed spot in its parent's space, wherever the pointer was
        // when the two met.
        Assert.Equal(new Vector3(-7.98f, -4.99f, 0), g.Get("moving").LocalPosition);
    }

    [Fact]
    public void The_bed_fades_in_on_143_physics_steps_and_the_144th_sends_the_trowel_back_without_it_being_held()
    {
        var g = Begin();
        Scoop(g);
        CarryTrowelOnto(g, 1);
        var enteredAt = g.World.Time;
        g.Host.Release();

        Assert.Equal(1, Logged(g, " On Trigger Enter "));
        Assert.Equal(new Vector3(-7.98f, -4.99f, 0), g.Get("moving").LocalPosition);
        Assert.True(Trowel(g).Enabled);
        Assert.Equal("KandiSide1", Trowel(g).Current?.Name);
        Assert.Equal(0f, Alpha(g, "Arrow"));

        // Near the end it still lies where it was snapped, though nobody holds it.
        Assert.True(g.RunUntil(() => Alpha(g, "Layer1") > 0.99f, 4));
        // An alpha above 0.99 is first reached on step 142 (142 × 0.007 = 0.994), so this looks at
        // the trowel just before the fade ends.
        Assert.Equal(new Vector3(-7.98f, -4.99f, 0), g.Get("moving").LocalPosition);
        Assert.True(Collider(g, "moving").Enabled);

        Assert.True(g.RunUntil(() => !Collider(g, "moving").Enabled, 1));
        var spread = g.World.Time - enteredAt;
        // The start and the end are both seen only at frame ends, so the time may differ from 144
        // steps by a frame either way. The extra 1e-6 covers rounding in the sum.
        Assert.InRange(spread, 144 * PhysicsStep - Frame - 1e-6, 144 * PhysicsStep + Frame + 1e-6);

        // The expected alphas are built by the same repeated float additions as the fade, because
        // the comparison is exact and 143 * 0.007f could round differently. They end near 1.001
        // and -0.001, so neither value is clamped.
        float bed = 0, mortar = 1;
        for (var step = 0; step < 143; step++)
        {
            bed += 0.007f;
            mortar -= 0.007f;
        }
        Assert.Equal(bed, Alpha(g, "Layer1"));
        Assert.Equal(mortar, Alpha(g, "cem1"));
        // Shows why there are 143 steps: the sum is still at or below 1 after 142 (about 0.994)
        // and first passes it on the 143rd (about 1.001). The next step only finishes the bed.
        Assert.True(bed > 1f && bed - 0.007f <= 1f);

        Assert.False(Collider(g, "Layer1").Enabled);
        Assert.False(Trowel(g).Enabled);
        Assert.Equal(0f, g.Get("kandi").LocalRotation);
        Assert.Equal(1, Logged(g, " Kandi Back at its Position "));
        Assert.Contains(g.World.SoundsStarted, s => s.Object == "task" && s.Time >= g.World.Time - 1e-9);

        // The trowel returns, then piece 1 slides in and can be dragged.
        var cam = Cam(g);
        WaitForPiece(g, 1);
        Assert.Equal(cam + TrowelRest, g.Pos("moving"));
        Assert.Equal(PieceTable[0].Entry, g.Pos("Wall1"));
        Assert.NotNull(g.Get("Wall1").GetComponent<ButtonEffect>());
    }

    // ------------------------------------------------------------------ the wall pieces

    private static GameRunner AtPiece1()
    {
        // Leaves bed 1 spread and Wall1 waiting at its entry spot, not yet pressed.
        var g = Begin();
        SpreadBed(g, 1);
        WaitForPiece(g, 1);
        return g;
    }

    /// <summary>
    /// The limit holds for each axis by itself. An offset of (0.399, 0.399) is about 0.56 away in a
    /// straight line and is still laid, while (0.401, 0) is not. The values keep clear of 0.4
    /// itself, where rounding could decide the result.
    /// </summary>
    [Theory]
    [InlineData("a", 0.399f, 0.399f, true)]
    [InlineData("a", -0.399f, -0.399f, true)]
    [InlineData("a", 0.401f, 0f, false)]
    [InlineData("a", 0f, -0.401f, false)]
    [InlineData("aa", -0.399f, 0.399f, true)]
    [InlineData("aa", 0.401f, 0.401f, false)]
    public void A_piece_is_laid_the_moment_it_comes_strictly_within_0_4_of_either_target(string target, float dx, float dy, bool laid)
    {
        var g = AtPiece1();
        var at = g.Pos("Wall1" + target) + new Vector2(dx, dy);

        g.Host.PressWorld(g.Pos("Wall1"));
        // The pointer is not released, so a piece that is gone after this move was laid by the
        // move itself.
        g.Host.MoveWorld(at);

        Assert.Equal(laid, g.World.Find("Wall1") == null);
        // Both targets change together, whichever one was reached: fully shown when the piece is
        // laid, at the held alpha while it is still carried.
        var shown = laid ? 1f : ExterDragHeldAlpha;
        Assert.Equal(shown, Alpha(g, "Wall1a"));
        Assert.Equal(shown, Alpha(g, "Wall1aa"));
        // The finished bed stands at about 1.001, so "above 1" means untouched. Laying the piece
        // sets it to 0.
        if (laid) Assert.Equal(0f, Alpha(g, "Layer1"));
        else Assert.True(Alpha(g, "Layer1") > 1f);
    }

    private const float ExterDragHeldAlpha = 0.3f;

    [Fact]
    public void Holding_a_piece_lights_both_targets_raises_it_with_its_partner_and_letting_go_puts_it_back()
    {
        var g = AtPiece1();
        var target = g.Get("Wall1a").LocalPosition;

        g.Host.PressWorld(g.Pos("Wall1"));
        Assert.Equal(ExterDragHeldAlpha, Alpha(g, "Wall1a"));
        Assert.Equal(ExterDragHeldAlpha, Alpha(g, "Wall1aa"));
        Assert.Equal(200, g.Get("Wall1").Require<Sprite>().SortingOrder);
        Assert.Equal(200, g.Get("Wall111").Require<Sprite>().SortingOrder);
        Assert.Equal(1f, Alpha(g, "Arrow"));
        Assert.Equal(target.X, g.Pos("Arrow").X, 3);
        Assert.InRange(g.Pos("Arrow").Y, target.Y + 0.55f, target.Y + 0.75f + 1e-3f);
        Assert.Equal(0f, Alpha(g, "Arrow1"));
        Assert.Contains(g.World.SoundsStarted, s => s.Object == "click" && s.Time >= g.World.Time - 1e-9);

        g.Host.MoveWorld(new Vector2(-9, 1), 5);
        g.Host.Release();
        // Letting go away from the targets puts the piece back exactly on its entry spot, hides
        // both targets and leaves it draggable.
        Assert.Equal(PieceTable[0].Entry, g.Pos("Wall1"));
        Assert.Equal(0f, Alpha(g, "Wall1a"));
        Assert.Equal(0f, Alpha(g, "Wall1aa"));
        Assert.Equal(20, g.Get("Wall1").Require<Sprite>().SortingOrder);
        Assert.Equal(200, g.Get("Wall111").Require<Sprite>().SortingOrder); // never put back
        Assert.Equal(0f, Alpha(g, "Arrow"));
        Assert.True(Has<ExterDrag2>(g, "Wall1"));
    }

    [Fact]
    public void Laying_piece_one_plays_its_cue_and_the_trowel_is_offered_again_at_once_without_a_pan()
    {
        var g = AtPiece1();
        var cam = Cam(g);
        var before = g.World.Time;

        // The pointer stays down, so everything checked before the release below is the effect of
        // laying the piece and not of letting go.
        g.Host.DragWorld(g.Pos("Wall1"), g.Pos("Wall1a"), release: false);

        Assert.Null(g.World.Find("Wall1"));
        Assert.Equal(1f, Alpha(g, "Wall1a"));
        Assert.Equal(1f, Alpha(g, "Wall1aa"));
        Assert.Equal(0f, Alpha(g, "Layer1"));
        Assert.Equal(0f, Alpha(g, "Arrow"));
        // Piece 2 is worked from the same camera spot, so no pan comes between and the trowel can
        // be tapped at once.
        Assert.True(TrowelTappable(g));
        Assert.Equal(1f, Alpha(g, "Arrow1"));
        Assert.False(Tween.IsRunning(g.Get("ZorvCamera"), TweenKind.Move));
        // Picking the piece up plays "click", which is left out here. What remains is the common
        // "task" followed by the piece's own sound.
        var cue = g.World.SoundsStarted.Where(s => s.Time >= before && s.Object != "click").Select(s => s.Object);
        Assert.Equal(new[] { "task", "task2" }, cue);
        Assert.True(g.Get("Particle2").Require<ParticleEmitter>().AliveCount > 0);
        g.Host.Release();
        g.Host.RunSeconds(1);
        Assert.Equal(cam, Cam(g));
    }

    // ------------------------------------------------------------------ the whole step

    [Fact]
    public void The_built_in_player_lays_all_eighteen_pieces_each_with_its_entry_spread_cue_and_camera_and_goes_on_to_the_loading_screen()
    {
        var g = Begin();
        var player = new AutoPlayer(g.World);
        var start = Cam(g);
        var laid = 0;
        var stays = new List<int>();
        var cameraWhenOffered = new Dictionary<int, Vector2>();
        var entries = new Dictionary<int, Vector2>();
        var spreads = new Dictionary<int, string?>();
        var cues = new Dictionary<int, CueWatch.Played>();
        var watch = new CueWatch(g, "Particle1", "Particle2", "Particle4");
        var sawCrane1Detached = false;
        var sawCrane3Attached = false;
        var trowelHeld = false;

        // A limit of 18,000 frames, or 300 seconds of play, so that a stuck player fails the
        // checks below and does not hang the test.
        for (var frames = 0; frames < 60 * 300 && g.World.CurrentSceneIndex == Scene; frames++)
        {
            // The player acts inside the watch, after the emitters are cleared and before the
            // frame runs, so a burst it causes is counted for this very frame.
            var played = watch.Frame(player.BeforeFrame);
            Assert.Null(player.Failure);
            // The frame may have opened the next scene, where the lookups below would no longer
            // find this scene's objects.
            if (g.World.CurrentSceneIndex != Scene) break;

            var count = GameManager.Instance.Count;
            // Taken the first time the loaded trowel is draggable for this count, when the pan to
            // this piece is over.
            if (count >= 1 && !cameraWhenOffered.ContainsKey(count) && Has<ExteriDrag1>(g, "moving")) cameraWhenOffered[count] = Cam(g);
            var held = Has<ExteriDrag1>(g, "moving");
            // Only a bed removes the drag component, as a plain release keeps it. The change from
            // held to not held therefore marks the frame in which the bed's state has begun to
            // play.
            if (trowelHeld && !held) spreads[count] = Trowel(g).Current?.Name; // the bed took the trowel
            trowelHeld = held;
            var next = laid + 1;
            if (next <= Pieces && !entries.ContainsKey(next) && Has<ExterDrag2>(g, "Wall" + next)) entries[next] = g.Pos("Wall" + next);
            if (Has<ExterDrag2>(g, "Wall7") && !sawCrane1Detached) sawCrane1Detached = g.Get("crane1").Parent == null;
            if (Has<ExterDrag2>(g, "Wall17") && !sawCrane3Attached) sawCrane3Attached = g.Get("crane3").Parent?.Name == "Wall17";

            // A piece counts as laid once its object is gone. The sounds and bursts of that same
            // frame are then its cue.
            if (laid < Pieces && g.World.Find("Wall" + next) == null)
            {
                laid = next;
                cues[laid] = played;
                // After a pan the trowel is offered only later, so being tappable in the very
                // frame of the laying means that the camera stays.
                if (TrowelTappable(g)) stays.Add(laid);
                if (laid < Pieces)
                {
                    Assert.Equal(0f, Alpha(g, "Next"));
                    Assert.False(g.Get("Next").Require<ZorvButton>().Enabled);
                }
                else
                {
                    Assert.Equal(1f, Alpha(g, "Next"));
                    Assert.True(g.Get("Next").Require<ZorvButton>().Enabled);
                    Assert.False(TrowelTappable(g));
                }
            }
        }

        Assert.Equal(Pieces, laid);
        Assert.Equal(PiecesAfterWhichTheCameraStays, stays);
        for (var n = 1; n <= Pieces; n++)
        {
            var (entry, sound, burst, spread) = PieceTable[n - 1];
            // Stops count from one, with 0 for the start: piece 18 has index 12 and so uses
            // CameraStops[11], which is (4.8, 3.1).
            var expected = CameraOfPiece[n - 1] == 0 ? start : CameraStops[CameraOfPiece[n - 1] - 1];
            Assert.True(Vector2.Distance(expected, cameraWhenOffered[n]) < 1e-3f, $"piece {n} was worked from {cameraWhenOffered[n]}, not {expected}");
            Assert.True(Vector2.Distance(entry, entries[n]) < 1e-3f, $"piece {n} came in at {entries[n]}, not {entry}");
            // The piece number is part of both tuples only so that a failure message tells which
            // piece was wrong.
            Assert.Equal((n, spread), (n, spreads[n]));
            Assert.Equal((n, "task " + sound, burst), (n, cues[n].Tasks, cues[n].Particles));
        }
        Assert.True(sawCrane1Detached);
        Assert.True(sawCrane3Attached);
        Assert.Equal(SceneTable.LoadingScreen, g.World.CurrentSceneIndex);
        Assert.Equal(5, GameManager.Instance.sceneNumber);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void After_the_last_piece_the_bucket_and_trowel_leave_and_the_cranes_have_lifted_away()
    {
        var g = Begin();
        g.AutoplayUntil(() => Alpha(g, "Next") == 1f, 300);
        // Gives the bucket and the trowel time to reach their places off to the side, as they are
        // still leaving when Next appears.
        g.Host.RunSeconds(0.25);
        Assert.Equal(new Vector2(15.35f, -1.28f), g.Pos("moving"));
        Assert.Equal(new Vector2(13.7f, -4.14f), g.Pos("balti"));
        Assert.Equal(new Vector2(-3.83f, 14.93f), g.Pos("crane1"));
        Assert.Equal(new Vector2(3.96f, 13.5f), g.Pos("crane2"));
        Assert.Null(g.World.Find("crane3")); // they rode away with their pieces
        Assert.Null(g.World.Find("crane4"));
        for (var n = 1; n <= Pieces; n++)
        {
            Assert.Equal(1f, Alpha(g, $"Wall{n}a"));
            Assert.Equal(1f, Alpha(g, $"Wall{n}aa"));
            Assert.Equal(0f, Alpha(g, "Layer" + n));
        }
        Assert.Empty(g.Errors);
    }

    // ------------------------------------------------------------------ the authored layout

    private static (Vector2 Min, Vector2 Max) Box(Vector2 centre, Vector2 size) => (centre - size / 2, centre + size / 2);

    /// <summary>
    /// Strict comparisons: boxes that only share an edge do not overlap. Inside, by contrast,
    /// accepts shared edges.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static bool Inside((Vector2 Min, Vector2 Max) inner, (Vector2 Min, Vector2 Max) outer) =>
        inner.Min.X >= outer.Min.X && inner.Max.X <= outer.Max.X && inner.Min.Y >= outer.Min.Y && inner.Max.Y <= outer.Max.Y;

    /// <summary>
    /// The width is worked out for a 16:9 screen, so the checks that use it say nothing about
    /// narrower ones.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) View(GameRunner g, Vector2 cam)
    {
        var h = g.Get("ZorvCamera").Require<Camera>().VisibleHeight;
        return Box(cam, new Vector2(h * 16f / 9f, h));
    }

    /// <summary>
    /// Passing a position asks how the sprite would lie there without moving it, as for a piece
    /// that has not slid in yet.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) SpriteBox(GameRunner g, string name, Vector2? at = null) =>
        Box(at ?? g.Pos(name), g.Get(name).Require<Sprite>().Size);

    [Fact]
    public void From_where_each_piece_is_worked_its_entry_targets_and_bed_are_in_view_and_the_trowel_reaches_only_on_purpose()
    {
        // Nothing is played here. Objects are read where the scene places them, and the later
        // camera, entry and trowel spots come from the tables.
        var g = Begin();
        var start = Cam(g);
        var trowel = Collider(g, "moving").Size;
        for (var n = 1; n <= Pieces; n++)
        {
            var cam = CameraOfPiece[n - 1] == 0 ? start : CameraStops[CameraOfPiece[n - 1] - 1];
            var view = View(g, cam);
            var entry = PieceTable[n - 1].Entry;
            var piece = "Wall" + n;
            Assert.True(Inside(SpriteBox(g, piece, entry), view), $"{piece} enters out of view");
            Assert.True(Inside(SpriteBox(g, piece + "a"), view), $"{piece}a is out of view");
            Assert.True(Inside(SpriteBox(g, "Layer" + n), view), $"Layer{n} is out of view");

            // Not laid by the first drag step: each target lies well away from the entry spot.
            foreach (var t in new[] { "a", "aa" })
            {
                var d = Vector2.Abs(g.Pos(piece + t) - entry);
                // One unit on either axis is well beyond the 0.4 within which a piece is laid.
                Assert.True(d.X >= 1f || d.Y >= 1f, $"{piece}{t} is too near where {piece} enters");
            }

            // The bed takes the trowel only when it is carried there: never where it rests or is let go.
            var bed = Collider(g, "Layer" + n).WorldRect;
            Assert.False(Overlap(Box(cam + TrowelRest, trowel), bed), $"Layer{n} reaches the trowel's rest spot");
            Assert.False(Overlap(Box(cam + new Vector2(4.2f, -1f), trowel), bed), $"Layer{n} reaches the trowel's release spot");

            // While spreading the trowel rests inside the bed.
            var rig = g.Get("moving").Parent!;
            // Beds 1 and 2 have fixed spots in the space of the trowel's parent, which are turned
            // into world positions here. The other beds mark the spot with their first child.
            var spot = n switch
            {
                1 => rig.TransformPoint(new Vector3(-7.98f, -4.99f, 0)),
                2 => rig.TransformPoint(new Vector3(-6.31f, -3.55f, 0)),
                _ => g.Get("Layer" + n).Children[0].Position,
            };
            var p = new Vector2(spot.X, spot.Y);
            Assert.True(p.X > bed.Min.X && p.X < bed.Max.X && p.Y > bed.Min.Y && p.Y < bed.Max.Y, $"the trowel's spot on Layer{n} is outside it");
        }

        // Pieces wait out of every view until they slide in; the unused beds never wake.
        var views = Enumerable.Range(0, CameraStops.Length + 1).Select(k => View(g, CameraSpot(g, k))).ToList();
        // Tested against all thirteen views, the start and the twelve stops, since a waiting piece
        // could otherwise show while another one is worked.
        for (var n = 1; n <= Pieces; n++)
            Assert.DoesNotContain(views, v => Overlap(SpriteBox(g, "Wall" + n), v));
        for (var n = Pieces + 1; n <= 24; n++)
            Assert.False(Collider(g, "Layer" + n).Enabled);
    }

    [Fact]
    public void The_trowel_has_every_state_the_beds_play_and_its_scoop_ends_in_the_completed_event()
    {
        var g = Begin();
        var states = Trowel(g).States;
        foreach (var s in new[] { "KandiS", "KandiSide1", "KandiSide2", "KandiSide11", "KandiSide22", "KandiBack1", "KandiRoof1", "KandiRoof2" })
            Assert.True(states.ContainsKey(s), $"the trowel has no state {s}");
        for (var bed = 1; bed <= 24; bed++)
        {
            var clip = states[LayersCollider.SpreadStateOf(bed)];
            // The spread state has to last as long as the bed's 144 steps, whatever the clip's own
            // length, so it must loop.
            Assert.True(clip.Loop, $"{clip.Name} stops while bed {bed} is spread");
        }
        var scoop = states["KandiS"];
        var completed = Assert.Single(scoop.Events);
        Assert.Equal("completed", completed.Method);
        // The event sits at the very end of a clip that does not loop, so a scoop plays out in
        // full and reports its end once.
        Assert.Equal(scoop.Length, completed.Time);
        Assert.False(scoop.Loop);
    }
    /// <summary>The step's diagnostic lines, in order: each piece's scoop, bed, return and (for piece 2) its entry.</summary>
    [Fact]
    public void The_diagnostic_lines_come_in_the_order_of_each_piece_s_cycle()
    {
        var g = new GameRunner(Scene);
        g.AutoplayUntil(() => g.Get("Next").Require<Sprite>().Alpha >= 1f, 300);
        string[] named = ["complete function called ", " On Trigger Enter ", " On Trigger Enter 2", " Kandi Back at its Position ", "wall2 coming "];
        // Keeps only the named lines, matched whole, so " On Trigger Enter " and " On Trigger
        // Enter 2" stay distinct.
        var lines = g.World.Log.Recent.Select(l => l.Line).Where(named.Contains).ToArray();

        var expected = new List<string>();
        // Three lines for each of the eighteen pieces and one more for piece 2 make 55. Piece 2
        // also has its own text for the trigger line, and its entry line comes after the trowel's
        // return.
        for (var n = 1; n <= Pieces; n++)
        {
            expected.Add("complete function called ");
            expected.Add(n == 2 ? " On Trigger Enter 2" : " On Trigger Enter ");
            expected.Add(" Kandi Back at its Position ");
            if (n == 2) expected.Add("wall2 coming ");
        }
        Assert.Equal(expected, lines);
    }
}
