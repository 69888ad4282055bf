using System.Numerics;
using Brickoven.Autoplay.Playbooks;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Game.Ads.TestNetwork;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;

namespace Brickoven.Autoplay.Keys;

/// <summary>
/// What takes input now, read from the scene as a person sees it: every push button a press would
/// reach, every item whose drag a press would start (a tool that is rubbed, where the steps say so),
/// and, while something drawn over the game takes the pointer, that overlay's buttons only. Nothing
/// here is written per step: the places items go and the rubs come from <see cref="StepTargets"/>.
/// </summary>
public static class FocusTargets
{
    /// <summary>The things that take input now, in reading order (rows from the top, left to right in a row).</summary>
    public static List<FocusTarget> Takers(PlayContext c)
    {
        var list = new List<FocusTarget>();
        var world = c.World;
        if (c.IsBlockedByOverlay)
        {
            AddOverlay(c, list);
            return list;
        }
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<BoxCollider>() is not { IsLive: true }) continue;
            if (HasLiveDrag(o))
            {
                if (!IsSeen(o) || !c.PressReaches(o)) continue;
                list.Add(FocusTarget.OfObject(StepTargets.RubFor(c, o.Name) != null ? TargetKind.Rub : TargetKind.Item, o));
            }
            else if ((o.GetComponent<ZorvButton>() != null || o.GetComponent<UiButton>() != null) && c.IsPressable(o))
                list.Add(StepTargets.IsHeldButton(c, o.Name) ? FocusTarget.Latching(o) : FocusTarget.OfObject(TargetKind.Button, o));
        }
        SortForReading(world, list);
        return list;
    }

    /// <summary>
    /// The places a carried item can go now: where the step takes it (if the scene names one), then
    /// back where it was picked up (the step's own rules send it home when let go there).
    /// </summary>
    public static List<FocusTarget> Places(PlayContext c, GameObject item, Vector2 pickedUpAt)
    {
        var size = item.GetComponent<BoxCollider>() is { } col ? col.WorldRect.Max - col.WorldRect.Min : new Vector2(1, 1);
        var list = new List<FocusTarget>(2);
        if (StepTargets.PlaceFor(c, item.Name) is { } place) list.Add(FocusTarget.OfPlace("place", place + ColliderOffset(item), size));
        list.Add(FocusTarget.OfPlace("back", pickedUpAt + ColliderOffset(item), size));
        return list;
    }

    /// <summary>
    /// The one a child most likely wants next: Next, else the first item or tool, else the button
    /// that takes the game on (Play, Home), else the first button.
    /// </summary>
    public static FocusTarget? Suggested(IReadOnlyList<FocusTarget> takers)
    {
        FocusTarget? firstItem = null, onward = null, firstButton = null;
        foreach (var t in takers)
        {
            if (t.Kind == TargetKind.Button && t.Key == "Next") return t;
            if (t.Kind is TargetKind.Item or TargetKind.Rub or TargetKind.Place) firstItem ??= t;
            else if (t.Key is "Play" or "Home") onward ??= t;
            else firstButton ??= t;
        }
        return firstItem ?? onward ?? firstButton;
    }

    private static readonly string[] PageControls =
    {
        GrownUpsPage.BackName, GrownUpsPage.SoundName, GrownUpsPage.VolumeDownName, GrownUpsPage.VolumeUpName,
        GrownUpsPage.FullScreenName, GrownUpsPage.AdsName, GrownUpsPage.CheckName, GrownUpsPage.ForgetName,
        GrownUpsPage.ScanningName, GrownUpsPage.PaceFasterName, GrownUpsPage.PaceSlowerName,
    };

    private static void AddOverlay(PlayContext c, List<FocusTarget> list)
    {
        // The check comes first: it may stand in front of the page.
        if (GrownUpCheck.OpenIn(c.World) == null && GrownUpsPage.OpenIn(c.World) != null)
        {
            foreach (var name in PageControls)
                if (c.Find(name) is { ActiveInHierarchy: true } o && o.GetComponent<BoxCollider>() is { IsLive: true })
                    list.Add(FocusTarget.OfObject(TargetKind.Button, o));
            SortForReading(c.World, list);
            return;
        }
        if (GrownUpCheck.OpenIn(c.World) != null)
        {
            // A grown-up may hold the marked button with a key too; the way back comes second.
            if (c.Find(GrownUpCheck.HoldName) is { } hold) list.Add(FocusTarget.OfObject(TargetKind.Button, hold, hold: true));
            if (c.Find(GrownUpCheck.BackName) is { } back) list.Add(FocusTarget.OfObject(TargetKind.Button, back));
            return;
        }
        if (AdCloser.AdButton(c) is not { } b) return;
        // The consent question is the grown-up's to answer either way; the ring nudges to neither, so
        // the two answers come as they stand, left to right.
        if (TestAdPlatform.Of(c.World)?.Screen?.Dialog is { } dialog) list.Add(OnScreen("the consent dialog's no", TestAdLayout.DialogNo, dialog.AsksToHold));
        list.Add(OnScreen(b.What, b.Rect, b.Hold));
    }

    private static FocusTarget OnScreen(string what, AdRect r, bool hold) => FocusTarget.OnScreen(what, new Vector2(r.X, r.Y), new Vector2(r.Right, r.Bottom), hold);

    internal static bool HasLiveDrag(GameObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is DragBase { Enabled: true, IsRemoved: false }) return true;
        return false;
    }

    private static bool IsSeen(GameObject o) => o.GetComponent<Sprite>() is not { } s || s.Tint.A > 0.01f;

    // The ring for a place sits where the item's collider will be once its position is at the place.
    private static Vector2 ColliderOffset(GameObject item)
    {
        if (item.GetComponent<BoxCollider>() is not { } c) return Vector2.Zero;
        var (min, max) = c.WorldRect;
        return (min + max) / 2 - new Vector2(item.Position.X, item.Position.Y);
    }

    /// <summary>Rows of 90 screen pixels from the top, left to right within a row.</summary>
    private static void SortForReading(World world, List<FocusTarget> list)
    {
        if (list.Count < 2) return;
        var keyed = list.Select(t => (t, c: t.ScreenCentre(world))).OrderBy(x => MathF.Floor(x.c.Y / 90)).ThenBy(x => x.c.X).Select(x => x.t).ToList();
        list.Clear();
        list.AddRange(keyed);
    }
}
