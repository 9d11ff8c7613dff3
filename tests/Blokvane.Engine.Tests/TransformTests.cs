/*
 * Checks how transforms combine down a parent chain: reparenting with and without keeping the
 * world placement, point conversion, refusal of cycles, and colliders following their parents. The
 * tests set placements and read them back without running a frame, so they rely on world values
 * being current right after a change. The rule behind the expected numbers is that a world point
 * is the parent's position plus the local point, scaled first and then rotated.
 */
using System.Numerics;

namespace Blokvane.Engine.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// Keeping the world placement means solving for a new local one: take the parent's position
    /// away, undo its rotation, then divide by its scale. Here the offset to undo is (1, 2, 3) −
    /// (3, −2, 5) = (−2, 4, −2). The uneven scale in the second case catches a division done before
    /// the rotation is undone, which an even scale would hide.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 2f)]
    [InlineData(2f, 0.5f, 3f)]
    public void SetParent_keeps_the_world_placement_under_a_rotated_and_scaled_parent(float sx, float sy, float sz)
    {
        using var host = new HeadlessHost();
        var parent = host.runtime.CreateObject("parent").transform;
        parent.position = new Vector3(3, -2, 5);
        parent.rotation = Rotation.Euler(30, 45, 10);
        parent.localScale = new Vector3(sx, sy, sz);
        var child = host.runtime.CreateObject("child").transform;
        var worldPos = new Vector3(1, 2, 3);
        var worldRot = Rotation.Euler(10, 20, 30);
        child.position = worldPos;
        child.rotation = worldRot;

        child.SetParent(parent);
        Assert.Same(parent, child.parent);
        Scene.AssertNear(worldPos, child.position);
        Scene.AssertSameRotation(worldRot, child.rotation);

        // Moving the parent now carries the child along.
        parent.position += new Vector3(1, 0, 0);
        Scene.AssertNear(worldPos + new Vector3(1, 0, 0), child.position);

        // Detaching must keep the placement the child has now, including the parent's move, and
        // not the one it had when attached.
        child.SetParent(null);
        Scene.AssertNear(worldPos + new Vector3(1, 0, 0), child.position);
        Scene.AssertSameRotation(worldRot, child.rotation);
    }

    [Fact]
    public void SetParent_without_keeping_the_world_placement_keeps_the_local_one()
    {
        using var host = new HeadlessHost();
        var parent = host.runtime.CreateObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Rotation.Euler(0, 90, 0);
        var child = host.runtime.CreateObject("child").transform;
        child.localPosition = new Vector3(0, 0, 1);
        child.SetParent(parent, worldPositionStays: false);
        // Compared exactly, without a tolerance, since the local value is meant to be kept and not
        // worked out again.
        Assert.Equal(new Vector3(0, 0, 1), child.localPosition);
        // The parent faces +x after a quarter turn about y, so one unit forward of it is one unit along +x.
        Scene.AssertNear(new Vector3(11, 0, 0), child.position);
    }

    /// <summary>
    /// The round trip alone would pass if both directions shared the same mistake, so the second
    /// check pins the forward formula. There the scaled point is (0.6, −2.1, 4.4) before it is
    /// rotated and moved.
    /// </summary>
    [Fact]
    public void World_and_local_points_convert_both_ways()
    {
        using var host = new HeadlessHost();
        var t = host.runtime.CreateObject("t").transform;
        t.position = new Vector3(1, 2, 3);
        t.rotation = Rotation.Euler(15, 70, -20);
        t.localScale = new Vector3(2, 3, 4);
        var local = new Vector3(0.3f, -0.7f, 1.1f);
        Scene.AssertNear(local, t.InverseTransformPoint(t.TransformPoint(local)));
        Scene.AssertNear(t.position + Vector3.Transform(local * t.localScale, t.rotation), t.TransformPoint(local));
    }

    /// <summary>
    /// The refusal must come before any link changes, so a is still a root afterwards and b's chain
    /// upward still ends.
    /// </summary>
    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_descendant()
    {
        using var host = new HeadlessHost();
        var a = host.runtime.CreateObject("a").transform;
        var b = host.runtime.CreateObject("b", a).transform;
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Null(a.parent);
    }

    /// <summary>
    /// A unit box centred at 0 has its lower x edge at −0.5, and at 5 once the parent moves, so the
    /// edge becomes 4.5.
    /// </summary>
    [Fact]
    public void Moving_a_parent_moves_colliders_below_it()
    {
        using var host = new HeadlessHost();
        var parent = host.runtime.CreateObject("parent").transform;
        var box = Scene.Box(host.runtime, "box", Vector3.Zero, parent: parent);
        Assert.Equal(0f, box.bounds.min.X + 0.5f, 5);
        parent.position = new Vector3(5, 0, 0);
        Assert.Equal(4.5f, box.bounds.min.X, 4);
    }
}
