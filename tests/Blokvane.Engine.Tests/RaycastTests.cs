/*
 * Casts rays at unit boxes stacked along the y axis and checks which box is hit, where and how far
 * away. Layered builds a box on a given layer, and most tests cast the shared Down ray at it. No
 * frame is run in these tests, so the rays must see boxes, layers, moves and switches as they
 * stand at the time of the call.
 */
using System.Numerics;
using Blokvane.Engine.Physics;

namespace Blokvane.Engine.Tests;

public sealed class RaycastTests
{
    /// <summary>
    /// Starting at y = 10, the ray meets an unturned unit box centred at y after 10 - (y + 0.5).
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    private static BoxCollider Layered(Runtime runtime, string name, float y, int layer, bool trigger = false)
    {
        var box = Scene.Box(runtime, name, new Vector3(0, y, 0), trigger: trigger);
        // The layer is set once the collider already exists, so a cast has to go by the object's
        // layer now, not the one at creation.
        box.sceneObject.layer = layer;
        return box;
    }

    [Fact]
    public void The_nearest_hit_wins_whatever_the_creation_order()
    {
        using var host = new HeadlessHost();
        Layered(host.runtime, "far", 2, 0);
        Layered(host.runtime, "near", 6, 0);
        Layered(host.runtime, "middle", 4, 0);
        Assert.True(host.runtime.Physics.Raycast(Down, out var hit));
        Assert.Equal("near", hit.sceneObject.name);
        // The top of "near" is at 6 + 0.5 = 6.5, so the distance is 10 - 6.5 = 3.5.
        Assert.Equal(3.5f, hit.distance, 4);
        Scene.AssertNear(new Vector3(0, 6.5f, 0), hit.point);
        Scene.AssertNear(Vector3.UnitY, hit.normal);
    }

    [Theory]
    [InlineData(1 << 10, "block")]
    [InlineData(1 << 9, "platform")]
    [InlineData((1 << 9) | (1 << 10), "block")]
    [InlineData(1 << 3, null)]
    public void Only_colliders_on_the_mask_layers_are_hit(int mask, string? expected)
    {
        using var host = new HeadlessHost();
        Layered(host.runtime, "other", 8, 3 - 3); // layer 0 sits nearest, outside every mask but ~0
        Layered(host.runtime, "block", 5, 10);
        Layered(host.runtime, "platform", 1, 9);
        // The mask holds one bit per layer: 1 << 10 lets through layer 10 alone. With bits 9 and
        // 10 both set, the block at y = 5 wins over the platform at y = 1.
        bool hitSomething = host.runtime.Physics.Raycast(Down, out var hit, float.PositiveInfinity, mask);
        Assert.Equal(expected is not null, hitSomething);
        if (expected is not null) Assert.Equal(expected, hit.sceneObject.name);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_ignores_it_and_hits_the_next()
    {
        using var host = new HeadlessHost();
        // This box reaches from y = 9.5 to 10.5 and so holds the ray's start. The next box has its
        // top at 7.5, which gives the distance 2.5.
        Layered(host.runtime, "around", 10, 0);
        Layered(host.runtime, "below", 7, 0);
        Assert.True(host.runtime.Physics.Raycast(Down, out var hit));
        Assert.Equal("below", hit.sceneObject.name);
        Assert.Equal(2.5f, hit.distance, 4);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(3.49f, false)]
    [InlineData(3.51f, true)]
    public void The_length_limits_the_ray(float length, bool hits)
    {
        using var host = new HeadlessHost();
        // The top face is 3.5 from the start, so 3.49 ends just short of it and 3.51 just reaches
        // it.
        Layered(host.runtime, "block", 6, 0);
        Assert.Equal(hits, host.runtime.Physics.Raycast(Down, out _, length));
    }

    [Fact]
    public void Triggers_are_hit_but_switched_off_colliders_are_not()
    {
        using var host = new HeadlessHost();
        var trigger = Layered(host.runtime, "trigger", 6, 0, trigger: true);
        Layered(host.runtime, "solid", 3, 0);
        Assert.True(host.runtime.Physics.Raycast(Down, out var hit));
        Assert.Equal("trigger", hit.sceneObject.name);
        trigger.enabled = false;
        Assert.True(host.runtime.Physics.Raycast(Down, out hit));
        Assert.Equal("solid", hit.sceneObject.name);
        // The trigger's collider is still disabled, so switching off the solid box's object leaves
        // nothing to hit.
        hit.sceneObject.SetActive(false);
        Assert.False(host.runtime.Physics.Raycast(Down, out _));
    }

    [Fact]
    public void A_turned_box_is_hit_on_its_turned_face()
    {
        using var host = new HeadlessHost();
        var box = Layered(host.runtime, "diamond", 0, 0);
        box.transform.rotation = Rotation.Euler(0, 0, 45);
        // Seen from above, the box turned 45° about z shows an edge: its top lies at √2 / 2.
        Assert.True(host.runtime.Physics.Raycast(Down, out var hit));
        Assert.Equal(10 - (MathF.Sqrt(2) / 2), hit.distance, 3);
        var sideways = new Ray(new Vector3(0.6f, 10, 0), -Vector3.UnitY);
        Assert.True(host.runtime.Physics.Raycast(sideways, out hit));
        // From the top edge the face falls at 45°, so 0.6 to the side it lies 0.6 lower: 10 -
        // 0.707 + 0.6 = 9.893. Unturned, the box would reach only to x = 0.5 and this ray would
        // miss.
        Assert.Equal(10 - (MathF.Sqrt(2) / 2) + 0.6f, hit.distance, 3);
    }

    [Fact]
    public void A_moved_collider_is_cast_where_it_stands_now()
    {
        using var host = new HeadlessHost();
        var box = Layered(host.runtime, "block", 6, 0);
        box.transform.position = new Vector3(3, 6, 0);
        Assert.False(host.runtime.Physics.Raycast(Down, out _));
        // The top of the moved box is 3.5 below the start, well within the length of 5.
        Assert.True(host.runtime.Physics.Raycast(new Ray(new Vector3(3, 10, 0), -Vector3.UnitY), out var hit, 5));
        Assert.Equal("block", hit.sceneObject.name);
    }
}
