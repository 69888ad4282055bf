/*
 * Checks the exterior decoration step by running scene 6 headlessly and driving it with pointer
 * input, frame by frame. The helpers at the top build on each other: Ready tells when a piece can
 * be taken, PlayUntilPlaced and ReadyToPaint let the built-in player skip ahead, and Place and
 * TipTo then do the move under test by hand. Progress is read from GameManager.Instance, which is
 * shared state, so a test begins with Start() before it looks at the count. The Offers table holds
 * the expected order, positions and cues of the 21 pieces, and the last test compares a whole
 * automatic run with it.
 */
using System.Numerics;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>The exterior decoration step played through the synthetic pointer on the real scene.</summary>
public sealed class DecorationTests
{
    // Timings are frame-quantized: a wait ends within one 1/60 s frame of its time.
    private const double Frame = 1 / 60.0 + 1e-6;

    /// <summary>
    /// Positions that come out of tweens are compared by distance, within 0.0001 units, because
    /// float steps may not land exactly on the written value.
    /// </summary>
    private static readonly Vector2Comparer Close = new(1e-4f);

    /// <summary>
    /// The 6 is the scene index; the autoplay test also watches for CurrentSceneIndex leaving 6.
    /// </summary>
    private static GameRunner Start() => new(6);

    private static float Alpha(GameRunner g, string name) => g.Get(name).Require<Sprite>().Alpha;

    /// <summary>
    /// Read anew from the singleton on each use, so a test that needs the earlier count has to save
    /// it in a local first.
    /// </summary>
    private static int Placed => GameManager.Instance.itemCount;

    /// <summary>Piece n is draggable and its drag has started (so it knows where it rests).</summary>
    private static bool Ready(GameRunner g, int n) =>
        g.World.Find("p" + n) is { } p && p.GetComponent<ExteriorDD>() is { } dd && dd.pos == p.Position && p.Position.Y > -7f;

    /// <summary>Lets the player play until <paramref name="count"/> pieces are placed and the next one is ready.</summary>
    private static GameRunner PlayUntilPlaced(int count, int next)
    {
        // Both conditions are needed. The count rises as soon as a piece lands, while the next
        // piece is still waiting or sliding in; stopping on the count alone would hand the test a
        // piece that cannot be dragged yet.
        var g = Start();
        g.AutoplayUntil(() => Placed == count && Ready(g, next));
        return g;
    }

    /// <summary>Drags piece n onto its place; returns the game time of the frame in which it was placed.</summary>
    private static double Place(GameRunner g, int n)
    {
        Assert.True(g.RunUntil(() => Ready(g, n), 5), $"p{n} did not come in");
        // The count before the drag ends the loop below at the step that places the piece, and
        // makes the check relative, so the helper works at any point of the sequence.
        var count = Placed;
        var from = g.Pos("p" + n);
        var to = g.Pos("p" + n + "a");
        g.Host.PressWorld(from);
        // Ten equal steps along the straight line to the target. Placement happens during the
        // drag, before the release, so the loop normally stops short of the tenth step.
        for (var i = 1; i <= 10 && Placed == count; i++) g.Host.MoveWorld(Vector2.Lerp(from, to, i / 10f));
        Assert.Equal(count + 1, Placed);
        // Taken before the release, so that nothing the release does can shift the time from which
        // callers measure pans and waits.
        var placedAt = g.World.Time;
        g.Host.Release();
        return placedAt;
    }

    /// <summary>
    /// Lets the player place the pieces and stops when the brush gets its drag component. The extra
    /// frame gives that new component a chance to run before a test presses the brush.
    /// </summary>
    private static GameRunner ReadyToPaint()
    {
        var g = Start();
        g.AutoplayUntil(() => g.World.Find("Brush")?.GetComponent<BrushDrag>() != null);
        g.Host.Frame();
        return g;
    }

    /// <summary>The brush tip's centre in the world (the tip is a child of the brush).</summary>
    private static Vector2 Tip(GameRunner g)
    {
        // The centre comes from the collider's world rectangle, since the overlap with the wall is
        // decided by the collider and not by the brush's own position.
        var (min, max) = g.Get("BrushCollider").Require<BoxCollider>().WorldRect;
        return (min + max) / 2;
    }

    /// <summary>With the brush held by its position, moves it so that its tip sits on a world point.</summary>
    private static void TipTo(GameRunner g, Vector2 point, int frames = 1)
    {
        // The pointer moves the brush, not the tip, so the offset between them is taken off the
        // goal. With the tip 1 unit left of the brush, a goal of (3, 2) sends the brush to (4, 2).
        var brushToTip = Tip(g) - g.Pos("Brush");
        g.Host.MoveWorld(point - brushToTip, frames);
    }

    private static Vector2 WallCentre(GameRunner g) => g.Pos("Wall");

    /// <summary>
    /// Seven units down is far enough for the tip to leave the wall's collider, which the painting
    /// test uses to interrupt the paint.
    /// </summary>
    private static Vector2 BelowTheWall(GameRunner g) => WallCentre(g) + new Vector2(0, -7f);

    /// <summary>
    /// The limit applies to each axis on its own: (0.39, 0.39) lies about 0.55 from the target and
    /// is still placed, whereas (0.41, 0) is nearer but fails on x alone.
    /// </summary>
    [Theory]
    [InlineData(0.39f, 0.39f, true)]
    [InlineData(-0.39f, -0.39f, true)]
    [InlineData(0.41f, 0f, false)]
    [InlineData(0f, -0.41f, false)]
    public void A_piece_is_placed_during_the_drag_only_strictly_within_0_4_of_its_target(float dx, float dy, bool placed)
    {
        var g = Start();
        Assert.True(g.RunUntil(() => Ready(g, 1), 2));
        Assert.Equal(1f, Alpha(g, "Arrow1"));
        var entry = g.Pos("p1");
        var target = g.Pos("p1a");
        // Comes in from the side of the offset, so the way there never passes the target.
        var offset = new Vector2(dx, dy);
        // The drag stops at three times the offset and keeps holding. The loop after it shrinks
        // the factor from 2.8 to 1, so for 0.39 the ninth step is still outside at 0.468 and just
        // the tenth, at 0.39, falls inside the limit.
        g.Host.DragWorld(entry, target + 3 * offset, steps: 10, release: false);
        for (var i = 1; i <= 10; i++) g.Host.MoveWorld(target + offset * (3 - 2 * i / 10f));

        // Checked with the pointer still down: the hint arrow is gone in both cases, but a piece
        // that was not placed leaves its target half visible at 0.5, and a placed one makes it
        // solid and leaves the world.
        Assert.Equal(0f, Alpha(g, "Arrow1"));
        Assert.Equal(placed ? 1 : 0, Placed);
        Assert.Equal(placed ? 1f : 0.5f, Alpha(g, "p1a"));
        Assert.Equal(placed, g.World.Find("p1") == null);

        g.Host.Release();
        // A placed piece no longer exists, so the way back to the entry point, the hidden target
        // and the sorting order of 20 can be checked just for the other rows.
        if (placed) return;
        Assert.Equal(entry, g.Pos("p1"), Close);
        Assert.Equal(0f, Alpha(g, "p1a"));
        Assert.Equal(20, g.Get("p1").Require<Sprite>().SortingOrder);
    }

    /// <summary>
    /// Sets the position directly and calls place_sprites itself, without a pointer, so the edge is
    /// tested without the path or step size of a drag. Exactly 0.4 on one axis is refused; 0.3999
    /// on both is accepted.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f, false)]
    [InlineData(0f, 0.4f, false)]
    [InlineData(-0.4f, 0f, false)]
    [InlineData(0.3999f, -0.3999f, true)]
    public void The_placement_test_bounds_are_exclusive(float dx, float dy, bool placed)
    {
        var g = Start();
        Assert.True(g.RunUntil(() => Ready(g, 1), 2));
        var piece = g.Get("p1");
        var target = g.Get("p1a").Position;
        piece.Position = target + new Vector3(dx, dy, 0);
        piece.Require<ExteriorDD>().place_sprites("p1", "p1a");
        Assert.Equal(placed ? 1 : 0, Placed);
    }

    /// <summary>
    /// Times run from the frame of the placement: the camera arrives after 2 s and the second piece
    /// after 3 s, so the piece sets off when the pan ends and not together with it.
    /// </summary>
    [Fact]
    public void The_first_piece_pans_the_camera_for_two_seconds_then_the_second_piece_comes_in_for_one()
    {
        var g = Start();
        var placedAt = Place(g, 1);
        Assert.Equal(1, Placed);
        Assert.True(g.Get("Particle1").Require<ParticleEmitter>().AliveCount > 0);
        Assert.True(g.Get("Particle2").Require<ParticleEmitter>().AliveCount > 0);
        Assert.Contains(g.World.SoundsStarted, s => s.Object == "task1");

        Assert.True(g.RunUntil(() => Vector2.Distance(g.Pos("ZorvCamera"), new Vector2(2.42f, -0.3f)) < 1e-4f, 2.1));
        Assert.InRange(g.World.Time - placedAt, 2 - Frame, 2 + Frame);
        Assert.True(g.RunUntil(() => Ready(g, 2), 1.2));
        // The upper limit is three frames wide, 3.05 s, because two waits follow each other and
        // Ready also needs the drag component to have recorded its resting position.
        Assert.InRange(g.World.Time - placedAt, 3 - Frame, 3 + 3 * Frame);
        Assert.Equal(new Vector2(-1.23f, 0.19f), g.Pos("p2"), Close);
    }

    /// <summary>
    /// In these rows the Offers table gives the same camera position for the piece and its
    /// successor. The third column is not always piece + 1: after piece 12 comes piece 15.
    /// </summary>
    [Theory]
    [InlineData(9, 9, 10)]
    [InlineData(12, 12, 15)]
    [InlineData(16, 16, 17)]
    [InlineData(19, 19, 20)]
    public void Some_placements_bring_the_next_piece_at_once_without_a_pan(int count, int piece, int next)
    {
        var g = PlayUntilPlaced(count - 1, piece);
        var camera = g.Pos("ZorvCamera");
        var placedAt = Place(g, piece);
        Assert.Equal(count, Placed);

        Assert.True(g.RunUntil(() => Ready(g, next), 1.2));
        Assert.InRange(g.World.Time - placedAt, 1 - Frame, 1 + 3 * Frame);
        // Compared without tolerance on purpose: a pan that ended where it began could still leave
        // a tiny float difference, and here the camera must not move at all.
        Assert.Equal(camera, g.Pos("ZorvCamera"));
        // The row is looked up by piece number and not by index, since the pieces 13 to 15 stand
        // in the table out of numeric order.
        Assert.Equal(Offers.Single(o => o.Piece == next).Entry, g.Pos("p" + next), Close);
    }

    [Fact]
    public void The_fourteenth_placement_shines_and_the_order_goes_p15_p14_p13()
    {
        // Guards the table itself: indexes 12, 13 and 14 hold the thirteenth to fifteenth offers,
        // so the fourteenth placement is piece 14, with 15 before it and 13 after it.
        Assert.Equal(new[] { 15, 14, 13 }, Offers[12..15].Select(o => o.Piece));
        var g = PlayUntilPlaced(13, 14);
        // The burst must be absent beforehand, or the check after the placement would prove
        // nothing.
        Assert.False(g.Get("shine").Require<ParticleEmitter>().AliveCount > 0);
        Place(g, 14);
        Assert.Equal(14, Placed);
        Assert.True(g.Get("shine").Require<ParticleEmitter>().AliveCount > 0);
        Assert.Contains(g.World.SoundsStarted, s => s.Object == "task2");
        Assert.True(g.RunUntil(() => Ready(g, 13), 3.2));
    }

    /// <summary>
    /// Each step lowers the zoom by 0.005, so 97 steps take it from 1 to 1 - 0.485 = 0.515. The
    /// steps are counted from the outside, by how far the zoom moves in each frame.
    /// </summary>
    [Fact]
    public void After_the_last_piece_the_camera_centres_and_zooms_out_in_97_steps_then_the_bucket_comes()
    {
        var g = PlayUntilPlaced(20, 21);
        var camera = g.Get("ZorvCamera").Require<Camera>();
        Assert.Equal(1f, camera.Zoom);
        Place(g, 21);
        Assert.Equal(21, Placed);

        var lastStepAt = 0.0;
        var zoom = camera.Zoom;
        var maxStepsInAFrame = 0;
        // Through the zoom and a few frames beyond it (the bucket waits a whole second).
        for (var frame = 0; frame < 120; frame++)
        {
            g.Host.Frame();
            // Rounding turns the float difference into a whole number of steps: a fall of about
            // 0.005 counts as 1 and an unchanged zoom as 0.
            var inFrame = (int)MathF.Round((zoom - camera.Zoom) / 0.005f);
            if (inFrame > 0) lastStepAt = g.World.Time;
            maxStepsInAFrame = Math.Max(maxStepsInAFrame, inFrame);
            zoom = camera.Zoom;
        }
        var steps = (int)MathF.Round((1f - camera.Zoom) / 0.005f);
        Assert.Equal(97, steps);
        // With at most one step in a frame, the zoom takes at least 97 frames; a loop that applied
        // several steps at once would reach the same end but look like a jump.
        Assert.Equal(1, maxStepsInAFrame);
        Assert.InRange(camera.Zoom, 0.514f, 0.516f);
        Assert.Equal(new Vector2(-2.2f, 2.8f), g.Pos("ZorvCamera"), Close);

        // The bucket sets off one second after the last step and takes one second.
        var bucketStart = g.Pos("Buckt");
        // The start position is still the waiting one here: the last step falls on frame 97 or
        // later, and a second more is 60 frames, which lies beyond the 120 frames already run.
        Assert.True(g.RunUntil(() => g.Pos("Buckt") != bucketStart, 2));
        Assert.InRange(g.World.Time - lastStepAt, 1 - Frame, 1 + Frame);
        Assert.True(g.RunUntil(() => g.Get("Brush").GetComponent<BrushDrag>() != null, 1.1));
        Assert.Equal(new Vector2(5.8f, -2.3f), g.Pos("Buckt"), Close);
    }

    [Fact]
    public void The_brush_points_at_an_unpainted_wall_while_held_and_goes_back_when_released()
    {
        var g = ReadyToPaint();
        var brush = g.Get("Brush");
        // Position and sorting order are saved before the press, because holding the brush changes
        // both and the release has to bring both back.
        var start = brush.Position;
        var order = brush.Require<Sprite>().SortingOrder;
        g.Host.PressWorld(g.Pos("Brush"));
        Assert.Equal(1f, Alpha(g, "Arrow2"));
        Assert.Equal(250, brush.Require<Sprite>().SortingOrder);

        // As soon as the wall has some paint, the next drag step hides the hint.
        TipTo(g, WallCentre(g), 3);
        Assert.True(Alpha(g, "Wall") > 0f);
        // Moving to the brush's own position changes nothing on screen but still counts as a drag
        // step, and the hint is hidden in such a step and not by the painting itself.
        g.Host.MoveWorld(g.Pos("Brush"));
        Assert.Equal(0f, Alpha(g, "Arrow2"));

        g.Host.Release();
        Assert.Equal(new Vector2(start.X, start.Y), g.Pos("Brush"), Close);
        Assert.Equal(order, brush.Require<Sprite>().SortingOrder);
        Assert.Equal(0f, Alpha(g, "Arrow2"));
        Assert.Equal(0f, Alpha(g, "Arrow"));
    }

    /// <summary>
    /// On paper 1 / 0.005 is 200 steps, yet the wall is expected to be full one step later, so
    /// after 200 additions its alpha is still below 1. Keep the 201 when changing the step or the
    /// comparison.
    /// </summary>
    [Fact]
    public void The_wall_paints_only_while_the_tip_overlaps_it_and_is_full_on_the_201st_physics_step()
    {
        var g = ReadyToPaint();
        var sound = g.Get("PaintSound").Require<AudioSource>();
        // Half a second of holding the brush away from the wall must add nothing; this also makes
        // sure the count below starts from an alpha of 0.
        g.Host.PressWorld(g.Pos("Brush"));
        g.Host.RunFrames(30);
        Assert.Equal(0f, Alpha(g, "Wall"));
        Assert.False(sound.IsPlaying);

        // Every paint step adds 0.005; the steps are counted from the alpha each frame adds.
        var steps = 0;
        // Runs the given frames and adds the steps they painted. Frames that may paint have to go
        // through this wrapper, or their steps would be missing from the total of 201.
        void Counted(Action frames)
        {
            var before = Alpha(g, "Wall");
            frames();
            steps += (int)MathF.Round((Alpha(g, "Wall") - before) / 0.005f);
        }

        Counted(() => TipTo(g, WallCentre(g)));
        for (var i = 0; i < 60; i++) Counted(g.Host.Frame);
        Assert.True(sound.IsPlaying);
        // The move away is counted too, as a physics step may still fall within it. The total is
        // saved after it, and the next 30 frames must leave it unchanged.
        Counted(() => TipTo(g, BelowTheWall(g)));
        var stepsAfterLeaving = steps;
        for (var i = 0; i < 30; i++) Counted(g.Host.Frame);
        Assert.Equal(stepsAfterLeaving, steps);
        Assert.False(sound.IsPlaying);

        // Comes back to another spot of the wall, 2 right and 1 up: an overlap anywhere paints,
        // and the paint goes on from the alpha already reached.
        Counted(() => TipTo(g, WallCentre(g) + new Vector2(2, 1)));
        Counted(() => g.Host.RunFrames(2));
        Assert.True(sound.IsPlaying);
        while (Alpha(g, "Wall") < 1f) Counted(g.Host.Frame);
        Assert.Equal(201, steps);
        Assert.False(g.Get("Wall").Require<BoxCollider>().Enabled);
        Assert.False(sound.IsPlaying);
    }

    /// <summary>
    /// Finishing the wall removes the drag component while the pointer is still down, so the rest
    /// of the gesture finds nothing to move and the usual return on release does not happen.
    /// </summary>
    [Fact]
    public void A_wall_finished_while_the_brush_is_held_leaves_the_brush_where_it_is_and_brings_Next_after_the_bucket()
    {
        var g = ReadyToPaint();
        var brush = g.Get("Brush");
        var start = brush.Position;
        g.Host.PressWorld(g.Pos("Brush"));
        TipTo(g, WallCentre(g));
        Assert.True(g.RunUntil(() => Alpha(g, "Wall") >= 1f, 6));
        var doneAt = g.World.Time;
        // The local position is compared, so that a move of the brush's parent would not be taken
        // for a move of the brush.
        var local = brush.LocalPosition;
        Assert.Null(brush.GetComponent<BrushDrag>());
        Assert.False(g.Get("BrushCollider").Require<BoxCollider>().Enabled);

        // The finger moves on and lets go: the brush neither follows nor goes back to its start.
        g.Host.MoveWorld(g.Pos("Brush") + new Vector2(3, -3), 5);
        g.Host.Release();
        Assert.Equal(local, brush.LocalPosition);
        Assert.NotEqual(start, brush.Position);

        Assert.True(g.RunUntil(() => Alpha(g, "Next") == 1f, 1.2));
        // Next appears one second after the wall is full, within a frame either way, and by then
        // the bucket has already reached x = 27.55.
        Assert.InRange(g.World.Time - doneAt, 1 - Frame, 1 + Frame);
        Assert.Equal(27.55f, g.Pos("Buckt").X, 3);
        Assert.True(g.Get("Next").Require<ZorvButton>().Enabled);
        Assert.Contains(g.World.SoundsStarted, s => s.Object == "task3");
    }

    /// <summary>
    /// The pieces in the order they are offered: where each comes in, where the camera stands then (null: where the scene starts it),
    /// and the cue of its placement (the sounds, then the bursts in the order Particle1 … Particle4, shine).
    /// </summary>
    private static readonly (int Piece, Vector2 Entry, Vector2? Camera, string Sounds, string Bursts)[] Offers =
    {
        (1, new(-9.5f, 0.26f), null, "task1 task", "Particle1 Particle2"),
        (2, new(-1.23f, 0.19f), new(2.42f, -0.3f), "task2 task", "Particle2"),
        (3, new(-8.88f, 0.96f), new(-6.76f, 2.72f), "task3 task", "Particle3"),
        (4, new(-0.32f, 0.65f), new(2.46f, 2.72f), "task1 task", "Particle1 Particle2"),
        (5, new(-9.2f, 4.3f), new(-6.92f, 6.07f), "task2 task", "Particle1"),
        (6, new(-0.96f, 4.41f), new(2.46f, 6.07f), "task3 task", "Particle3"),
        (7, new(-8.9f, -0.1f), new(-5.83f, 0.21f), "task4 task", "Particle4"),
        (8, new(-6.29f, 0.14f), new(-3.3f, 0.21f), "task2 task", "Particle2"),
        (9, new(-0.57f, 0.02f), new(2.29f, 0.21f), "task3 task", "Particle3"),
        (10, new(-0.57f, 0.02f), new(2.29f, 0.21f), "task4 task", "Particle4"),
        (11, new(-8.75f, 1.97f), new(-6.93f, 0.21f), "task2 task", "Particle1 Particle2"),
        (12, new(-1f, 2.5f), new(2.51f, 0.21f), "task3 task", "Particle3"),
        (15, new(-2.11f, -0.1f), new(2.51f, 0.21f), "task4 task", "Particle4"),
        (14, new(-8.36f, -0.64f), new(-4.67f, 0.21f), "task2 task", "shine"),
        (13, new(-10.46f, -0.36f), new(-6.94f, 0.21f), "task3 task", "Particle3"),
        (16, new(-10.06f, 3.22f), new(-6.94f, 4.2f), "task4 task", "Particle4"),
        (17, new(-10.06f, 3.22f), new(-6.94f, 4.2f), "task1 task", "Particle1 Particle2"),
        (18, new(-10.06f, 3.22f), new(-6.94f, 4.2f), "task2 task", "Particle2"),
        (19, new(-1.5f, 3.566f), new(1.61f, 4.2f), "task2 task", "Particle2"),
        (20, new(-1.5f, 3.566f), new(1.61f, 4.2f), "task3 task", "Particle3"),
        (21, new(-1.5f, 3.566f), new(1.61f, 4.2f), "task4 task", "Particle4"),
    };

    [Fact]
    public void Autoplay_offers_every_piece_at_its_entry_with_its_camera_and_cue_then_paints_to_Next_and_the_loading_screen()
    {
        var g = Start();
        // The player is stepped by hand instead of through AutoplayUntil, because the cue of a
        // placement has to be read in the very frame in which it plays.
        var player = new Brickoven.Autoplay.AutoPlayer(g.World);
        var startCamera = g.Pos("ZorvCamera");
        var watch = new CueWatch(g, "Particle1", "Particle2", "Particle3", "Particle4", "shine");
        var offered = new List<(int Piece, Vector2 Entry, Vector2 Camera)>();
        var cues = new List<CueWatch.Played>();
        CueWatch.Played? wallDone = null;

        // The limit of 12,000 frames, 200 s of play at 60 frames a second, ends a stuck run; the
        // checks after the loop then fail instead of the test hanging.
        for (var frames = 0; frames < 60 * 200 && g.World.CurrentSceneIndex == 6; frames++)
        {
            var placed = Placed;
            var played = watch.Frame(player.BeforeFrame);
            Assert.Null(player.Failure);
            // The frame just run may have changed the scene. Leaving here avoids looking for the
            // pieces and the wall in a scene that does not have them.
            if (g.World.CurrentSceneIndex != 6) break;
            // A rise of the count ties the sounds and bursts of this frame to that placement, so
            // cues end up in placement order, the order of Offers.
            if (Placed > placed) cues.Add(played);
            // Each piece is noted once, in the first frame in which it is ready. At that moment it
            // still stands at its entry point and the camera is where the player sees it.
            for (var n = 1; n <= 21; n++)
                if (Ready(g, n) && offered.All(o => o.Piece != n)) offered.Add((n, g.Pos("p" + n), g.Pos("ZorvCamera")));
            if (wallDone == null && Alpha(g, "Wall") >= 1f) wallDone = played;
        }

        Assert.Equal(Offers.Select(o => o.Piece), offered.Select(o => o.Piece));
        Assert.Equal(21, cues.Count);
        for (var i = 0; i < Offers.Length; i++)
        {
            var row = Offers[i];
            Assert.Equal(row.Entry, offered[i].Entry, Close);
            Assert.Equal(row.Camera ?? startCamera, offered[i].Camera, Close);
            // The row number is put in both tuples merely so that a failure message shows which
            // placement had the wrong cue.
            Assert.Equal((i + 1, row.Sounds, row.Bursts), (i + 1, cues[i].Tasks, cues[i].Particles));
        }
        Assert.NotNull(wallDone);
        Assert.Equal(("task task3", "Particle3"), (wallDone.Tasks, wallDone.Particles));
        Assert.Equal(SceneTable.LoadingScreen, g.World.CurrentSceneIndex);
        Assert.Equal(7, GameManager.Instance.sceneNumber);
        Assert.Equal(21, Placed);
        Assert.Empty(g.Errors);
    }

    /// <summary>
    /// Treats two vectors as equal when they are at most the tolerance apart, limit included.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearness cannot be hashed: with
        /// a tolerance of 0.0001, x values of 0, 0.00008 and 0.00016 are equal in neighbouring
        /// pairs but not end to end. One constant for all keeps the contract.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
