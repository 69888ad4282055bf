using Brickoven.Engine.Components;
using Brickoven.Tests.Support;

namespace Brickoven.Tests.Steps;

/// <summary>
/// Runs a step frame by frame and tells what each frame played: the sounds started and the particle
/// bursts fired. The watched emitters are swept before every frame, so any particle alive after it
/// came from a burst of that frame (particles step last in a frame).
/// </summary>
internal sealed class CueWatch(GameRunner g, params string[] emitters)
{
    public sealed record Played(IReadOnlyList<string> Sounds, IReadOnlyList<string> Bursts)
    {
        /// <summary>The success sounds ("task", "task1" …) in the order they started.</summary>
        public string Tasks => string.Join(" ", Sounds.Where(s => s.StartsWith("task", StringComparison.Ordinal)));

        public string Particles => string.Join(" ", Bursts);
    }

    public Played Frame(Action? before = null)
    {
        foreach (var e in emitters) Emitter(e)?.Simulation.Clear();
        before?.Invoke();
        g.Host.Frame();
        // Every sound of a frame carries that frame's time.
        var now = g.World.Time;
        var sounds = g.World.SoundsStarted.Where(s => s.Time == now).Select(s => s.Object).ToList();
        return new Played(sounds, emitters.Where(e => Emitter(e)?.AliveCount > 0).ToList());
    }

    // Once the step has opened the next scene its emitters are gone.
    private ParticleEmitter? Emitter(string name) => g.World.Find(name)?.GetComponent<ParticleEmitter>();
}
