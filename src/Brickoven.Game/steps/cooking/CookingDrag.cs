using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Game.Interaction;

namespace Brickoven.Game.Steps;

/// <summary>A box in world x and y: a tool's spot (all bounds exclusive) or where a held tool is kept (inclusive).</summary>
public readonly record struct WorldBox(float MinX, float MaxX, float MinY, float MaxY)
{
    /// <summary>Strictly inside: a tool exactly on a bound is not in its spot.</summary>
    public bool Holds(Vector3 p) => DragBase.IsInRect(p, MinX, MaxX, MinY, MaxY);

    public Vector3 Clamp(Vector3 p) => new(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinY, MaxY), 0);
}

/// <summary>
/// What a cooking drag does with one tool. The drags tell their tools apart by scene-object name and
/// look the description up on every press, drag step and release, so a tool whose stage changes
/// (the spreading stick) can answer with another description.
/// </summary>
public sealed class CookingTool<TStep> where TStep : StepController
{
    /// <summary>The tool's hint marker: hidden while it is held, shown again when it is let go.</summary>
    public required string Marker { get; init; }

    /// <summary>Where the press puts the hint arrow "Arrow" (the tool's spot); null leaves the arrow alone.</summary>
    public Vector2? HintAt { get; init; }

    /// <summary>An object whose sprite animation runs while the tool is held (its default clip).</summary>
    public string? Animation { get; init; }

    /// <summary>A sprite drawn just above the held tool (one order higher) from the press on.</summary>
    public string? LayerAbove { get; init; }

    /// <summary>Keeps the held tool inside this box (bounds inclusive).</summary>
    public WorldBox? Keep { get; init; }

    /// <summary>The tool's spot: reaching it ends the drag. Null for tools whose contacts do the work.</summary>
    public WorldBox? Spot { get; init; }

    /// <summary>The diagnostic line written when the tool is in its spot.</summary>
    public string DebugLine { get; init; } = "";

    /// <summary>Local position (relative to the authored parent) the tool settles at in its spot.</summary>
    public Vector3? SettleAt { get; init; }

    /// <summary>Local scale the tool takes in its spot.</summary>
    public Vector3? SettleScale { get; init; }

    /// <summary>The controller's next move once the tool is in its spot.</summary>
    public Action<TStep>? OnSpot { get; init; }

    /// <summary>False for a tool whose marker stays hidden after a release (the cheese).</summary>
    public bool MarkerBackOnRelease { get; init; } = true;
}

/// <summary>
/// The drag of the cooking steps: the standard carrying without a companion target or proximity
/// test. Pressed, a known tool is raised to order 100, clicks, hides its marker and may point the
/// hint arrow at its spot; held, it follows the finger at z 0 (kept in its box if it has one) and,
/// strictly inside its spot, settles there, hands over to the controller and drops the component;
/// let go, it goes back to where the component started. Any other object only follows the finger.
/// Each step's class lists its tools in <see cref="ToolFor"/>; the controller is the behaviour
/// <typeparamref name="TStep"/> on the scene object of the same name.
/// </summary>
public abstract class CookingDrag<TStep> : DragComponent where TStep : StepController
{
    protected override int HeldOrder => 100;

    /// <summary>The description of the tool with this name (in its current stage), or null.</summary>
    protected abstract CookingTool<TStep>? ToolFor(string name);

    protected TStep Step => this.ControllerOn<TStep>(typeof(TStep).Name);

    protected sealed override void OnPlaced() { }

    protected override void Press()
    {
        if (ToolFor(Name) is not { } tool) return;
        PauseTweens();
        SetOrder(HeldOrder);
        if (tool.LayerAbove != null) this.SpriteOf(tool.LayerAbove).SortingOrder = HeldOrder + 1;
        PlayClick();
        if (tool.Animation != null) FindRequired(tool.Animation).Require<SpriteAnimator>().Play();
        this.Hide(tool.Marker);
        if (tool.HintAt is { } at) downArrow(at.X, at.Y);
    }

    protected override void DragStep()
    {
        FollowPointer();
        if (ToolFor(Name) is not { } tool) return;
        if (tool.Keep is { } keep) GameObject.Position = keep.Clamp(GameObject.Position);
        if (tool.Spot is { } spot && spot.Holds(GameObject.Position)) InSpot(tool);
    }

    protected override void Release()
    {
        if (ToolFor(Name) is not { } tool) return;
        ResumeTweens();
        SetOrder(sortOrder);
        GameObject.Position = pos;
        this.SetAlpha(tool.Marker, tool.MarkerBackOnRelease ? 1f : 0f);
        this.Hide("Arrow");
        if (tool.Animation != null) StopAnimation(tool);
    }

    /// <summary>A drag step with the tool inside its spot; by default it settles there at once.</summary>
    protected virtual void InSpot(CookingTool<TStep> tool)
    {
        Log(tool.DebugLine);
        Settle(tool);
    }

    /// <summary>
    /// The tool has done its drag: it takes its place, the controller moves on, the tool gets its
    /// start order back and loses this component, and both hints go.
    /// </summary>
    protected void Settle(CookingTool<TStep> tool)
    {
        if (tool.SettleAt is { } at) GameObject.LocalPosition = at;
        if (tool.SettleScale is { } scale) GameObject.LocalScale = scale;
        tool.OnSpot?.Invoke(Step);
        SetOrder(sortOrder);
        GameObject.RemoveComponent(this);
        this.Hide("Arrow");
        this.Hide(tool.Marker);
        AfterSettled(tool);
    }

    /// <summary>What a step adds once the tool has settled (a flag, a cue).</summary>
    protected virtual void AfterSettled(CookingTool<TStep> tool) { }

    protected void StopAnimation(CookingTool<TStep> tool) =>
        FindRequired(tool.Animation!).Require<SpriteAnimator>().Stop();
}
