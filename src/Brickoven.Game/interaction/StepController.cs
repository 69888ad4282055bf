using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Game.Shell;

namespace Brickoven.Game.Interaction;

/// <summary>
/// What the thirteen step controllers share: the Next button that comes in when the step is done,
/// and the way on to the following step through the loading screen.
/// </summary>
public abstract class StepController : Behaviour
{
    /// <summary>The scene this step's Next button leads to (its own index + 1).</summary>
    protected abstract int NextScene { get; }

    /// <summary>Shows "Next", enables its button and sets it rocking.</summary>
    protected void BringInNext(string name = "Next")
    {
        this.Show(name);
        this.SetButtonEnabled(name, true);
        var next = FindRequired(name);
        if (next.GetComponent<ButtonEffect>() == null) next.AddComponent<ButtonEffect>();
    }

    public void clickNext() => SceneFlow.GoTo(World, NextScene);
}
