/*
 * Checks that menu music carries on across scene changes and that SoundController starts and stops
 * sounds by object name. Both tests play the real menu and count starts in World.SoundsStarted,
 * since IsPlaying alone cannot tell a restart from music that never stopped.
 */
using Brickoven.Engine.Components;
using Brickoven.Game.Shell;
using Xunit;

namespace Brickoven.Tests.Shell;

public class SoundBehaviourTests : ShellTest
{
    [Fact]
    public void The_menu_music_survives_the_trip_through_the_loading_screen_and_the_copy_in_the_new_menu_removes_itself()
    {
        var (game, _) = Start(SceneTable.MainMenu);
        game.Host.RunFrames(2);
        var first = game.Get("bgS");
        Assert.True(first.IsPersistent);
        // The static instance must point to this object, as it decides which copy stays when the
        // menu is loaded again.
        Assert.Same(first.Require<BgSoundController>(), BgSoundController.Instance);

        SceneFlow.GoTo(game.World, SceneTable.MainMenu);
        Assert.True(game.RunUntil(() => game.World.CurrentSceneIndex == SceneTable.LoadingScreen, 1));
        Assert.True(first.Require<AudioSource>().IsPlaying);
        Assert.True(game.RunUntil(() => game.World.CurrentSceneIndex == SceneTable.MainMenu, 6));
        // Gives the new menu's copy time to start and remove itself before the objects are
        // counted.
        game.Host.RunFrames(2);

        var musicObjects = game.World.Objects.Where(o => o.Name == "bgS").ToList();
        Assert.Same(first, Assert.Single(musicObjects));
        Assert.True(first.Require<AudioSource>().IsPlaying);
        Assert.Same(first.Require<BgSoundController>(), BgSoundController.Instance);
        // Started once: the menu found it playing and left it alone.
        Assert.Single(game.World.SoundsStarted, s => s.Sound == "menu_music");
    }

    [Fact]
    public void SoundPlaying_starts_a_sound_only_when_it_is_not_playing_and_SoundStop_stops_it()
    {
        var (game, _) = Start(SceneTable.MainMenu);
        game.Host.RunFrames(2);
        var music = game.Get("bgS").Require<AudioSource>();
        var sounds = SoundController.Inst;

        sounds.SoundPlaying("bgS");
        // The menu has already started the music, so the count stays at one.
        Assert.Single(game.World.SoundsStarted, s => s.Sound == "menu_music");

        sounds.SoundStop("bgS");
        Assert.False(music.IsPlaying);
        // Stopping a stopped sound must do no harm: the next SoundPlaying still starts it,
        // bringing the count to two.
        sounds.SoundStop("bgS");
        sounds.SoundPlaying("bgS");
        Assert.True(music.IsPlaying);
        Assert.Equal(2, game.World.SoundsStarted.Count(s => s.Sound == "menu_music"));
    }
}
