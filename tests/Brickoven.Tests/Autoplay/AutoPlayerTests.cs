/*
 * Drives the built-in player against a headless game, one frame at a time, and checks what it
 * presses, when it waits and how it reports being stuck. In each frame the player acts first
 * through BeforeFrame and the host then runs the frame, so a press is part of the frame it was
 * made for. Some tests let the player work through a scene's playbook, while others question its
 * Context directly about overlays, play time and pressable buttons. An overlay is imitated by
 * setting the input's Capture handler. A player that gives up leaves its reason in Failure, which
 * is null until then.
 */
using System.Numerics;
using Brickoven.Autoplay;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Physics;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;
using Brickoven.Tests.Support;
using Xunit;

namespace Brickoven.Tests.Autoplay;

/// <summary>
/// The built-in player itself: it presses only what a person could press, waits behind anything
/// drawn over the game, and says where it got stuck.
/// </summary>
public sealed class AutoPlayerTests
{
    /// <summary>
    /// Runs the game for the given time at 60 frames a second, the player acting before each frame.
    /// </summary>
    private static void Play(GameRunner g, AutoPlayer player, double seconds)
    {
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            player.BeforeFrame();
            g.Host.Frame();
        }
    }

    [Fact]
    public void Every_playbook_has_a_scene_of_its_own_and_the_splash_and_loading_screen_have_none()
    {
        // An empty world will do: the playbooks are there as soon as the player is made, with no
        // scene loaded.
        var player = new AutoPlayer(new World());
        Assert.Null(player.Failure);
        // The thirteen steps (scenes 2 to 14) and the main menu (15); not the splash (0) nor the loading screen (1).
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 }, player.Playbooks.Keys.Order());
    }

    [Fact]
    public void While_an_overlay_takes_the_pointer_the_player_presses_nothing_and_goes_on_when_it_is_gone()
    {
        var g = new GameRunner(SceneTable.MainMenu);
        var player = new AutoPlayer(g.World);
        var touches = 0;
        // Returning true claims the pointer as an overlay would. The counter shows whether a press
        // was even attempted, not merely whether it reached the game.
        g.World.Input.Capture = _ =>
        {
            touches++;
            return true;
        };
        Assert.True(player.Context.IsBlockedByOverlay);

        Play(g, player, 90); // longer than any wait of the playbook would allow
        Assert.Equal(0, touches);
        Assert.False(g.World.Input.PointerDown);
        Assert.Equal(SceneTable.MainMenu, g.World.CurrentSceneIndex);
        Assert.Null(player.Failure);

        // With the overlay gone the same player must carry on by itself: it presses Play and the
        // loading screen comes up.
        g.World.Input.Capture = null;
        Play(g, player, 5);
        Assert.Null(player.Failure);
        Assert.Equal(SceneTable.LoadingScreen, g.World.CurrentSceneIndex);
    }

    [Fact]
    public void Time_behind_an_overlay_does_not_count_towards_the_playbooks_timeouts()
    {
        var world = new World();
        var host = new HeadlessHost(world);
        var player = new AutoPlayer(world);
        void Run(double seconds)
        {
            // Rounding keeps the frame count exact, since a cast alone would drop a frame if the
            // product fell just short of a whole number.
            for (var i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                player.BeforeFrame();
                host.Frame();
            }
        }
        Run(1);
        // Of 6 s in all, the middle 3 s are covered, so play time should come to 3 s while world
        // time reads 6.
        world.Input.Capture = _ => true;
        Run(3);
        world.Input.Capture = null;
        Run(2);
        // One more look without a frame, so the player takes in the time of the last frame before
        // the two clocks are compared.
        player.BeforeFrame();
        Assert.Equal(world.Time - 3, player.Context.PlayTime, 3);
    }

    [Fact]
    public void A_button_that_never_becomes_pressable_stops_the_player_with_a_line_that_names_the_scene_and_the_button()
    {
        var g = new GameRunner(SceneTable.MainMenu);
        g.Host.Frame();
        // Switched off before the player exists, so it never sees the button ready and has to run
        // into its own timeout within the 70 s below.
        g.Get("Play").Require<ZorvButton>().Enabled = false;
        var player = new AutoPlayer(g.World);

        Play(g, player, 70);

        Assert.NotNull(player.Failure);
        Assert.Contains("MainMenu", player.Failure);
        Assert.Contains("\"Play\" to be pressable", player.Failure);
        Assert.Equal(SceneTable.MainMenu, g.World.CurrentSceneIndex);
        // Giving up must not leave a finger on the screen.
        Assert.False(g.World.Input.PointerDown);
    }

    [Fact]
    public void Pressable_means_shown_switched_on_on_the_screen_and_first_under_the_finger()
    {
        var g = new GameRunner(SceneTable.FirstStep);
        g.Host.Frame();
        var c = new AutoPlayer(g.World).Context;

        // Next as authored: hidden and switched off.
        Assert.False(c.IsPressable("Next"));
        // Showing the sprite alone is not enough; the button component has to be enabled as well.
        g.Get("Next").Require<Sprite>().SetWhite(1);
        Assert.False(c.IsPressable("Next"));
        g.Get("Next").Require<ZorvButton>().Enabled = true;
        g.Host.Frame();
        Assert.True(c.IsPressable("Next"));

        // Something nearer the camera over it takes the press.
        var cover = g.World.CreateObject("Cover");
        // The camera looks from negative Z, so -1 lies in front of the button. The cover has a
        // collider and no button, which is enough to take the press.
        cover.Position = g.Get("Next").Position with { Z = -1 };
        cover.AddComponent<BoxCollider>().Size = new Vector2(3, 3);
        Assert.False(c.IsPressable("Next"));
        cover.Destroy();
        // The destroyed cover is given a frame to go before the button is tried again.
        g.Host.Frame();
        Assert.True(c.IsPressable("Next"));

        // The pedal, shown and switched on, is off the screen until the camera reaches the crane.
        g.Get("Play").Require<Sprite>().SetWhite(1);
        g.Get("Play").Require<ZorvButton>().Enabled = true;
        g.Host.Frame();
        Assert.False(c.IsPressable("Play"));
        // No frame runs after the move: the check works from the camera's present position.
        g.Get("ZorvCamera").Position = new Vector3(Demolish.CameraCraneX, 0, -10);
        Assert.True(c.IsPressable("Play"));

        // An unknown name gives false, not an exception, so a playbook can wait for an object that
        // does not exist yet.
        Assert.False(c.IsPressable("NoSuchThing"));
    }

    [Fact]
    public void A_hold_keeps_the_finger_on_a_pedal_that_rides_on_the_camera()
    {
        var g = new GameRunner(SceneTable.FirstStep);
        var player = new AutoPlayer(g.World);
        // Play until the crane drives: the camera moves left while the finger is down.
        bool Driving() => g.World.Input.PointerDown && g.Get("Play").Require<Sprite>().Tint.A == 1f
                          && g.Get("ZorvCamera").Position.X < Demolish.CameraCraneX - 0.5f;
        // Stops as soon as the crane is driving, or after 40 s of play, in which case the
        // assertion below fails.
        for (var i = 0; i < 60 * 40 && !Driving(); i++)
        {
            player.BeforeFrame();
            g.Host.Frame();
        }
        Assert.True(Driving());
        for (var i = 0; i < 60; i++)
        {
            player.BeforeFrame();
            g.Host.Frame();
            // The drive may end within this second; frames with the finger up have nothing to
            // check.
            if (!g.World.Input.PointerDown) continue;
            Assert.Equal(g.Get("Play"), g.World.PressedObject);
            // Read anew in each frame, because the pedal moves with the camera. A finger left at
            // its first world position would slide off it.
            var (min, max) = g.Get("Play").Require<BoxCollider>().WorldRect;
            var finger = g.World.PointerWorld;
            Assert.InRange(finger.X, min.X, max.X);
            Assert.InRange(finger.Y, min.Y, max.Y);
        }
        Assert.Null(player.Failure);
    }
}
