/*
 * Plays the demolition step with pointer input and checks its sounds, positions and timings
 * against the game clock. The helpers follow the course of the step: Place and PlaceAll put the
 * four charges down in order, AtThePedal continues through the countdown and the blast, and
 * DriveOver tells when the crane has arrived. Timed checks measure from a sound or a state change
 * seen in the run, so they do not depend on how long the earlier stages took. The last test leaves
 * the helpers aside and lets the built-in player go from the splash to the loading of scene 3.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Tweening;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Steps;

/// <summary>
/// The demolition step played through the synthetic pointer on the real scene: the charges in
/// order with their cues, the countdown and the blast, the hold-to-drive pedal, the scoop and the
/// rubble, the way out through Next; and the whole run from the splash with the built-in player.
/// </summary>
public sealed class DemolitionTests
{
    private const double Frame = 1 / 60.0;
    /// <summary>
    /// Where a charge stops after sliding in, and where it returns when let go off its target. The
    /// tests compare with it exactly, without tolerance.
    /// </summary>
    private static readonly Vector2 Rest = new(-2.18f, -1.27f);

    private static GameRunner Start() => new(SceneTable.FirstStep);

    private static float Alpha(GameRunner g, string name) => g.Get(name).Require<Sprite>().Tint.A;

    /// <summary>
    /// False both before the charge gets its drag component and after it has been placed and
    /// removed, so the null checks cover either case.
    /// </summary>
    private static bool IsDraggable(GameRunner g, string charge) => g.World.Find(charge)?.GetComponent<DemoDD>() != null;

    private static void WaitDraggable(GameRunner g, string charge)
    {
        // The ten-second limit covers the waits and pans before a charge comes; the message names
        // the one that did not.
        Assert.True(g.RunUntil(() => IsDraggable(g, charge), 10), $"{charge} never became draggable");
        g.Host.Frame(); // the drag component starts: its resting place is taken now
    }

    private static void Place(GameRunner g, string charge)
    {
        WaitDraggable(g, charge);
        // The target of a charge carries its name plus "a", so S1 goes to S1a. A charge that was
        // placed is gone from the world, which is what the next check relies on.
        g.Host.DragWorld(g.Pos(charge), g.Pos(charge + "a"));
        Assert.Null(g.World.Find(charge));
    }

    private static void PlaceAll(GameRunner g)
    {
        // The order matters: a charge becomes draggable only after the one before it is placed, so
        // with another order WaitDraggable would time out.
        foreach (var charge in new[] { "S1", "S2", "S3", "S4" }) Place(g, charge);
    }

    /// <summary>
    /// Gives the time of the first start of that object's sound at or after the given time, or -1
    /// if there was none, so callers test for &gt;= 0. The lower bound matters for sounds that play
    /// more than once, such as "task2".
    /// </summary>
    private static double StartedAt(GameRunner g, string obj, double after = 0) =>
        g.World.SoundsStarted.Where(s => s.Object == obj && s.Time >= after).Select(s => s.Time).DefaultIfEmpty(-1).First();

    private static ZorvButton Button(GameRunner g, string name) => g.Get(name).Require<ZorvButton>();

    /// <summary>
    /// Visible and enabled are separate properties, and a press needs both.
    /// </summary>
    private static bool PedalReady(GameRunner g) => Alpha(g, "Play") == 1f && Button(g, "Play").Enabled;

    /// <summary>Plays up to the moment the pedal may be pressed.</summary>
    private static GameRunner AtThePedal()
    {
        var g = Start();
        PlaceAll(g);
        Assert.True(g.RunUntil(() => PedalReady(g), 20), "the pedal never came");
        g.Host.Frame(); // the pedal's button starts
        return g;
    }

    /// <summary>
    /// The middle of the collider, in world units. The pedal moves along with the camera, so the
    /// result is valid just for the current frame.
    /// </summary>
    private static Vector2 PedalGrip(GameRunner g)
    {
        var (min, max) = g.Get("Play").Require<BoxCollider>().WorldRect;
        return (min + max) / 2;
    }

    private static float CameraX(GameRunner g) => g.Get("ZorvCamera").Position.X;

    /// <summary>
    /// The end of the drive is read from the pedal, which is then disabled and hidden, the reverse
    /// of PedalReady.
    /// </summary>
    private static bool DriveOver(GameRunner g) => !Button(g, "Play").Enabled && Alpha(g, "Play") == 0f;

    // ------------------------------------------------------------------ the charges

    [Fact]
    public void The_charges_come_one_at_a_time_and_each_placement_plays_its_cue_and_the_next_move()
    {
        var g = Start();
        // CameraAfter is the camera's x once the placement has had its effect. S2 sends the camera
        // to -4.74, S3 leaves it there and S4 brings it back to 0.07.
        var steps = new (string Charge, string Task, string Burst, float CameraAfter)[]
        {
            ("S1", "task1", "Particle1", 0.07f),
            ("S2", "task4", "Particle2", -4.74f),
            ("S3", "task3", "Particle3", -4.74f),
            ("S4", "task2", "Particle4", 0.07f),
        };
        for (var i = 0; i < steps.Length; i++)
        {
            var (charge, task, burst, cameraAfter) = steps[i];
            WaitDraggable(g, charge);
            Assert.Equal(Rest, g.Pos(charge));
            // Only the current charge may be dragged; the later ones wait in the crate.
            foreach (var later in steps.Skip(i + 1)) Assert.False(IsDraggable(g, later.Charge));

            // Time just before the drag. It keeps the cues of earlier charges out of the checks
            // below, as the list of started sounds covers the whole run.
            var before = g.World.Time;
            g.Host.DragWorld(g.Pos(charge), g.Pos(charge + "a"));

            Assert.Equal(i + 1, GameManager.Instance.Demo);
            Assert.Equal(1f, Alpha(g, charge + "a"));
            Assert.True(StartedAt(g, task, before) >= 0, $"{task} did not sound for {charge}");
            Assert.True(StartedAt(g, "task", before) >= 0);
            Assert.True(g.Get(burst).Require<ParticleEmitter>().AliveCount > 0, $"{burst} did not burst");
            // No other task sound played with it.
            Assert.Single(g.World.SoundsStarted.Where(s => s.Time >= before && s.Object.StartsWith("task", StringComparison.Ordinal) && s.Object != "task"));

            // Position alone is not enough: the move tween must be over as well, or the next round
            // could begin while the camera is still on its way.
            Assert.True(g.RunUntil(() => MathF.Abs(CameraX(g) - cameraAfter) < 1e-4f && !Tween.IsRunning(g.Get("ZorvCamera"), TweenKind.Move), 5));
        }
        // After the last charge the camera is back for the blast and the countdown is ticking.
        Assert.True(g.RunUntil(() => StartedAt(g, "timer") >= 0, 1));
    }

    /// <summary>
    /// The wait concerns S3: placing S2 starts the pan, S3 has not stirred after 1.9 s, and it must
    /// be at rest and draggable within 1.3 s more.
    /// </summary>
    [Fact]
    public void The_second_charge_waits_for_the_pan_before_it_comes()
    {
        var g = Start();
        Place(g, "S1");
        Place(g, "S2");
        var waiting = g.Pos("S3");
        g.Host.RunSeconds(2f - 0.1);
        Assert.Equal(waiting, g.Pos("S3"));
        Assert.True(g.RunUntil(() => IsDraggable(g, "S3"), 1f + 0.3));
        Assert.Equal(Rest, g.Pos("S3"));
    }

    /// <summary>
    /// At 0.5 the charge is outside the 0.4 limit, so the release sends it back. The second drag
    /// shows that the failed attempt leaves it usable.
    /// </summary>
    [Fact]
    public void A_charge_let_go_0_5_off_its_target_returns_to_its_rest_and_can_be_dragged_again()
    {
        var g = Start();
        WaitDraggable(g, "S1");
        // The hint is made visible by hand, so that the check after the press really sees it being
        // hidden.
        g.Get("Arrow1").Require<Sprite>().SetWhite(1);
        var target = g.Pos("S1a");
        // Along the target's row from the right: never inside the 0.4 square on the way.
        g.Host.PressWorld(Rest);
        Assert.Equal(0f, Alpha(g, "Arrow1"));
        // First straight to the target's row, then sideways, ending 0.5 to its right. A diagonal
        // path could come close to the target in both axes and place the charge too early.
        g.Host.MoveWorld(new Vector2(Rest.X, target.Y), 10);
        for (var i = 1; i <= 10; i++) g.Host.MoveWorld(new Vector2(MathHelper.Lerp(Rest.X, target.X + 0.5f, i / 10f), target.Y));
        Assert.Equal(0.5f, Alpha(g, "S1a"));
        g.Host.Release();

        Assert.Equal(Rest, g.Pos("S1"));
        Assert.Equal(0f, Alpha(g, "S1a"));
        Assert.Equal(0, GameManager.Instance.Demo);

        g.Host.DragWorld(Rest, target);
        Assert.Equal(1, GameManager.Instance.Demo);
        Assert.Equal(0f, Alpha(g, "Arrow1")); // hidden at the first press, for good
        Assert.Equal(0f, Alpha(g, "Arrow"));
    }

    /// <summary>
    /// The press lands before the drag component exists, so that component never sees the start of
    /// the gesture. Getting it while the finger is down must not turn the old press into a drag.
    /// </summary>
    [Fact]
    public void A_charge_pressed_while_it_slides_in_stays_put_until_the_finger_lifts_and_presses_again()
    {
        var g = Start();
        Assert.True(g.RunUntil(() => Vector2.Distance(g.Pos("S1"), Rest) < 0.5f, 10), "S1 did not come in");
        Assert.False(IsDraggable(g, "S1"));
        // The clicks so far serve as the base: the count has to stay the same through the ignored
        // press and grow by exactly one with the real drag.
        var clicks = g.World.SoundsStarted.Count(s => s.Object == "click");
        // Its top half, clear of the charges still waiting in the crate.
        g.Host.PressWorld(g.Pos("S1") + new Vector2(0, 0.3f));
        // Makes sure the press did hit S1; otherwise the charge would stay put for the wrong
        // reason and the test would pass without testing anything.
        Assert.Equal("S1", g.World.PressedObject?.Name);
        WaitDraggable(g, "S1");
        var target = g.Pos("S1a");
        for (var i = 1; i <= 10; i++) g.Host.MoveWorld(Vector2.Lerp(Rest, target, i / 10f));

        Assert.Equal(Rest, g.Pos("S1"));
        Assert.Equal(0f, Alpha(g, "S1a"));
        Assert.NotEqual(200, g.Get("S1").Require<Sprite>().SortingOrder);
        Assert.Equal(clicks, g.World.SoundsStarted.Count(s => s.Object == "click"));
        Assert.Equal(0, GameManager.Instance.Demo);
        g.Host.Release();
        Assert.Equal(Rest, g.Pos("S1"));

        g.Host.DragWorld(Rest, target);
        Assert.Equal(1, GameManager.Instance.Demo);
        Assert.Equal(clicks + 1, g.World.SoundsStarted.Count(s => s.Object == "click"));
    }

    // ------------------------------------------------------------------ countdown and blast

    [Fact]
    public void The_countdown_shows_5_from_the_start_steps_down_to_0_and_the_blast_comes_3_6_s_after_the_ticking_starts()
    {
        var g = Start();
        var display = g.Get("sec").Require<TextMesh>();
        g.Host.Frame();
        Assert.Equal("5", display.Text);
        PlaceAll(g);
        Assert.Equal("5", display.Text);

        Assert.True(g.RunUntil(() => StartedAt(g, "timer") >= 0, 3));
        var ticking = StartedAt(g, "timer");
        // The first entry holds the absolute start time, while later ones hold seconds since the
        // ticking began. That is harmless because the check of the times starts at index 1.
        var shown = new List<(string Text, double At)> { (display.Text, ticking) };
        // The condition doubles as a sampler: it runs as the frames go by, notes a digit when the
        // text changes, and ends the wait when the bomb sounds.
        Assert.True(g.RunUntil(() =>
        {
            if (display.Text != shown[^1].Text) shown.Add((display.Text, g.World.Time - ticking));
            return StartedAt(g, "bombSound") >= 0;
        }, 5));

        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, shown.Select(s => s.Text));
        // A digit lasts 0.6 s: "4" is due at 0.6 s and "0" at 3.0 s. The blast follows one
        // interval later, at 3.6 s.
        for (var i = 1; i < shown.Count; i++) Assert.Equal(i * 0.6, shown[i].At, 0.02);
        Assert.Equal(3.6, StartedAt(g, "bombSound") - ticking, 0.02);

        // The blast itself.
        var home = g.Get("Home").Require<Animator>();
        Assert.True(home.Enabled);
        Assert.Equal("demolish", home.Current?.Name);
        foreach (var bomb in new[] { "bomb1", "bomb2", "bomb3" }) Assert.Equal(0f, Alpha(g, bomb));
        Assert.Equal(0f, Alpha(g, "S1a"));
        Assert.Equal(0f, Alpha(g, "S4a"));
        Assert.False(g.Get("timer").Require<AudioSource>().IsPlaying);
        Assert.True(g.Get("Smoke").Require<ParticleEmitter>().IsPlaying);
        Assert.True(g.Get("TrailsBlack").Require<ParticleEmitter>().AliveCount > 0);
        Assert.Equal("0", display.Text);

        // Three seconds later the camera goes to the crane, and the pedal comes.
        var blast = g.World.Time;
        Assert.True(g.RunUntil(() => PedalReady(g), 5));
        // Three seconds after the blast the camera sets off, and the pedal is ready one second
        // after that.
        Assert.Equal(3f + 1f, g.World.Time - blast, 0.03);
        Assert.Equal(6.24f, CameraX(g), 3);
        // Being children of the camera, the crane and the "position" object travel with it, which
        // is why later tests can read the progress of the drive from the camera's x.
        Assert.Equal(g.Get("ZorvCamera"), g.Get("Crane").Parent);
        Assert.Equal(g.Get("ZorvCamera"), g.Get("position").Parent);
        Assert.Equal(0f, Alpha(g, "Shado"));
        Assert.False(g.Get("Smoke").Require<ParticleEmitter>().IsPlaying);
        Assert.Equal(0f, display.Color.A);
    }

    // ------------------------------------------------------------------ the pedal

    public static TheoryData<double[]> HoldPatterns => new()
    {
        new[] { 8.0 },
        new[] { 2.0, 2.0, 2.0, 2.0 },
        new[] { 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0, 1.0 },
        new[] { 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25,
                0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25 },
        new[] { 3.0, 0.5, 4.5 },
    };

    /// <summary>
    /// The holds in a row add up to 8 s, for instance 32 presses of 0.25 s or 3 + 0.5 + 4.5.
    /// Progress must therefore carry over from press to press without loss.
    /// </summary>
    [Theory]
    [MemberData(nameof(HoldPatterns))]
    public void The_crane_arrives_after_8_s_of_holding_in_total_however_many_presses_it_takes(double[] holds)
    {
        var g = AtThePedal();
        var held = 0.0;
        // The last entry is left out, because its press is held until the drive ends and its true
        // length is measured instead of assumed.
        for (var i = 0; i < holds.Length - 1; i++)
        {
            g.Host.PressWorld(PedalGrip(g)); // the pedal rides on the camera: find it anew
            // The press counts as one frame of holding, so one frame fewer is run here; the final
            // press adds that frame to its total for the same reason.
            g.Host.RunSeconds(holds[i] - Frame);
            g.Host.Release();
            held += holds[i];
            Assert.False(DriveOver(g), $"the drive ended after {held} s of holding");
            // Let go, everything on the drive holds still.
            g.Host.RunSeconds(0.1);
            // The position is taken 0.1 s after the lift, once the stop has taken effect, and
            // compared again 0.4 s later. Exact equality means that nothing creeps on.
            var x = CameraX(g);
            var wheel = g.Get("tire1").Rotation;
            g.Host.RunSeconds(0.4);
            Assert.Equal(x, CameraX(g));
            Assert.Equal(wheel, g.Get("tire1").Rotation);
            Assert.False(g.Get("CraneSound").Require<AudioSource>().IsPlaying);
            // The camera goes from 6.24 to -4.75 in proportion to the time held. After 2 of the 8
            // s it should be at 6.24 - 10.99 * 0.25 = 3.4925.
            var expected = 6.24f + (-4.75f - 6.24f) * (float)(held / 8f);
            Assert.Equal(expected, x, 0.05f);
        }
        // The last press is held until the drive is over.
        g.Host.PressWorld(PedalGrip(g));
        var last = 0.0;
        // The limit of 9 s stops the loop if the drive never ends; the range check on the total
        // then reports it.
        while (!DriveOver(g) && last < 9)
        {
            g.Host.Frame();
            last += Frame;
        }
        held += last + Frame;
        // The pedal goes down 0.05 s after the finger (its press grows first), so the drive ends that much later.
        Assert.InRange(held, 8f, 8f + 0.1);
        Assert.Equal(-4.75f, CameraX(g), 3);
        g.Host.Release();
    }

    /// <summary>
    /// The drive pauses when the pedal gets the end of its press. A lift elsewhere does not reach
    /// the pedal, so the drive runs on without a finger and still takes 8 s from the press.
    /// </summary>
    [Fact]
    public void Sliding_off_the_pedal_before_lifting_keeps_the_drive_going_to_its_end()
    {
        var g = AtThePedal();
        g.Host.PressWorld(PedalGrip(g));
        var pressed = g.World.Time;
        g.Host.RunSeconds(0.5);
        g.Host.MoveWorld(g.Pos("ZorvCamera") + new Vector2(0, 4), 5); // up into the sky, off the pedal
        g.Host.Release();

        var x = CameraX(g);
        g.Host.RunSeconds(1);
        // The camera covers about 1.37 units a second (10.99 / 8), so after one second a running
        // drive is more than 1 unit further on.
        Assert.True(CameraX(g) < x - 1f, "the drive stopped although the finger slid off");
        Assert.True(g.RunUntil(() => DriveOver(g), 8));
        Assert.Equal(8f, g.World.Time - pressed, 0.1);
        Assert.Equal(-4.75f, CameraX(g), 3);
    }

    /// <summary>
    /// The crane leaves one second after the drive ends, so the two rows lift the finger half a
    /// second before and half a second after that moment.
    /// </summary>
    [Theory]
    [InlineData(0.5, false)] // lifted before the crane leaves: only the wheels stop
    [InlineData(1.5, true)]  // lifted while it leaves: its exit stops too
    public void Still_holding_when_the_drive_ends_the_press_completes_and_Next_comes_regardless(double liftAfterEnd, bool exitStops)
    {
        var g = AtThePedal();
        g.Host.PressWorld(PedalGrip(g));
        Assert.True(g.RunUntil(() => DriveOver(g), 9));
        var end = g.World.Time;
        // The wheels keep turning as the crane gets ready to leave.
        Assert.True(Tween.IsRunning(g.Get("tire1"), TweenKind.Rotate));

        g.Host.RunSeconds(liftAfterEnd);
        g.Host.Release(); // over the hidden pedal: the press in progress ends over it and sends clickUp
        // A short run lets the release take effect before the wheels are checked.
        g.Host.RunSeconds(0.2);
        Assert.False(Tween.IsRunning(g.Get("tire1"), TweenKind.Rotate));
        Assert.False(Tween.IsRunning(g.Get("tire2"), TweenKind.Rotate));

        // Runs to a fixed point, 3.5 s after the end of the drive: 1 s of waiting, 2 s for the
        // exit and 0.5 s to spare. Subtracting the current time makes it the same for both rows.
        g.Host.RunSeconds(end + 1f + 2f + 0.5 - g.World.Time);
        Assert.Equal(1f, Alpha(g, "Next"));
        Assert.True(Button(g, "Next").Enabled);
        var craneX = g.Get("Crane").Position.X;
        // A paused exit must leave the crane at least a full unit short of 11.21; otherwise it has
        // to stand there, to two decimals.
        if (exitStops) Assert.True(craneX < 11.21f - 1f, $"the crane left although its exit was paused ({craneX})");
        else Assert.Equal(11.21f, craneX, 2);
    }

    // ------------------------------------------------------------------ the scoop

    [Fact]
    public void The_scoop_takes_every_rubble_piece_once_and_shows_it_loaded()
    {
        var g = AtThePedal();
        // The starting state has to be known, or pieces already hidden and twins already shown
        // would pass the checks after the drive.
        for (var n = 1; n <= 8; n++)
        {
            Assert.Equal(1f, Alpha(g, "p" + n)); // the dust has settled: the rubble shows
            Assert.Equal(0f, Alpha(g, CraneCollider.LoadedTwin(n)));
        }
        g.Host.PressWorld(PedalGrip(g));
        Assert.True(g.RunUntil(() => DriveOver(g), 9));
        g.Host.Release();

        for (var n = 1; n <= 8; n++)
        {
            var piece = g.Get("p" + n);
            Assert.Equal(0f, Alpha(g, "p" + n));
            Assert.False(piece.Require<BoxCollider>().Enabled);
            Assert.Equal(1f, Alpha(g, CraneCollider.LoadedTwin(n)));
        }
        // Eight log lines for eight pieces: together with the disabled colliders this shows that
        // no piece was taken twice.
        Assert.Equal(8, g.World.Log.Recent.Count(l => l.Line == "Collide With Crane"));
    }

    [Fact]
    public void Something_that_is_not_rubble_just_loses_its_collider_in_the_scoop()
    {
        var g = AtThePedal();
        // The object is put right on the scoop, so the overlap exists at once and no drive is
        // needed; three frames give the physics time to report it.
        var scoop = g.Get("CraneCollider").Position;
        var stranger = g.World.CreateObject("Stranger");
        stranger.Position = scoop;
        stranger.AddComponent<Sprite>().Art = "demolition/cone";
        var box = stranger.AddComponent<BoxCollider>();
        g.Host.RunFrames(3);

        // Losing the collider is the one effect expected here. The sprite stays opaque and the
        // rubble message is not logged, so the two outcomes can be told apart.
        Assert.False(box.Enabled);
        Assert.Equal(1f, stranger.Require<Sprite>().Tint.A);
        Assert.DoesNotContain(g.World.Log.Recent, l => l.Line == "Collide With Crane");
    }

    // A child may drag the first charge anywhere, the crane included: the scoop must not take its
    // collider, or the charge could never be picked up again.
    [Fact]
    public void A_charge_dragged_over_the_scoop_before_the_crane_comes_can_still_be_taken()
    {
        var g = Start();
        WaitDraggable(g, "S1");
        g.Host.PressWorld(Rest);
        g.Host.MoveWorld(g.Pos("CraneCollider"), 20);
        // The charge rests on the scoop for a few frames, long enough for an overlap to be
        // noticed, before the finger lifts.
        g.Host.RunFrames(3);
        g.Host.Release();
        g.Host.RunFrames(2);

        Assert.True(g.Get("S1").Require<BoxCollider>().Enabled);
        // Placing it afterwards proves more than the enabled flag does: the charge can really be
        // picked up again and counts as the first one.
        Place(g, "S1");
        Assert.Equal(1, GameManager.Instance.Demo);
    }

    /// <summary>
    /// PieceNumber gives 0 for names that are not rubble: numbers outside 1 to 8, and a capital P,
    /// as case matters. A twin's name repeats the digit, so p8 becomes p88; rows without a twin
    /// skip that check.
    /// </summary>
    [Theory]
    [InlineData("p1", 1, "p11")]
    [InlineData("p8", 8, "p88")]
    [InlineData("p9", 0, null)]
    [InlineData("p10", 0, null)]
    [InlineData("P1", 0, null)]
    public void Rubble_names_map_to_their_loaded_twins(string name, int number, string? twin)
    {
        Assert.Equal(number, CraneCollider.PieceNumber(name));
        if (twin != null) Assert.Equal(twin, CraneCollider.LoadedTwin(number));
    }

    // ------------------------------------------------------------------ the way on

    [Fact]
    public void Next_comes_1_s_after_the_drive_ends_with_the_crane_leaving_and_opens_the_loading_screen_for_scene_3()
    {
        var g = AtThePedal();
        g.Host.PressWorld(PedalGrip(g));
        Assert.True(g.RunUntil(() => DriveOver(g), 9));
        g.Host.Frame();
        // Slide off so that the lift sends nothing.
        g.Host.MoveWorld(g.Pos("ZorvCamera") + new Vector2(0, 4));
        g.Host.Release();
        // Two frames have been run since the drive ended, one plain and one for the slide off the
        // pedal, so they are taken off again to get the real end.
        var end = g.World.Time - 2 * Frame;
        var craneAtEnd = g.Get("Crane").Position.X;

        Assert.True(g.RunUntil(() => Alpha(g, "Next") == 1f, 2));
        Assert.Equal(1f, g.World.Time - end, 0.03);
        Assert.True(Button(g, "Next").Enabled);
        Assert.NotNull(g.Get("Next").GetComponent<ButtonEffect>());
        Assert.True(Tween.IsRunning(g.Get("Crane"), TweenKind.Move));
        // "task2" already sounded for the fourth charge, so the search starts at the end of the
        // drive.
        Assert.True(StartedAt(g, "task2", end) >= 0);

        // The exit takes two seconds from the moment Next appears; the extra 0.1 s lets the crane
        // come to rest, so its position can be compared exactly.
        g.Host.RunSeconds(2f + 0.1);
        Assert.True(g.Get("Crane").Position.X > craneAtEnd);
        Assert.Equal(new Vector2(11.21f, -0.7f), g.Pos("Crane"));

        g.Host.TapWorld(g.Pos("Next"));
        Assert.True(g.RunUntil(() => g.World.CurrentSceneIndex == SceneTable.LoadingScreen, 1));
        Assert.Equal(3, GameManager.Instance.sceneNumber);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void The_player_plays_from_the_splash_through_the_menu_and_the_demolition_to_the_loading_of_scene_3()
    {
        var g = new GameRunner(SceneTable.Splash);
        // The starting scene goes in by hand, because the event added below reports just the loads
        // that follow.
        var scenes = new List<int> { g.World.CurrentSceneIndex };
        g.World.SceneLoaded += (index, _) => scenes.Add(index);

        // The fifth scene is the second loading screen, reached through Next at the end of the
        // demolition; 150 s is the limit for the whole way there.
        g.AutoplayUntil(() => scenes.Count >= 5, maxSeconds: 150);

        Assert.Equal(new[] { SceneTable.Splash, SceneTable.MainMenu, SceneTable.LoadingScreen, SceneTable.FirstStep, SceneTable.LoadingScreen }, scenes);
        Assert.Equal(3, GameManager.Instance.sceneNumber);
        Assert.Equal(4, GameManager.Instance.Demo);
        Assert.Equal(8, g.World.Log.Recent.Count(l => l.Line == "Collide With Crane"));
        Assert.Empty(g.Errors);
    }

    private static class MathHelper
    {
        /// <summary>
        /// Does not clamp t, so values outside 0 to 1 would overshoot; the caller passes 0.1 to 1.
        /// Lerp(2, 4, 0.5) gives 3.
        /// </summary>
        public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }
}
