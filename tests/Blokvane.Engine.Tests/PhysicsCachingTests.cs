using System.Numerics;
using Blokvane.Engine.Physics;

namespace Blokvane.Engine.Tests;

/// <summary>
/// What the per-step shortcuts must not change: boxes carried by a body are where the body put them, step after step
/// and whatever reads them; a pair kept between steps still enters afresh after it broke; rays see the boxes as they
/// stand.
/// </summary>
public sealed class PhysicsCachingTests
{
    private static HeadlessHost OneStepPerFrame() => new(frameStep: 0.02);

    /// <summary>A board (a body) with blocks under it, nothing reading the blocks' transforms between steps.</summary>
    private static (Rigidbody board, List<BoxCollider> blocks) Board(Runtime runtime, int count, Vector3 at)
    {
        var obj = runtime.CreateObject("board");
        obj.transform.position = at;
        var body = obj.AddComponent<Rigidbody>();
        body.useGravity = false;
        var blocks = new List<BoxCollider>();
        for (int i = 0; i < count; i++)
            blocks.Add(Scene.Box(runtime, "block" + i, at + new Vector3(i * 1.5f, 0, 0), trigger: true, parent: obj.transform));
        return (body, blocks);
    }

    [Fact]
    public void Boxes_follow_their_body_through_many_steps_and_a_turn()
    {
        using var host = OneStepPerFrame();
        var (board, blocks) = Board(host.runtime, 3, Vector3.Zero);
        board.velocity = new Vector3(1, 0, 0);
        host.RunFrames(50);
        // Each step moves the body 0.02; its blocks move with it, the same boxes at the new origin.
        for (int i = 0; i < blocks.Count; i++)
            Scene.AssertNear(new Vector3((i * 1.5f) + (50 * 0.02f), 0, 0), (blocks[i].bounds.min + blocks[i].bounds.max) / 2, 1e-3f);

        // A turn of the body changes every box's shape: a block one and a half units out swings round.
        board.velocity = Vector3.Zero;
        board.transform.rotation = Rotation.Euler(0, 90, 0);
        host.RunFrames(1);
        Scene.AssertNear(new Vector3(1f, 0, -1.5f), (blocks[1].bounds.min + blocks[1].bounds.max) / 2, 1e-3f);

        // A block moved on the board by itself leaves the shortcut: its own move counts.
        blocks[2].transform.localPosition = new Vector3(0, 5, 0);
        host.RunFrames(1);
        Scene.AssertNear(new Vector3(1f, 5, 0), (blocks[2].bounds.min + blocks[2].bounds.max) / 2, 1e-3f);
    }

    [Fact]
    public void A_carried_box_meets_a_trigger_in_its_path_on_the_step_it_reaches_it()
    {
        using var host = OneStepPerFrame();
        var (board, blocks) = Board(host.runtime, 1, Vector3.Zero);
        var counter = blocks[0].sceneObject.AddComponent<EnterCounter>();
        Scene.Box(host.runtime, "saw", new Vector3(3, 0, 0), new Vector3(0.2f, 1, 1), trigger: true);
        board.velocity = new Vector3(5, 0, 0);
        // The block's face (x = 0.5) reaches the saw's near face (x = 2.9) after 2.4 / 0.1 = 24 steps, no earlier.
        host.RunFrames(23);
        Assert.Equal(0, counter.Count("saw"));
        host.RunFrames(2);
        Assert.Equal(1, counter.Count("saw"));
    }

    [Fact]
    public void A_pair_kept_on_the_collider_enters_again_after_the_other_left_and_came_back_or_the_box_moved_off_and_on()
    {
        using var host = OneStepPerFrame();
        var (board, blocks) = Board(host.runtime, 2, new Vector3(0, 0.5f, 0));
        var counter = blocks[0].sceneObject.AddComponent<EnterCounter>();
        var platform = Scene.Box(host.runtime, "platform", new Vector3(0, -0.49f, 0), new Vector3(20, 1, 20));
        host.RunFrames(5);
        Assert.Equal(1, counter.Count("platform"));
        host.RunFrames(20);
        Assert.Equal(1, counter.Count("platform")); // resting: no new enter

        platform.enabled = false;
        host.RunFrames(2);
        platform.enabled = true;
        host.RunFrames(2);
        Assert.Equal(2, counter.Count("platform"));

        // Lifted off for a step, then put back.
        board.transform.position = new Vector3(0, 5, 0);
        host.RunFrames(1);
        board.transform.position = new Vector3(0, 0.5f, 0);
        host.RunFrames(1);
        Assert.Equal(3, counter.Count("platform"));
    }

    [Fact]
    public void Rays_see_carried_boxes_where_they_stand_after_a_move_between_steps_and_prefer_the_older_on_a_tie()
    {
        using var host = new HeadlessHost(frameStep: 0.005); // frames without a physics step
        var (board, blocks) = Board(host.runtime, 3, Vector3.Zero);
        host.RunFrames(4);
        var down = new Vector3(0, -1, 0);
        Assert.True(host.runtime.Physics.Raycast(new Ray(new Vector3(3, 5, 0), down), out var hit, 10));
        Assert.Same(blocks[2], hit.collider);

        // The board moves by its transform (no step yet): the rays see it at once.
        board.transform.position = new Vector3(10, 0, 0);
        Assert.False(host.runtime.Physics.Raycast(new Ray(new Vector3(3, 5, 0), down), out _, 10));
        Assert.True(host.runtime.Physics.Raycast(new Ray(new Vector3(13, 5, 0), down), out hit, 10));
        Assert.Same(blocks[2], hit.collider);

        // A box with no body at the very same place as a block: the older of the two is hit.
        var twin = Scene.Box(host.runtime, "twin", new Vector3(13, 0, 0), trigger: true);
        Assert.True(host.runtime.Physics.Raycast(new Ray(new Vector3(13, 5, 0), down), out hit, 10));
        Assert.Same(blocks[2], hit.collider);
        Assert.NotSame(twin, hit.collider);
    }

    [Fact]
    public void A_child_follows_its_parent_through_moves_turns_and_scales()
    {
        using var host = new HeadlessHost();
        var parent = host.runtime.CreateObject("parent").transform;
        var child = host.runtime.CreateObject("child", parent).transform;
        child.localPosition = new Vector3(1, 0, 0);
        for (int i = 1; i <= 3; i++)
        {
            parent.position = new Vector3(i, 0, 0);
            Scene.AssertNear(new Vector3(i + 1, 0, 0), child.position);
        }
        parent.rotation = Rotation.Euler(0, 90, 0);
        Scene.AssertNear(new Vector3(3, 0, -1), child.position);
        parent.position = new Vector3(0, 2, 0);
        Scene.AssertNear(new Vector3(0, 2, -1), child.position);
        parent.localScale = new Vector3(2, 2, 2);
        Scene.AssertNear(new Vector3(0, 2, -2), child.position);
        child.localPosition = new Vector3(0, 1, 0);
        Scene.AssertNear(new Vector3(0, 4, 0), child.position);
    }
}
