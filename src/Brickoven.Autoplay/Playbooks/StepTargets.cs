using System.Numerics;
using Brickoven.Game.Shell;
using Brickoven.Game.Steps;

namespace Brickoven.Autoplay.Playbooks;

/// <summary>A rub: where the finger goes, over and over while it holds the tool, and how many frames each leg takes.</summary>
public sealed record RubStroke(IReadOnlyList<Vector2> FingerPoints, int FramesPerSegment);

/// <summary>
/// Where the steps' items go and how their tools are rubbed: what the built-in player and the
/// keyboard player both need to know about a step, kept in one place. Most items go to a companion
/// object named after them with an "a" (S1 to S1a, item3 to item3a); the rest are named here.
/// </summary>
public static class StepTargets
{
    // The middle of the rectangles over the mixer drum's mouth in which the bag and the bucket tip in.
    public static readonly Vector2 BagOverMouth = new(-7.085f, 0.99f);
    public static readonly Vector2 BucketOverMouth = new(-7.18f, 1.09f);

    public static readonly Vector2 OverBowl = new(0.8f, -0.4f);
    public static readonly Vector2 IntoBowl = new(-0.6f, 0.2f);
    public static readonly Vector2 OverBoard = new(-0.5f, -0.9f);
    public static readonly Vector2 InSauce = new(3.1f, -1.7f);
    public static readonly Vector2 OverBase = new(0f, -1.6f);
    public static readonly Vector2 OverPizza = new(0f, -0.9f);

    private static readonly Vector3[] Chambers = { scene9.Lid1Shut, scene9.Lid2Shut };

    /// <summary>
    /// Where the item's own position should arrive for the step to take it now, or null when the
    /// scene names no place for it.
    /// </summary>
    public static Vector2? PlaceFor(PlayContext c, string item)
    {
        switch (c.World.CurrentSceneIndex, item)
        {
            case (3, "Cement"): return BagOverMouth;
            case (3, "Bucket"): return BucketOverMouth;
            case (4, "moving"): return c.Find("Layer" + GameManager.Instance.Count) is { } bed ? c.PositionOf(bed.Name) : null;
            case (5, "Kandi"): return BladeOnto(c, CementScene.PatchName(GameManager.Instance.Count2));
            case (10, "MilkJug" or "Floor"): return OverBowl;
            case (10, "Egg1"): return IntoBowl;
            case (11, "Bowl"): return OverBoard;
            // The stick carries the drag twice; its sauce tells the two stages apart.
            case (12, "Stick"): return c.IsShown("StickLayer") ? OverBase : InSauce;
            case (12, "VegeBowl"): return OverPizza;
            case (13, "pizza1"): return new Vector2(Chambers[0].X, Chambers[0].Y);
            case (13, "pizza2"): return new Vector2(Chambers[1].X, Chambers[1].Y);
        }
        var companion = item + "a";
        return c.Find(companion) is { IsDestroyed: false } ? c.PositionOf(companion) : null;
    }

    /// <summary>Where the plastering trowel must be for its blade to sit in the middle of the patch.</summary>
    private static Vector2? BladeOnto(PlayContext c, string patch)
    {
        if (c.Find("KandiCollider") is not { } blade || c.Find(patch) == null) return null;
        var b = blade.LocalPosition;
        return c.PositionOf(patch) - new Vector2(b.X, b.Y);
    }

    /// <summary>A button of a step that works while it is held (the demolition pedal drives the crane while it is down).</summary>
    public static bool IsHeldButton(PlayContext c, string name) => (c.World.CurrentSceneIndex, name) is (2, "Play");

    /// <summary>The rub the tool does now, or null when it is not a tool that is rubbed (or has nothing left to rub).</summary>
    public static RubStroke? RubFor(PlayContext c, string tool)
    {
        switch (c.World.CurrentSceneIndex, tool)
        {
            case (5, "Planner"):
                if (FirstRough(c) is not { } section) return null;
                var stops = section.Patches.Select(c.PositionOf).ToList();
                // Back and forth through every patch; each arrival in a patch is a fresh entry.
                return Sweep(c, "Planner", "PlannerCollider", stops.Concat(Enumerable.Reverse(stops).Skip(1)), 6);
            case (6, "Brush"):
            {
                // Sweeps the tip across the lower middle of the wall.
                var wall = c.PositionOf("Wall");
                return Sweep(c, "Brush", "BrushCollider", new[] { new Vector2(-3, -2), new Vector2(3, -1), new Vector2(-3, 0), new Vector2(3, 1) }.Select(p => wall + p), 20);
            }
            case (8, "Brush"):
            {
                // Up-and-down strokes of the drum across the wall.
                var wall = c.PositionOf("Wall");
                var strokes = new[] { new Vector2(-3.5f, 2f), new Vector2(-2f, -2f), new Vector2(0f, 2f), new Vector2(2f, -2f), new Vector2(3.5f, 2f) };
                return Sweep(c, "Brush", "BrushCollider", strokes.Select(p => wall + p), 20);
            }
            case (10, "Beater"):
            {
                var grip = c.GripOf("Beater") - c.PositionOf("Beater");
                var box = s6_Drag1.InBowl;
                var centre = new Vector2((box.MinX + box.MaxX) / 2, (box.MinY + box.MaxY) / 2);
                var round = Enumerable.Range(0, 8)
                    .Select(i => centre + new Vector2(MathF.Cos(i * MathF.PI / 4) * 0.6f, MathF.Sin(i * MathF.PI / 4) * 0.25f) + grip)
                    .ToList();
                return new RubStroke(round, 5);
            }
            case (11, "Belna"):
            {
                // A little past both ends of the line: the pin stops at the ends, the finger may go on.
                var line = s7_Drag1.PinLine;
                return new RubStroke(new[] { new Vector2(0, line.MaxY + 0.1f), new Vector2(0, line.MinY - 0.1f) }, 14);
            }
            case (12, "Chees"):
            {
                // Up over the grater's face and back down.
                var rest = c.PositionOf("Chees");
                return new RubStroke(new[] { rest + new Vector2(-0.1f, 0.6f), rest + new Vector2(0.05f, -0.05f) }, 10);
            }
        }
        return null;
    }

    /// <summary>The first plastering section whose plaster is not yet solid.</summary>
    public static WallSection? FirstRough(PlayContext c)
    {
        foreach (var section in CementScene.Sections)
            if (c.AlphaOf(section.Plaster) < 1f) return section;
        return null;
    }

    /// <summary>
    /// A rub for a tool that works with a part of its own (a brush's tip, a float's face: a child
    /// object): the points are where that part should pass, and the finger goes where it must for
    /// the part to be there.
    /// </summary>
    private static RubStroke Sweep(PlayContext c, string tool, string workingPart, IEnumerable<Vector2> partPoints, int framesPerSegment)
    {
        var part = c.Get(workingPart).LocalPosition;
        var partToFinger = c.GripOf(tool) - c.PositionOf(tool) - new Vector2(part.X, part.Y);
        return new RubStroke(partPoints.Select(p => p + partToFinger).ToList(), framesPerSegment);
    }
}
