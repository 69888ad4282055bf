using Brickoven.Engine;

namespace Brickoven.Game.Shell;

/// <summary>
/// Waits, a frame at a time, for the answer to a request to open a web page: the desktop knows only
/// once the system's opener has finished whether a browser opened. The wait belongs to the scene it
/// was asked in, so an answer that comes after the scene has gone shows nothing in the next one.
/// </summary>
internal sealed class BrowserAnswer : Behaviour
{
    public const string ObjectName = "BrowserAnswer";

    private Task<bool> _answer = Task.FromResult(true);
    private Action _notOpened = static () => { };

    /// <summary>Runs <paramref name="notOpened"/> now or in a later frame, if the page did not open.</summary>
    public static void Await(World world, Task<bool> answer, Action notOpened)
    {
        if (answer.IsCompleted)
        {
            if (!Opened(answer)) notOpened();
            return;
        }
        var wait = world.CreateObject(ObjectName).AddComponent<BrowserAnswer>();
        wait._answer = answer;
        wait._notOpened = notOpened;
    }

    protected override void Update()
    {
        if (!_answer.IsCompleted) return;
        GameObject.Destroy();
        if (!Opened(_answer)) _notOpened();
    }

    private static bool Opened(Task<bool> answer) => answer.IsCompletedSuccessfully && answer.Result;
}
