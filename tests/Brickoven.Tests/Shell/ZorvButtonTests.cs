/*
 * Drives a ZorvButton through a headless host and checks what a press does to its size, sprite,
 * sounds and receiver. Each test builds its own Rig, a small world with a camera, a receiver, a
 * sprite and the button, then feeds it pointer actions and runs frames until the effect under test
 * should have happened. The receiver, ButtonTarget, records the calls that reach it, so the tests
 * compare counts and arguments instead of looking inside the button. Timing matters throughout: an
 * assertion placed before or after a run of frames checks a different stage of the same press.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Platform;
using Brickoven.Game.Interaction;
using Xunit;

namespace Brickoven.Tests.Shell;

/// <summary>What a step controller would be: it counts the method names a button sends.</summary>
public sealed class ButtonTarget : Behaviour
{
    public int Downs;
    public List<string> Ups { get; } = new();
    /// <summary>
    /// When set, the parameterless clickBtn throws after it has recorded the call, so a test can
    /// count a failing call as delivered.
    /// </summary>
    public bool Throw;

    public void down() => Downs++;

    public void clickBtn()
    {
        Ups.Add("none");
        if (Throw) throw new InvalidOperationException("broken receiver");
    }

    /// <summary>
    /// Shares its name with the parameterless method, so the recorded text tells which overload the
    /// button picked: "none" for no argument, the digits for a number.
    /// </summary>
    public void clickBtn(int n) => Ups.Add(n.ToString());
}

public class ZorvButtonTests
{
    private static readonly Vector2 Centre = Vector2.Zero;
    /// <summary>
    /// The button is 2 by 1 around the origin, so it reaches 1 to the side and 0.5 up; this point
    /// is well outside it.
    /// </summary>
    private static readonly Vector2 Away = new(6, 3);

    private sealed class Rig
    {
        public readonly World World = new(new PlatformServices());
        public readonly HeadlessHost Host;
        public readonly GameObject Button;
        public readonly ZorvButton Push;
        public readonly Sprite Sprite;
        public readonly ButtonTarget Target;

        /// <summary>
        /// The setUp callback runs on the button before it is added to its object, so a test can
        /// change fields before the component joins the world.
        /// </summary>
        public Rig(Action<ZorvButton>? setUp = null, bool withCollider = false)
        {
            Host = new HeadlessHost(World);
            var cam = World.CreateObject("ZorvCamera");
            // The camera stands at z -10 with the button at z 0, so a smaller z is nearer to the
            // camera. AddBlocker depends on this.
            cam.LocalPosition = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            Target = World.CreateObject("Controller").AddComponent<ButtonTarget>();
            Button = World.CreateObject("Button");
            Sprite = Button.AddComponent<Sprite>();
            Sprite.Size = new Vector2(2, 1);
            Sprite.Art = "btn/up";
            Sprite.AddToCollection("up", "btn/up");
            Sprite.AddToCollection("down", "btn/down");
            Sprite.AddToCollection("pressed", "btn/pressed");
            // An authored collider has to be in place before the button is added, because the
            // button makes one itself when it finds none.
            if (withCollider) Button.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
            Push = new ZorvButton
            {
                targetObject = Target.GameObject,
                TouchDown = "down",
                TouchUp = "clickBtn",
                buttonDownSprite = "down",
                buttonUpSprite = "up",
                buttonPressedSprite = "pressed",
                buttonDownSound = "click",
                buttonPressedSound = "pop",
            };
            setUp?.Invoke(Push);
            Button.AddComponent(Push);
            // One frame passes before any test acts, so the button's own set-up, such as its
            // collider, is done by then.
            Host.Frame();
        }

        public float Scale => Button.LocalScale.X;
        public BoxCollider Collider => Button.Require<BoxCollider>();
        /// <summary>
        /// The query runs again at each read, so one rig can be asked several times and the answer
        /// grows with the sounds started so far.
        /// </summary>
        public IEnumerable<string> Sounds => World.SoundsStarted.Where(s => s.Object == "Button").Select(s => s.Sound);

        public GameObject AddBlocker(float z)
        {
            var blocker = World.CreateObject("Blocker");
            blocker.LocalPosition = new Vector3(0, 0, z);
            blocker.AddComponent<BoxCollider>().Size = new Vector2(3, 3);
            return blocker;
        }
    }

    [Fact]
    public void A_press_released_over_the_button_grows_it_sends_both_names_and_shows_the_pressed_then_the_up_sprite()
    {
        var rig = new Rig();

        rig.Host.PressWorld(Centre);
        // TouchDown does not go out with the press itself. It follows the growth, which the next
        // four frames complete.
        Assert.Equal(0, rig.Target.Downs);
        rig.Host.RunFrames(4);
        Assert.Equal(1.1f, rig.Scale, 1e-4f);
        Assert.Equal(1, rig.Target.Downs);
        Assert.Equal("btn/down", rig.Sprite.Art);
        Assert.Equal(new[] { "click" }, rig.Sounds);

        // Holding for 30 more frames shows that TouchDown is sent once per press and not repeated
        // while the pointer stays down.
        rig.Host.RunFrames(30);
        Assert.Equal(1, rig.Target.Downs);
        rig.Host.Release();
        rig.Host.RunFrames(4);
        Assert.Equal(1f, rig.Scale, 1e-4f);
        Assert.Equal(new[] { "none" }, rig.Target.Ups);
        Assert.Equal("btn/pressed", rig.Sprite.Art);
        Assert.Equal(new[] { "click", "pop" }, rig.Sounds);
        // The names are sent and the size is back, yet the press still counts as being handled
        // until the pressed sprite gives way to the up sprite, within the next 0.32 seconds.
        Assert.True(rig.Push.IsHandlingPress);

        rig.Host.RunSeconds(0.32);
        Assert.Equal("btn/up", rig.Sprite.Art);
        Assert.False(rig.Push.IsHandlingPress);
    }

    [Fact]
    public void Press_slide_off_and_release_sends_TouchDown_only_and_leaves_the_button_at_its_size_with_the_up_sprite()
    {
        // The rig sets no up sound by default. Giving it one makes the slide-off audible, so the
        // sound list can show "tick" where a completed press would have "pop".
        var rig = new Rig(b => b.buttonUpSound = "tick");

        rig.Host.PressWorld(Centre);
        rig.Host.RunFrames(4);
        rig.Host.MoveWorld(Away, 6);
        Assert.Equal(1f, rig.Scale, 1e-4f);
        Assert.Equal("btn/up", rig.Sprite.Art);
        rig.Host.Release();
        rig.Host.RunSeconds(0.5);

        Assert.Equal(1, rig.Target.Downs);
        Assert.Empty(rig.Target.Ups);
        Assert.Equal(1f, rig.Scale, 1e-4f);
        Assert.Equal("btn/up", rig.Sprite.Art);
        Assert.Equal(new[] { "click", "tick" }, rig.Sounds);
        Assert.False(rig.Push.IsHandlingPress);
    }

    [Fact]
    public void Press_slide_off_slide_back_and_release_sends_each_name_once()
    {
        var rig = new Rig();

        rig.Host.PressWorld(Centre);
        rig.Host.RunFrames(4);
        rig.Host.MoveWorld(Away, 6);
        // Coming back over the button grows it and shows the down sprite again, but TouchDown must
        // not go out a second time; the count of 1 below proves it.
        rig.Host.MoveWorld(Centre, 6);
        Assert.Equal(1.1f, rig.Scale, 1e-4f);
        Assert.Equal("btn/down", rig.Sprite.Art);
        rig.Host.Release();
        rig.Host.RunSeconds(0.5);

        Assert.Equal(1, rig.Target.Downs);
        Assert.Equal(new[] { "none" }, rig.Target.Ups);
        Assert.Equal(1f, rig.Scale, 1e-4f);
    }

    // One pointer cannot press twice while held, but it can press again while the pressed sprite
    // still shows: the press is being handled until then, and a new one must not start beside it.
    [Fact]
    public void A_press_while_the_last_one_is_still_being_handled_is_ignored()
    {
        var rig = new Rig();
        rig.Host.TapWorld(Centre);
        rig.Host.RunFrames(4);
        Assert.True(rig.Push.IsHandlingPress);

        rig.Host.PressWorld(Centre);
        rig.Host.RunFrames(4);
        rig.Host.Release();
        rig.Host.RunSeconds(0.5);
        // The second press came while the first was still being handled, so both counts stay at 1.
        // The tap after the wait is accepted and takes them to 2.
        Assert.Equal((1, 1), (rig.Target.Downs, rig.Target.Ups.Count));
        Assert.Equal(1f, rig.Scale, 1e-4f);

        rig.Host.TapWorld(Centre);
        rig.Host.RunSeconds(0.5);
        Assert.Equal((2, 2), (rig.Target.Downs, rig.Target.Ups.Count));
    }

    [Theory]
    [InlineData(3, "3")]
    [InlineData(0, "none")]
    public void ObjectNumber_goes_with_the_names_unless_it_is_0(int number, string received)
    {
        // With 3 the int overload records "3". With 0 the parameterless overload is called and
        // records "none", so 0 means that no number is sent.
        var rig = new Rig(b => b.ObjectNumber = number);

        rig.Host.TapWorld(Centre);
        rig.Host.RunSeconds(0.5);

        Assert.Equal(new[] { received }, rig.Target.Ups);
    }

    [Theory]
    [InlineData(-0.5f, false)]   // well in front: takes the press away
    [InlineData(-0.005f, true)]  // within 0.01 of the button's face: does not count
    [InlineData(0.5f, true)]     // behind the button
    public void A_collider_more_than_0_01_nearer_on_the_ray_takes_the_press_away(float blockerZ, bool pressed)
    {
        var rig = new Rig();
        // The blocker is 3 by 3 and covers the whole button, so only its depth decides. At z -0.5
        // it is 0.5 nearer and wins; at -0.005 it is nearer by less than 0.01 and the button keeps
        // the press.
        rig.AddBlocker(blockerZ);

        rig.Host.TapWorld(Centre);
        rig.Host.RunSeconds(0.5);

        Assert.Equal(pressed ? 1 : 0, rig.Target.Downs);
        Assert.Equal(pressed ? 1 : 0, rig.Target.Ups.Count);
    }

    [Fact]
    public void A_disabled_button_ignores_presses_and_works_again_once_enabled()
    {
        var rig = new Rig();
        rig.Push.Enabled = false;

        rig.Host.TapWorld(Centre);
        rig.Host.RunSeconds(0.5);
        Assert.Equal(0, rig.Target.Downs);
        Assert.Equal(1f, rig.Scale);

        rig.Push.Enabled = true;
        rig.Host.TapWorld(Centre);
        rig.Host.RunSeconds(0.5);
        Assert.Equal(1, rig.Target.Downs);
        Assert.Single(rig.Target.Ups);
    }

    [Fact]
    public void A_press_already_running_plays_to_its_end_when_the_button_is_disabled()
    {
        var rig = new Rig();

        rig.Host.PressWorld(Centre);
        rig.Host.RunFrames(4);
        // Disabling stops new presses only. The one under way must still send TouchUp and shrink,
        // or the button would stay at 1.1.
        rig.Push.Enabled = false;
        rig.Host.Release();
        rig.Host.RunSeconds(0.5);

        Assert.Single(rig.Target.Ups);
        Assert.Equal(1f, rig.Scale, 1e-4f);
    }

    [Fact]
    public void With_target_scale_1_the_button_never_scales_and_sends_TouchDown_on_the_press_frame()
    {
        var rig = new Rig(b => b.targetScale = 1f);
        var scales = new List<float>();
        // The scale is sampled after every frame, because a brief growth between two assertions
        // would otherwise go unseen.
        rig.Host.AfterFrame += () => scales.Add(rig.Scale);

        rig.Host.PressWorld(Centre);
        // No frames are run between the press and this check: with nothing to grow there is no
        // wait before TouchDown.
        Assert.Equal(1, rig.Target.Downs);
        rig.Host.Release();
        Assert.Single(rig.Target.Ups);
        rig.Host.RunSeconds(0.5);

        Assert.All(scales, s => Assert.Equal(1f, s));
    }

    [Fact]
    public void Grow_shrink_and_the_pressed_wait_run_in_real_time_while_the_game_is_paused()
    {
        var rig = new Rig();
        rig.World.TimeScale = 0;
        // World time must be the same at the end, which proves that the animation finished without
        // the game clock moving.
        var pausedAt = rig.World.Time;

        rig.Host.PressWorld(Centre);
        rig.Host.RunFrames(4);
        Assert.Equal(1.1f, rig.Scale, 1e-4f);
        rig.Host.Release();
        rig.Host.RunSeconds(0.5);

        Assert.Single(rig.Target.Ups);
        Assert.Equal("btn/up", rig.Sprite.Art);
        Assert.Equal(pausedAt, rig.World.Time);
    }

    [Fact]
    public void A_button_without_a_collider_gets_one_the_size_of_its_sprite_and_an_audio_source_for_its_sounds()
    {
        var rig = new Rig();

        Assert.Equal(new Vector2(2, 1), rig.Collider.Size);
        Assert.Equal(0.2f, rig.Collider.Depth);
        Assert.NotNull(rig.Button.GetComponent<AudioSource>());

        // With neither a down nor a pressed sound, and no up sound by default, the button has
        // nothing to play and adds no audio source.
        var silent = new Rig(b => { b.buttonDownSound = null; b.buttonPressedSound = null; });
        Assert.Null(silent.Button.GetComponent<AudioSource>());
    }

    [Fact]
    public void An_authored_collider_is_kept_and_only_presses_inside_it_count()
    {
        var rig = new Rig(withCollider: true);
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.Collider.Size);

        // The collider reaches 0.25 from the centre. 0.8 is on the sprite, which reaches 1, but
        // outside the collider, so the tap is ignored; 0.2 is inside both.
        rig.Host.TapWorld(new Vector2(0.8f, 0));
        rig.Host.RunSeconds(0.5);
        Assert.Equal(0, rig.Target.Downs);

        rig.Host.TapWorld(new Vector2(0.2f, 0));
        rig.Host.RunSeconds(0.5);
        Assert.Equal(1, rig.Target.Downs);
    }

    [Fact]
    public void A_button_hidden_in_the_middle_of_a_press_takes_presses_again_once_shown()
    {
        var rig = new Rig();
        rig.Host.PressWorld(Centre);
        rig.Host.RunFrames(4);
        rig.Button.SetActive(false);
        rig.Host.Release();
        rig.Host.RunFrames(2);

        rig.Button.SetActive(true);
        // Checked before another frame runs, so the size has to be restored by the hiding or
        // showing itself and not by an animation.
        Assert.Equal(1f, rig.Scale);
        rig.Host.TapWorld(Centre);
        rig.Host.RunSeconds(0.5);

        // The interrupted press had already sent TouchDown but never TouchUp, so two presses give
        // two downs and only one up.
        Assert.Equal(2, rig.Target.Downs);
        Assert.Single(rig.Target.Ups);
    }

    [Fact]
    public void A_fault_in_the_receiver_is_logged_and_does_not_leave_the_button_stuck()
    {
        var rig = new Rig();
        rig.Target.Throw = true;

        rig.Host.TapWorld(Centre);
        rig.Host.RunSeconds(0.5);
        rig.Target.Throw = false;
        rig.Host.TapWorld(Centre);
        rig.Host.RunSeconds(0.5);

        // The receiver records the call before it throws, so the failed tap counts too. The second
        // entry shows that the button accepted a press after the fault.
        Assert.Equal(2, rig.Target.Ups.Count);
        Assert.Contains(rig.World.Log.Recent, l => l.Level == LogLevel.Error && l.Line.Contains("broken receiver"));
    }
}
