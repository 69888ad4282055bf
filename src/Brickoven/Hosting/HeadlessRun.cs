using System.Diagnostics;
using Brickoven.Autoplay;
using Brickoven.Engine;
using Brickoven.Engine.Hosting;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// Plays the world without a window on the simulated clock, as fast as the machine goes, with the
/// built-in player. Ends when the player is stuck, the rounds are played, a scene fails to open, the
/// time limit is reached, the game quits, a signal stops it, or a scene runs far longer than any step should.
/// </summary>
public sealed class HeadlessRun
{
    /// <summary>No scene of the game needs this long; a player still trying to finish one after it is stuck.</summary>
    public const double StuckAfterSeconds = 20 * 60;

    private readonly World _world;
    private readonly IRunPlayer _player;
    private readonly RunMonitor _monitor;
    private readonly RunRecorder _recorder;
    private readonly Func<bool> _quitRequested;
    private readonly Func<string?> _stopSignal;

    public HeadlessRun(World world, AutoPlayer player, RunMonitor monitor, RunRecorder recorder, Func<bool> quitRequested)
        : this(world, new AutoplayRunPlayer(player), monitor, recorder, quitRequested)
    {
    }

    /// <param name="stopSignal">The signal that asked the process to stop, or null (see <see cref="StopSignal"/>).</param>
    public HeadlessRun(World world, IRunPlayer player, RunMonitor monitor, RunRecorder recorder, Func<bool> quitRequested,
        Func<string?>? stopSignal = null)
    {
        _stopSignal = stopSignal ?? (() => null);
        _world = world;
        _player = player;
        _monitor = monitor;
        _recorder = recorder;
        _quitRequested = quitRequested;
    }

    /// <summary>Runs to the end; returns the failure that stopped it, or null for a run that ended well.</summary>
    public string? Run()
    {
        var host = new HeadlessHost(_world);
        var clock = new Stopwatch();
        while (true)
        {
            if (_monitor.SceneFailure is { } failed) return $"a scene could not be opened: {failed}";
            if (_player.Failure is { } stuck) return $"the player is stuck: {stuck}";
            if (_monitor.RoundsComplete) { _recorder.EndReason = $"{_monitor.RoundsDone} round(s) played"; return null; }
            if (_monitor.TimeUp) { _recorder.EndReason = "time limit reached"; return null; }
            if (_stopSignal() is { } signal) { _recorder.EndReason = StopSignal.EndReason(signal); return null; }
            if (_quitRequested()) { _recorder.EndReason = "the game quit"; return null; }
            if (_world.Time - _player.FinishingSceneSince(_world) > StuckAfterSeconds)
                return $"still in scene {_world.CurrentSceneIndex} {_world.CurrentSceneName} after {StuckAfterSeconds:F0} s of game time";

            var allocated = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            _player.BeforeFrame();
            if (_player.Failure is { } failure) return $"the player is stuck: {failure}";
            host.Frame();
            _recorder.Frame(clock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
        }
    }
}
