/*
 * Checks the engine's built-in components one group at a time: sprite, sprite animator, animator,
 * audio source and particle emitter. Plain sprite tests need only a World, while the timed ones
 * advance a headless host and read the component's state between steps. The helpers Flipbook,
 * Building and Speaker each build a small scene and return its pieces. Demolition and
 * RecordingAudio record the calls they receive, so that tests can check how often and in what
 * order the engine made them.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Particles;
using Brickoven.Engine.Platform;
using Xunit;
using static Brickoven.Tests.Engine.EngineTestKit;

namespace Brickoven.Tests.Engine;

public class ComponentTests
{
    // ------------------------------------------------------------ sprite

    [Fact]
    public void A_tint_is_stored_exactly_as_set_without_clamping()
    {
        var sprite = new World().Create("s").AddComponent<Sprite>();
        sprite.Tint = new Color4(2f, -1f, 0.5f, 1.7f);
        Assert.Equal(new Color4(2f, -1f, 0.5f, 1.7f), sprite.Tint);

        // Steps count progress in an alpha that runs past 1 and below 0.
        sprite.SetWhite(0.9f);
        // Three steps of 0.25 from 0.9 give 1.65; a setter that clamped to 1 would break step code
        // that counts progress in the alpha.
        for (var i = 0; i < 3; i++) sprite.Alpha += 0.25f;
        Near(1.65f, sprite.Alpha);
        sprite.Alpha = -0.4f;
        Assert.Equal(new Color4(1, 1, 1, -0.4f), sprite.Tint);
    }

    [Fact]
    public void A_sprite_swaps_art_by_name_or_id_within_its_collection()
    {
        var sprite = new World().Create("button").AddComponent<Sprite>();
        sprite.Art = "common/button_up";
        // Ids follow the order of adding, from 0, so "up" is 0 and "down" is 1.
        sprite.AddToCollection("up", "common/button_up");
        sprite.AddToCollection("down", "common/button_down");

        Assert.True(sprite.SetSprite("down"));
        Assert.Equal("common/button_down", sprite.Art);
        Assert.Equal(0, sprite.GetSpriteIdByName("up"));
        sprite.SetSprite(sprite.GetSpriteIdByName("up"));
        Assert.Equal("common/button_up", sprite.Art);

        // Names are case-sensitive. A failed lookup gives -1, and setting -1 or an id past the end
        // leaves the art as it was, so a missing name can be passed straight on.
        Assert.False(sprite.SetSprite("Down"));
        Assert.Equal(-1, sprite.GetSpriteIdByName("missing"));
        sprite.SetSprite(-1);
        sprite.SetSprite(7);
        Assert.Equal("common/button_up", sprite.Art);
    }

    [Fact]
    public void Sprites_with_one_material_share_its_texture_offset()
    {
        var world = new World();
        var a = world.Create("a").AddComponent<Sprite>();
        var b = world.Create("b").AddComponent<Sprite>();
        var own = world.Create("c").AddComponent<Sprite>();
        // The offset belongs to the material name: writing it through one sprite moves the other
        // too. The third sprite has no material set and keeps an offset of its own.
        a.Material = b.Material = "road";
        a.TextureOffset = new Vector2(0.25f, 0);
        own.TextureOffset = new Vector2(0.5f, 0);
        Assert.Equal(new Vector2(0.25f, 0), b.TextureOffset);
        Assert.Equal(new Vector2(0.5f, 0), own.TextureOffset);
    }

    // ------------------------------------------------------------ sprite animator

    private static (HeadlessHost Host, Sprite Sprite, SpriteAnimator Animator) Flipbook()
    {
        var host = NewHost();
        var o = host.World.Create("flag");
        var sprite = o.AddComponent<Sprite>();
        var animator = o.AddComponent<SpriteAnimator>();
        // The first clip added becomes the default, so swapping these two lines would change what
        // Play() without a name starts.
        animator.AddClip(new SpriteClip { Name = "wave", Fps = 10, Loop = true, Frames = ["a", "b", "c"] });
        animator.AddClip(new SpriteClip { Name = "drop", Fps = 10, Loop = false, Frames = ["x", "y"] });
        return (host, sprite, animator);
    }

    [Fact]
    public void A_sprite_animator_shows_frames_at_its_rate_and_a_looping_clip_starts_again()
    {
        var (host, sprite, animator) = Flipbook();
        Assert.Equal("wave", animator.DefaultClip);
        animator.Play();
        Assert.Equal("a", sprite.Art);
        // At 10 frames a second each picture lasts 0.1 s. The checks fall mid-picture, at 0.15,
        // 0.25 and 0.35 s, to stay clear of the boundaries; the last is 0.05 s into the second
        // pass, hence "a" again.
        host.RunSeconds(0.15);
        Assert.Equal("b", sprite.Art);
        host.RunSeconds(0.1);
        Assert.Equal("c", sprite.Art);
        host.RunSeconds(0.1);
        Assert.Equal("a", sprite.Art);
        Assert.True(animator.IsPlaying);
    }

    [Fact]
    public void A_clip_played_by_name_that_does_not_loop_stops_on_its_last_frame_and_stop_freezes()
    {
        var (host, sprite, animator) = Flipbook();
        animator.Play("drop");
        host.RunSeconds(1);
        Assert.Equal("y", sprite.Art);
        Assert.False(animator.IsPlaying);

        animator.Play("wave");
        host.RunSeconds(0.15);
        animator.Stop();
        // Stop keeps the picture shown at 0.15 s; the further second must not advance it.
        host.RunSeconds(1);
        Assert.Equal("b", sprite.Art);

        // An unknown clip name does not throw; it leaves one warning in the world's log.
        animator.Play("nothing");
        Assert.Equal(1, host.World.Log.WarningCount);
    }

    // ------------------------------------------------------------ animator

    private sealed class Demolition : Behaviour
    {
        public List<double> Completed = new();

        /// <summary>
        /// Called by the animator through the method name in an AnimationEvent, so it has no direct
        /// caller here. The world time is stored, but the tests only count the entries.
        /// </summary>
        public void completed() => Completed.Add(World.Time);
    }

    /// <summary>
    /// Builds a house whose roof is a child, with an empty "idle" state added first and so the
    /// default. The roof is authored at y 3 while its first key is 2, which lets a test tell the
    /// authored pose from the clip's start. A track without a Target drives the animator's own
    /// object, here the house's rotation.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, GameObject Home, GameObject Roof, Demolition Script) Building()
    {
        var host = NewHost();
        var home = host.World.Create("Home");
        var roof = host.World.Create("Roof", 0, 3, parent: home);
        var roofSprite = roof.AddComponent<Sprite>();
        roofSprite.SetWhite(1);
        var script = home.AddComponent<Demolition>();
        var animator = home.AddComponent<Animator>();
        animator.AddState(new AnimationClip { Name = "idle", Length = 0.1f });
        animator.AddState(new AnimationClip
        {
            Name = "demolish",
            Length = 2,
            Tracks =
            [
                new AnimationTrack { Target = "Roof", Property = AnimatedProperty.Y, Keys = [(0, 2), (1.5f, -1)] },
                new AnimationTrack { Target = "Roof", Property = AnimatedProperty.Alpha, Keys = [(1.5f, 1), (2, 0)] },
                new AnimationTrack { Property = AnimatedProperty.Rotation, Keys = [(0, 0), (2, 10)] },
            ],
            Events = [new AnimationEvent { Time = 2, Method = nameof(Demolition.completed) }],
        });
        // A disabled animator applies nothing, so the roof stays at its authored height until a
        // test enables it.
        animator.Enabled = false;
        return (host, animator, home, roof, script);
    }

    [Fact]
    public void An_animator_plays_a_state_over_the_object_and_its_children_and_its_event_calls_the_named_method_once()
    {
        var (host, animator, home, roof, script) = Building();
        host.RunSeconds(1);
        Assert.Equal(3, roof.LocalPosition.Y); // disabled as authored: nothing moves

        animator.Play("demolish");
        animator.Enabled = true;
        // At 0.75 s the roof is half way through its 1.5 s key span from 2 to -1, giving 0.5, and
        // the rotation is 0.75 / 2 of 10, giving 3.75.
        host.RunSeconds(0.75);
        Near(0.5f, roof.LocalPosition.Y);
        Near(3.75f, home.Rotation);
        // 2.25 s in total passes the clip's end at 2 s: the last keys hold, and the event placed
        // exactly at the end must still fire, once.
        host.RunSeconds(1.5);
        Assert.Equal(-1, roof.LocalPosition.Y);
        Assert.Equal(0, roof.GetComponent<Sprite>()!.Alpha);
        Assert.Single(script.Completed);
        Assert.True(animator.IsFinished);
        host.RunSeconds(1);
        Assert.Single(script.Completed);
    }

    [Fact]
    public void Rebind_puts_the_authored_pose_back_and_returns_to_the_default_state()
    {
        var (host, animator, home, roof, _) = Building();
        animator.Enabled = true;
        animator.Play("demolish");
        host.RunSeconds(1);
        // Takes effect at once, without a frame: height returns to the authored 3, not to the
        // first key's 2. The idle state has no tracks, so the later half second leaves the pose
        // alone.
        animator.Rebind();
        Assert.Equal(3, roof.LocalPosition.Y);
        Assert.Equal(0, home.Rotation);
        Assert.Equal(1, roof.GetComponent<Sprite>()!.Alpha);
        Assert.Equal("idle", animator.Current?.Name);
        host.RunSeconds(0.5);
        Assert.Equal(3, roof.LocalPosition.Y);
    }

    [Fact]
    public void A_looping_state_fires_its_event_on_every_pass()
    {
        var host = NewHost();
        var o = host.World.Create("o");
        var script = o.AddComponent<Demolition>();
        var animator = o.AddComponent<Animator>();
        animator.AddState(new AnimationClip
        {
            Name = "spin", Length = 0.5f, Loop = true,
            Events = [new AnimationEvent { Time = 0.25f, Method = nameof(Demolition.completed) }],
        });
        // The single state starts by itself. Passes of 0.5 s put the event at 0.25, 0.75, 1.25 and
        // 1.75 s, four in all.
        host.RunSeconds(2);
        Assert.Equal(4, script.Completed.Count);
    }

    // ------------------------------------------------------------ audio source

    private sealed class RecordingAudio : IAudioOutput
    {
        /// <summary>
        /// Holds the calls in order as text; volume changes are left out so that they cannot
        /// disturb the comparisons.
        /// </summary>
        public readonly List<string> Calls = new();
        private int _next;

        public int Play(string sound, bool loop, float volume)
        {
            Calls.Add($"play {sound}");
            // Handles count up from 0, which is why the expected calls name handle 0 for the first
            // sound.
            return _next++;
        }

        public void Pause(int handle) => Calls.Add($"pause {handle}");
        public void Resume(int handle) => Calls.Add($"resume {handle}");
        public void Stop(int handle) => Calls.Add($"stop {handle}");
        public void SetVolume(int handle, float volume) { }
    }

    /// <summary>
    /// Builds its own world rather than using NewHost, since the recording output has to be passed
    /// in with the platform services.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source, RecordingAudio Output) Speaker(bool loop = false)
    {
        var output = new RecordingAudio();
        var world = new World(new PlatformServices { Audio = output }) { RethrowScriptErrors = true };
        var source = world.Create("click").AddComponent<AudioSource>();
        source.Sound = "click"; // the empty catalog gives every sound one second
        source.Loop = loop;
        return (new HeadlessHost(world), source, output);
    }

    [Fact]
    public void A_sound_that_does_not_loop_stops_playing_after_its_duration()
    {
        var (host, source, _) = Speaker();
        source.Play();
        Assert.True(source.IsPlaying);
        // 59 frames are just under the sound's one second and 61 just over, so the end is pinned
        // down without testing the exact frame.
        host.RunFrames(59);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);
        Assert.False(source.IsPlaying);
        Assert.Equal([(0.0, "click", "click")], host.World.SoundsStarted);
    }

    [Fact]
    public void A_looping_sound_plays_on_and_pause_then_play_resumes_where_it_was()
    {
        var (host, source, output) = Speaker(loop: true);
        source.Play();
        host.RunSeconds(5);
        Assert.True(source.IsPlaying);
        source.Pause();
        Assert.False(source.IsPlaying);
        // Play after Pause continues the same handle, so the output receives "resume 0" and not a
        // second "play click".
        source.Play();
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(["play click", "pause 0", "resume 0", "stop 0"], output.Calls);
    }

    [Fact]
    public void A_paused_sound_keeps_its_remaining_time()
    {
        var (host, source, _) = Speaker();
        source.Play();
        host.RunSeconds(0.5);
        source.Pause();
        // Paused time does not count: 0.5 + 0.45 s is still inside the one second, and another 0.1
        // s passes it, whatever the two seconds between.
        host.RunSeconds(2);
        source.Play();
        host.RunSeconds(0.45);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_sound_stops_when_its_object_is_destroyed()
    {
        var (host, source, output) = Speaker(loop: true);
        source.Play();
        source.GameObject.Destroy();
        // The sound loops, so only the destruction can end it; one frame is run before the stop is
        // checked.
        host.RunFrames(1);
        Assert.Equal(["play click", "stop 0"], output.Calls);
    }

    // ------------------------------------------------------------ particles

    [Fact]
    public void A_particle_emitter_plays_at_its_object_and_stop_lets_the_live_particles_fade_out()
    {
        var host = NewHost();
        var o = host.World.Create("Smoke", 4, -2);
        var emitter = o.AddComponent<ParticleEmitter>();
        // With speed 0 the particles stay where they were born, so their positions show the
        // emitter's place, and one fixed lifetime makes the counts predictable.
        emitter.Settings = new ParticleSettings { Rate = 30, Looping = true, LifetimeMin = 0.5f, LifetimeMax = 0.5f, SpeedMin = 0, SpeedMax = 0 };
        host.RunSeconds(0.5);
        Assert.False(emitter.IsPlaying);
        Assert.Equal(0, emitter.AliveCount);

        emitter.Play();
        host.RunSeconds(0.4);
        Assert.True(emitter.IsPlaying);
        // 30 a second for 0.4 s is about 12, and none has yet reached its 0.5 s lifetime; the
        // range allows for frame rounding.
        Assert.InRange(emitter.AliveCount, 10, 13);
        foreach (var p in emitter.Simulation.Particles) Near(new Vector3(4, -2, 0), new Vector3(p.Position, 0));

        emitter.Stop();
        Assert.False(emitter.IsPlaying);
        Assert.True(emitter.AliveCount > 0);
        // Longer than the 0.5 s lifetime, so even a particle born just before Stop is gone.
        host.RunSeconds(0.6);
        Assert.Equal(0, emitter.AliveCount);
    }
}
