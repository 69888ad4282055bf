namespace Brickoven.Game.Shell;

/// <summary>
/// The game's shared state for the whole run: which scene the loading screen opens next, and the
/// counters the play steps use as step numbers. Created on first use and never replaced, so its
/// values survive every scene change. Nothing here is stored on disk.
/// </summary>
public sealed class GameManager
{
    private static GameManager? _instance;

    /// <summary>Loading screens run so far in this process; an odd count after a run asks for an interstitial.</summary>
    public static int CounterAdNumber;

    public static GameManager Instance => _instance ??= new GameManager();

    private GameManager() { }

    /// <summary>Build index of the scene the loading screen opens when its bar is full.</summary>
    public int sceneNumber;

    public int Demo;
    public int Bricks;
    public int Count;
    public int Count2;
    public int itemCount;
    public int kitchenItem;
    public int Roller;
    public int Cash1Count;
    public int Cash2Count;
    public int DoughCounter;

    /// <summary>The spreading stick waits to be dipped into the sauce.</summary>
    public bool stick1;

    /// <summary>The loaded stick waits to spread the sauce.</summary>
    public bool stick2;

    public int CheesCount;
    public int Piza;

    /// <summary>
    /// Puts every step counter back to 0 (and both stick flags to false) so the next pass starts each
    /// step from its beginning. The serving step calls this when it offers Home and Replay.
    /// <see cref="sceneNumber"/> and <see cref="CounterAdNumber"/> keep counting.
    /// </summary>
    public void ResetStepCounters()
    {
        Bricks = 0;
        Count = 0;
        Count2 = 0;
        itemCount = 0;
        DoughCounter = 0;
        CheesCount = 0;
        kitchenItem = 0;
        Cash1Count = 0;
        Cash2Count = 0;
        Roller = 0;
        Demo = 0;
        Piza = 0;
        stick1 = false;
        stick2 = false;
    }

    /// <summary>
    /// A fresh run's state for the next test: the state is process-wide, exactly as in the game.
    /// The once-a-run consent mark is part of the run, so it goes back too.
    /// </summary>
    internal static void ResetForTests()
    {
        _instance = null;
        CounterAdNumber = 0;
        GameConstants.firstTimeCheck = false;
    }
}
