using Brickoven.Engine;

namespace Brickoven.Desktop.Hosting;

/// <summary>
/// Watches a running world for the reasons a run ends: the rounds asked for are played (a round ends
/// when the main menu opens after the serving scene), the time limit is reached, a scene would not
/// open, or the game asked to quit. Shared by the window and the headless loop.
/// </summary>
public sealed class RunMonitor
{
    private readonly World _world;
    private readonly RunRecorder _recorder;
    private readonly int _servingScene;
    private readonly int _mainMenuScene;
    private bool _sawServing;

    public RunMonitor(World world, RunRecorder recorder, int? loops, double? maxSeconds, int servingScene, int mainMenuScene)
    {
        _world = world;
        _recorder = recorder;
        Loops = loops;
        MaxSeconds = maxSeconds;
        _servingScene = servingScene;
        _mainMenuScene = mainMenuScene;
        world.SceneLoaded += OnSceneLoaded;
        world.SceneLoadFailed += e => SceneFailure ??= e.Message;
        if (world.CurrentSceneIndex >= 0) OnSceneLoaded(world.CurrentSceneIndex, world.CurrentSceneName);
        else SceneFailure = "the first scene could not be opened";
    }

    public int? Loops { get; }
    public double? MaxSeconds { get; }
    public int RoundsDone { get; private set; }

    /// <summary>Why the last scene change failed, if one did.</summary>
    public string? SceneFailure { get; private set; }

    /// <summary>Raised after a scene is entered and recorded (index, name).</summary>
    public event Action<int, string>? SceneEntered;

    private void OnSceneLoaded(int index, string name)
    {
        _recorder.SceneEntered(index, name, _world.Time);
        if (index == _servingScene) _sawServing = true;
        else if (index == _mainMenuScene && _sawServing)
        {
            _sawServing = false;
            RoundsDone++;
        }
        if (index == _mainMenuScene) _recorder.MainMenuEntered(_world, RoundsDone);
        SceneEntered?.Invoke(index, name);
    }

    public bool RoundsComplete => Loops is { } n && RoundsDone >= n;

    public bool TimeUp => MaxSeconds is { } s && _world.Time >= s - 1e-9;
}
