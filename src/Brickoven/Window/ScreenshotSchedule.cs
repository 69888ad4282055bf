namespace Brickoven.Desktop.Window;

/// <summary>
/// When to save a screenshot, in game time: a moment after each scene starts (once it has settled), every
/// few seconds, and at any times asked for. At most one shot a frame; times that fall in one frame share it.
/// </summary>
public sealed class ScreenshotSchedule
{
    public const double AfterSceneEntry = 1.5;
    public const double Every = 5.0;

    private readonly List<double> _due = new();
    private double _nextPeriodic;

    public ScreenshotSchedule(IEnumerable<double>? extraTimes = null, bool periodic = true)
    {
        if (extraTimes != null) _due.AddRange(extraTimes);
        _due.Sort();
        Periodic = periodic;
        _nextPeriodic = Every;
    }

    public bool Periodic { get; }

    public void SceneEntered(double gameTime) => Add(gameTime + AfterSceneEntry);

    public void Add(double gameTime)
    {
        var at = _due.BinarySearch(gameTime);
        _due.Insert(at < 0 ? ~at : at, gameTime);
    }

    private const double eps = 1e-6;

    /// <summary>True when <see cref="IsDue"/> would be, consuming nothing.</summary>
    public bool WouldBeDue(double gameTime) =>
        (_due.Count > 0 && _due[0] <= gameTime + eps) || (Periodic && gameTime + eps >= _nextPeriodic);

    /// <summary>True when a shot is due at this game time; everything due up to now is then consumed.</summary>
    public bool IsDue(double gameTime)
    {
        var due = false;
        while (_due.Count > 0 && _due[0] <= gameTime + eps)
        {
            _due.RemoveAt(0);
            due = true;
        }
        if (Periodic && gameTime + eps >= _nextPeriodic)
        {
            while (_nextPeriodic <= gameTime + eps) _nextPeriodic += Every;
            due = true;
        }
        return due;
    }

    /// <summary>The file name of a shot: frame number, scene index and name ("000123-2-Demolition.png").</summary>
    public static string FileName(long frame, int sceneIndex, string sceneName)
    {
        var safe = new char[sceneName.Length];
        for (var i = 0; i < safe.Length; i++)
        {
            var c = sceneName[i];
            safe[i] = char.IsLetterOrDigit(c) || c is '_' or '-' ? c : '_';
        }
        return $"{frame:D6}-{sceneIndex}-{new string(safe)}.png";
    }
}
