/*
 * Checks how an object's world position, rotation and scale follow from its local values and its
 * parent's, and what changing the parent keeps. The tests set values on objects in a fresh World
 * and read others back at once, with no host and no frames, so derived values must be right
 * straight after an assignment. Angles are in degrees.
 */
using System.Numerics;
using Brickoven.Engine;
using Xunit;
using static Brickoven.Tests.Engine.EngineTestKit;

namespace Brickoven.Tests.Engine;

public class TransformTests
{
    [Fact]
    public void A_child_is_scaled_then_rotated_then_moved_by_its_parent()
    {
        var world = new World();
        var parent = world.Create("parent", 10, 5, 1);
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector3(2, 3, 1);
        var child = world.Create("child", 1, 1, 2, parent: parent);
        child.LocalRotation = 15;

        // (1, 1) scaled to (2, 3), turned 90° to (−3, 2), moved to (7, 7).
        Near(new Vector3(7, 7, 3), child.Position);
        // Rotations add up, 90 + 15, and scales multiply axis by axis without regard to the
        // child's own turn.
        Assert.Equal(105, child.Rotation);
        Assert.Equal(new Vector3(2, 3, 1), child.LossyScale);

        // Setting a world value works out the local one. This is the parent's own place, so the
        // local position becomes zero; a world rotation of 0 under a parent at 90 becomes −90, not
        // 270.
        child.Position = new Vector3(10, 5, 1);
        Near(Vector3.Zero, child.LocalPosition);
        child.Rotation = 0;
        Assert.Equal(-90, child.LocalRotation);
    }

    /// <summary>
    /// Parent rotation, x scale, y scale and z. No scale is zero, because keeping the world place
    /// means dividing by it.
    /// </summary>
    public static TheoryData<float, float, float, float> Parents => new()
    {
        { 0, 1, 1, 0 },
        { 30, 1, 1, 0 },
        { 0, 2, 0.5f, 0 },
        { -45, 1.5f, 2.5f, 0 },
        { 120, 0.8f, 1.2f, -2 },
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void Re_parenting_that_keeps_the_world_place_leaves_position_rotation_and_scale_as_seen(
        float parentRotation, float scaleX, float scaleY, float parentZ)
    {
        var world = new World();
        var parent = world.Create("parent", -3, 4, parentZ);
        parent.LocalRotation = parentRotation;
        parent.LocalScale = new Vector3(scaleX, scaleY, 1);
        var o = world.Create("o", 2.5f, -1.25f, 0.5f);
        o.LocalRotation = 20;
        o.LocalScale = new Vector3(1.5f, 1.5f, 1);

        // In the first row the local position becomes (2.5 + 3, −1.25 − 4, 0.5) = (5.5, −5.25,
        // 0.5). In the −45 row the local scale becomes (1.5 / 1.5, 1.5 / 2.5) = (1, 0.6).
        o.SetParent(parent, keepWorld: true);
        Assert.Same(parent, o.Parent);
        Near(new Vector3(2.5f, -1.25f, 0.5f), o.Position);
        Near(20, o.Rotation);
        Near(new Vector3(1.5f, 1.5f, 1), o.LossyScale);

        // And moving the parent now carries the child along.
        parent.LocalPosition += new Vector3(1, 0, 0);
        // The parent is at the root, so its own rotation does not turn the step: x goes from 2.5
        // to 3.5.
        Near(new Vector3(3.5f, -1.25f, 0.5f), o.Position);

        o.SetParent(null, keepWorld: true);
        Near(new Vector3(3.5f, -1.25f, 0.5f), o.Position);
        Near(20, o.Rotation);
        // With no parent, local and world scale are the same, so the local one can be checked
        // here.
        Near(new Vector3(1.5f, 1.5f, 1), o.LocalScale);
    }

    [Fact]
    public void Re_parenting_without_keeping_the_world_place_keeps_the_local_values()
    {
        var world = new World();
        var parent = world.Create("parent", 5, 0);
        var o = world.Create("o", 1, 2);
        o.SetParent(parent, keepWorld: false);
        Assert.Equal(new Vector3(1, 2, 0), o.LocalPosition);
        // The local (1, 2) stays, so the object jumps in the world by the parent's 5.
        Assert.Equal(new Vector3(6, 2, 0), o.Position);
        Assert.Contains(o, parent.Children);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var world = new World();
        var a = world.Create("a");
        var b = world.Create("b", parent: a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refused call must leave the tree as it was.
        Assert.Null(a.Parent);
    }

    [Fact]
    public void Rotation_is_kept_as_set_and_never_wrapped()
    {
        var world = new World();
        var o = world.Create("o");
        // Wrapping would turn −15000 into −240 and, below, 725 into 5.
        o.Rotation = -15000;
        Assert.Equal(-15000, o.Rotation);
        o.LocalRotation = 725;
        Assert.Equal(725, o.LocalRotation);
    }

    [Fact]
    public void Marking_a_child_to_survive_scene_changes_lifts_it_to_the_root_where_it_was()
    {
        var world = new World();
        var parent = world.Create("parent", 4, 4);
        parent.LocalRotation = 90;
        var o = world.Create("o", 1, 0, parent: parent);
        o.DontDestroyOnLoad();
        Assert.Null(o.Parent);
        Assert.True(o.IsPersistent);
        // (1, 0) turned by 90° is (0, 1), plus (4, 4) gives (4, 5). Keeping the local values would
        // have left it at (1, 0).
        Near(new Vector3(4, 5, 0), o.Position);
    }

    [Fact]
    public void Descendants_are_found_by_a_path_of_names()
    {
        var world = new World();
        var home = world.Create("Home");
        var roof = world.Create("Roof", parent: world.Create("Top", parent: home));
        Assert.Same(roof, home.FindDescendant("Top/Roof"));
        // Roof is a grandchild of Home, so a bare name is looked for below the direct children
        // too.
        Assert.Same(roof, home.FindDescendant("Roof"));
        Assert.Same(home, home.FindDescendant(""));
        Assert.Null(home.FindDescendant("Top/Door"));
    }
}
