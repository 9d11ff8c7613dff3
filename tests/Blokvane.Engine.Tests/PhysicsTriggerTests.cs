/*
 * Builds small scenes in a headless host and counts the trigger enters that reach each watched
 * object. A test makes boxes and bodies through Scene, puts an EnterCounter or one of the private
 * probes on the objects, then moves or switches something and calls RunFrames so that physics
 * steps look at the overlaps. Counts add up over the life of the host, so a second enter shows as
 * 2. Changes made between two RunFrames calls are seen together by the next step, and several
 * tests depend on that.
 */
using System.Numerics;
using Blokvane.Engine.Physics;

namespace Blokvane.Engine.Tests;

/// <summary>Trigger enters. Frames of 0.02 s hold exactly one physics step each.</summary>
public sealed class PhysicsTriggerTests
{
    private static HeadlessHost OneStepPerFrame() => new(frameStep: 0.02);

    [Fact]
    public void One_overlap_gives_one_enter_to_each_object()
    {
        // The host is made and disposed inside the test, so no scene or count carries over to the
        // next one.
        using var host = OneStepPerFrame();
        var block = Scene.Box(host.runtime, "block", Vector3.Zero);
        var blockEnters = block.sceneObject.AddComponent<EnterCounter>();
        var saw = Scene.Body(host.runtime, "saw", new Vector3(-3, 0, 0), kinematic: true, trigger: true);
        var sawEnters = saw.sceneObject.AddComponent<EnterCounter>();

        // The saw passes through the block in steps of 0.1: it overlaps it for many steps.
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.1 take the saw from x = -3 to x = 3, clear of the block on the far
            // side. The way back depends on this: a new enter needs the first overlap to have
            // ended.
            saw.transform.position += new Vector3(0.1f, 0, 0);
            host.RunFrames(1);
        }
        Assert.Equal(1, blockEnters.Count("saw"));
        Assert.Equal(1, sawEnters.Count("block"));

        // Back through it: a new overlap, a new enter.
        for (int i = 0; i < 60; i++)
        {
            saw.transform.position -= new Vector3(0.1f, 0, 0);
            host.RunFrames(1);
        }
        Assert.Equal(2, blockEnters.Count("saw"));
        Assert.Equal(2, sawEnters.Count("block"));
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    [InlineData("body's object")]
    public void Switching_off_and_on_while_inside_gives_a_fresh_enter(string what)
    {
        // The three cases switch off the collider itself, the object that holds it, and the parent
        // object that holds the body. Each must end the overlap, so that switching on again counts
        // as a new one.
        using var host = OneStepPerFrame();
        var trigger = Scene.Box(host.runtime, "trigger", Vector3.Zero, trigger: true);
        var triggerEnters = trigger.sceneObject.AddComponent<EnterCounter>();
        var board = Scene.Body(host.runtime, "board", new Vector3(0, 5, 0), kinematic: true);
        var block = Scene.Box(host.runtime, "block", Vector3.Zero, parent: board.transform);
        // The board stands at y = 5, so a local offset of -5 puts the block at the origin, inside
        // the trigger. The board's own box stays five units up and adds no contact.
        block.transform.localPosition = new Vector3(0, -5, 0);
        var blockEnters = block.sceneObject.AddComponent<EnterCounter>();
        host.RunFrames(3);
        Assert.Equal(1, triggerEnters.Count("block"));

        // The last arm serves "body's object": it never touches the block directly, which goes off
        // and on through its parent.
        Action<bool> set = what switch
        {
            "collider" => on => block.enabled = on,
            "object" => on => block.sceneObject.SetActive(on),
            _ => on => board.sceneObject.SetActive(on),
        };
        set(false);
        // Steps run while the block is off, so here the pair is really seen to be gone. The next
        // test leaves these frames out.
        host.RunFrames(2);
        set(true);
        host.RunFrames(2);
        Assert.Equal(2, triggerEnters.Count("block"));
        Assert.Equal(2, blockEnters.Count("trigger"));
    }

    [Fact]
    public void Switching_off_and_on_within_one_frame_still_gives_a_fresh_enter()
    {
        using var host = OneStepPerFrame();
        var trigger = Scene.Box(host.runtime, "trigger", Vector3.Zero, trigger: true);
        var enters = trigger.sceneObject.AddComponent<EnterCounter>();
        var body = Scene.Body(host.runtime, "body", Vector3.Zero, kinematic: true);
        host.RunFrames(2);
        // No frame runs between these two calls, so no step ever sees the body switched off.
        // Comparing the overlaps of one step with those of the last would find nothing new; the
        // switching itself has to break the pair.
        body.sceneObject.SetActive(false);
        body.sceneObject.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(2, enters.Count("body"));
    }

    [Fact]
    public void The_object_of_the_body_hears_of_contacts_of_colliders_below_it()
    {
        using var host = OneStepPerFrame();
        var board = host.runtime.CreateObject("board");
        // The board gets a body but no collider of its own, so any enter it counts must come from
        // the block below it.
        board.AddComponent<Rigidbody>().isKinematic = true;
        var boardEnters = board.AddComponent<EnterCounter>();
        var block = Scene.Box(host.runtime, "block", Vector3.Zero, parent: board.transform);
        var blockEnters = block.sceneObject.AddComponent<EnterCounter>();
        var saw = Scene.Box(host.runtime, "saw", Vector3.Zero, trigger: true);
        var sawEnters = saw.sceneObject.AddComponent<EnterCounter>();
        host.RunFrames(2);
        Assert.Equal(1, blockEnters.Count("saw"));
        Assert.Equal(1, boardEnters.Count("saw"));
        // The saw is told of the collider it touched, the block, and not of the board that carries
        // it.
        Assert.Equal(1, sawEnters.Count("block"));
    }

    [Fact]
    public void A_body_added_after_its_colliders_were_seen_still_carries_them()
    {
        using var host = OneStepPerFrame();
        var board = host.runtime.CreateObject("board");
        // With the board at the origin the block stands at y = 5, out of the saw's reach, so the
        // first two frames give no enter.
        var block = Scene.Box(host.runtime, "block", new Vector3(0, 5, 0), parent: board.transform);
        var blockEnters = block.sceneObject.AddComponent<EnterCounter>();
        var saw = Scene.Box(host.runtime, "saw", Vector3.Zero, trigger: true);
        host.RunFrames(2); // the block is seen as a static collider
        // The block has to be tied to the new body although steps have already run without one. If
        // it stayed a collider with no body, it and the saw would be two bodiless colliders, which
        // do not report each other.
        board.AddComponent<Rigidbody>().isKinematic = true;
        // Moving the board down by 5 carries the block from y = 5 to the origin, onto the saw.
        board.transform.position = new Vector3(0, -5, 0);
        host.RunFrames(2);
        Assert.Equal(1, blockEnters.Count("saw"));
    }

    [Fact]
    public void Colliders_that_move_with_no_body_or_with_the_same_body_do_not_report_each_other()
    {
        using var host = OneStepPerFrame();
        // Two pairs overlap fully here: a and b have no body at all, while the board's own
        // collider and "part" share one. Both pairs include a trigger, so silence can't be put
        // down to a missing trigger.
        var a = Scene.Box(host.runtime, "a", Vector3.Zero, trigger: true);
        var b = Scene.Box(host.runtime, "b", Vector3.Zero);
        var aEnters = a.sceneObject.AddComponent<EnterCounter>();
        var board = Scene.Body(host.runtime, "board", new Vector3(10, 0, 0), kinematic: true, trigger: true);
        Scene.Box(host.runtime, "part", new Vector3(10, 0, 0), parent: board.transform);
        var boardEnters = board.sceneObject.AddComponent<EnterCounter>();
        host.RunFrames(3);
        // The whole list is checked rather than a count by name, so an enter from any object would
        // fail the test.
        Assert.Empty(aEnters.enters);
        Assert.Empty(boardEnters.enters);
        Assert.NotNull(b);
    }

    /// <summary>Notes the order in which trigger enters arrive.</summary>
    private sealed class OrderProbe : Component
    {
        /// <summary>
        /// One list is shared by the three probes, which is what makes their order comparable. It
        /// must be set before a step runs, since OnTriggerEnter uses it without a null check.
        /// </summary>
        public List<string>? order;

        protected internal override void OnTriggerEnter(Collider other) => order!.Add($"{sceneObject.name}<{other.sceneObject.name}");
    }

    [Fact]
    public void Enters_of_one_step_arrive_in_creation_order()
    {
        using var host = OneStepPerFrame();
        var order = new List<string>();
        var names = new[] { "first", "second", "third" };
        foreach (var name in names)
            Scene.Box(host.runtime, name, Vector3.Zero, trigger: true).sceneObject.AddComponent<OrderProbe>().order = order;
        // The body waits five units up for one frame, then jumps to the origin. All three overlaps
        // therefore begin in the same step, and only the order within that step is tested.
        var body = Scene.Body(host.runtime, "body", new Vector3(0, 5, 0), kinematic: true);
        host.RunFrames(1);
        body.transform.position = Vector3.Zero;
        host.RunFrames(1);
        Assert.Equal(["first<body", "second<body", "third<body"], order);
    }

    /// <summary>Switches the other object off on contact, as a saw does with an enemy block.</summary>
    private sealed class SwitchesOtherOff : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => other.sceneObject.SetActive(false);
    }

    [Fact]
    public void An_object_switched_off_by_an_earlier_enter_of_the_step_gets_no_more_enters()
    {
        using var host = OneStepPerFrame();
        var first = Scene.Box(host.runtime, "first", Vector3.Zero, trigger: true);
        first.sceneObject.AddComponent<SwitchesOtherOff>();
        var second = Scene.Box(host.runtime, "second", Vector3.Zero, trigger: true);
        var secondEnters = second.sceneObject.AddComponent<EnterCounter>();
        // The body overlaps both triggers from the start. Enters arrive in creation order, so
        // "first" is told before "second" and switches the body off in between.
        var body = Scene.Body(host.runtime, "body", Vector3.Zero, kinematic: true);
        var bodyEnters = body.sceneObject.AddComponent<EnterCounter>();
        host.RunFrames(2);
        Assert.False(body.sceneObject.activeSelf);
        // The pair of body and second was found in the same step but must be dropped on both
        // sides, as one of its objects is off by the time its turn comes.
        Assert.Equal(0, secondEnters.Count("body"));
        Assert.Equal(0, bodyEnters.Count("second"));
    }
}
