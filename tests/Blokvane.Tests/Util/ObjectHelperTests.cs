/*
 * Exercises the extension methods for transforms, objects and components on a headless runtime.
 * The test class is constructed anew for each test, so objects made in one are not seen by
 * another. The transform test is one running sequence in which each step starts from the values
 * the last one left; inserting or reordering a step changes the later numbers.
 */
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;
using Tarn;

namespace Blokvane.Tests.Util;

/// <summary>Transform setters, sizes, layers and component switches on real scene objects.</summary>
public sealed class ObjectHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Setters_touch_one_axis_and_keep_the_others()
    {
        var parent = _host.runtime.CreateObject("parent");
        // Offsetting the parent by 10 on x makes world and local x differ, so a setter that mixes
        // up the two spaces fails.
        parent.transform.position = new Vector3(10, 0, 0);
        var t = _host.runtime.CreateObject("child", parent.transform).transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.localScale = new Vector3(1, 2, 3);

        t.SetLocalPositionY(5);
        Assert.Equal(new Vector3(1, 5, 3), t.localPosition);
        t.SetPositionX(0);
        // World x 0 under a parent at 10 is local 0 - 10 = -10.
        Assert.Equal(new Vector3(-10, 5, 3), t.localPosition);
        t.AddPositionZ(2);
        t.AddPositionX(1);
        // World x goes 0 + 1 = 1 and z goes 3 + 2 = 5; the parent adds nothing on y or z.
        Assert.Equal(new Vector3(1, 5, 5), t.position);
        t.SetPositionY(-1);
        t.SetPositionZ(0);
        t.AddPositionY(0.5f);
        // y is set to -1 and then raised by 0.5, giving -0.5, while x keeps its 1.
        Assert.Equal(new Vector3(1, -0.5f, 0), t.position);
        t.SetLocalPositionX(2);
        t.SetLocalPositionZ(7);
        Assert.Equal(new Vector3(2, -0.5f, 7), t.localPosition);
        t.SetLocalScaleX(4);
        t.SetLocalScaleY(5);
        t.SetLocalScaleZ(6);
        Assert.Equal(new Vector3(4, 5, 6), t.localScale);
    }

    [Fact]
    public void Size_prefers_the_renderer_then_the_collider_then_the_scale()
    {
        var both = _host.runtime.CreateObject("both");
        both.transform.localScale = new Vector3(2, 3, 4);
        // The collider's size differs from the scale on purpose: only a result taken from the
        // renderer can match (2, 3, 4).
        both.AddComponent<BoxCollider>().size = new Vector3(5, 5, 5);
        both.AddComponent<MeshRenderer>();
        AssertNear(new Vector3(2, 3, 4), both.Size());

        var collider = _host.runtime.CreateObject("collider");
        collider.AddComponent<BoxCollider>().size = new Vector3(5, 6, 7);
        AssertNear(new Vector3(5, 6, 7), collider.Size());

        var bare = _host.runtime.CreateObject("bare");
        bare.transform.localScale = new Vector3(2, 1, 0.5f);
        var child = _host.runtime.CreateObject("child", bare.transform);
        child.transform.localScale = new Vector3(3, 3, 3);
        // With neither renderer nor collider, the scales multiply down the hierarchy: 2 * 3, 1 * 3
        // and 0.5 * 3. The call goes through a component here, not the object.
        AssertNear(new Vector3(6, 3, 1.5f), child.AddComponent<Camera>().Size());
    }

    [Fact]
    public void Size_of_a_sprite_is_its_drawn_size()
    {
        var obj = _host.runtime.CreateObject("stroke");
        obj.transform.localScale = new Vector3(14, 101, 1);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite("stroke", SpriteShape.Rectangle) { unitSize = 0.01f };
        // In the test above a MeshRenderer's size followed the scale, which here would be (14,
        // 101, 1). The sprite must win instead: 14 * 0.01 = 0.14, 101 * 0.01 = 1.01, and no depth.
        obj.AddComponent<MeshRenderer>();
        AssertNear(new Vector3(0.14f, 1.01f, 0), obj.Size());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Scaled floats may carry rounding error, so closeness is tested rather than equality.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Layers_by_name_and_component_lookups()
    {
        var obj = _host.runtime.CreateObject("block");
        var child = _host.runtime.CreateObject("child", obj.transform);
        obj.SetLayer("Block");
        Assert.Equal(Layers.BLOCK, obj.layer);
        Assert.Equal(0, child.layer);
        // An unknown layer name is an error and does not fall back to layer 0.
        Assert.Throws<ArgumentException>(() => obj.SetLayer("Nothing"));

        var a = obj.AddComponent<BoxCollider>();
        var b = obj.AddComponent<BoxCollider>();
        var childCollider = child.AddComponent<BoxCollider>();
        Assert.True(a.HasComponent(out BoxCollider? found));
        // With two colliders on the object, the first one added is returned, even when the search
        // starts from that component.
        Assert.Same(a, found);
        Assert.False(obj.HasComponent(out MeshRenderer? none));
        Assert.Null(none);

        obj.DisableComponents<BoxCollider>();
        Assert.False(a.enabled || b.enabled);
        // Switching stops at the object itself; the child's collider stays on.
        Assert.True(childCollider.enabled);
        // Asking for the base type from one component also reaches its sibling b, because both are
        // Colliders.
        a.EnableComponents<Collider>();
        Assert.True(a.enabled && b.enabled);
    }
}
