/*
 * Checks how bodies move, stop, take forces and report contacts. Apart from the last test, each
 * host uses frames as long as one physics step, so RunFrames(n) means n steps and positions can be
 * worked out by hand. Scene places the boxes and bodies, and an EnterCounter on an object counts
 * enter notices by the other object's name.
 */
using System.Numerics;
using Blokvane.Engine.Physics;

namespace Blokvane.Engine.Tests;

/// <summary>Rigid-body motion. Frames of 0.02 s hold exactly one physics step each.</summary>
public sealed class PhysicsBodyTests
{
    private static HeadlessHost OneStepPerFrame() => new(frameStep: 0.02);

    [Theory]
    [InlineData(0f, true)]    // dropped from rest under gravity
    [InlineData(50f, false)]  // arriving at 50 m/s: a whole metre a step, five times the platform's thickness
    public void A_falling_box_lands_on_a_static_box_and_stays_on_it(float speed, bool gravity)
    {
        using var host = OneStepPerFrame();
        var platform = Scene.Box(host.runtime, "platform", Vector3.Zero, new Vector3(4, 0.2f, 4));
        var platformEnters = platform.sceneObject.AddComponent<EnterCounter>();
        // At 50 m/s the box moves one unit a step, so its centre would go from 1.27 to 0.27, past
        // the resting height of 0.6. The odd start height makes sure that no step ends exactly at
        // contact.
        var box = Scene.Body(host.runtime, "box", new Vector3(0.3f, 10.27f, -0.2f), gravity: gravity);
        box.velocity = new Vector3(0, -speed, 0);
        var boxEnters = box.sceneObject.AddComponent<EnterCounter>();

        host.RunFrames(150);

        // Resting on top: its bottom (y − 0.5) on the platform's top (0.1).
        Assert.Equal(0.6f, box.position.Y, 2);
        Assert.Equal(0.3f, box.position.X, 4);
        Assert.Equal(-0.2f, box.position.Z, 4);
        // Not compared with zero, because one step of gravity alone is worth about 9.81 × 0.02 =
        // 0.2 m/s.
        Assert.True(box.velocity.Length() < 0.25f, $"velocity {box.velocity}");
        // The box rests on the platform for many steps, yet each side hears of the contact just
        // once.
        Assert.Equal(1, platformEnters.Count("box"));
        Assert.Equal(1, boxEnters.Count("platform"));
    }

    [Fact]
    public void A_body_on_a_platform_slides_along_it_freely()
    {
        using var host = OneStepPerFrame();
        Scene.Box(host.runtime, "platform", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // The platform's top is at -0.5 + 0.5 = 0 and the box's bottom at 0.5 - 0.5 = 0, so they
        // touch from the start without overlapping.
        var box = Scene.Body(host.runtime, "box", new Vector3(0, 0.5f, 0), gravity: true);
        host.RunFrames(5);
        box.velocity = new Vector3(2, 0, 0);
        host.RunFrames(50); // one second
        // 2 m/s for 50 steps of 0.02 s gives the full 2 units, so the contact neither slows the
        // box nor catches it.
        Assert.Equal(2f, box.position.X, 2);
        Assert.Equal(0.5f, box.position.Y, 2);
    }

    [Fact]
    public void A_sideways_body_stops_at_a_wall()
    {
        using var host = OneStepPerFrame();
        Scene.Box(host.runtime, "wall", new Vector3(5, 0, 0), new Vector3(0.1f, 3, 3));
        var box = Scene.Body(host.runtime, "box", Vector3.Zero);
        box.velocity = new Vector3(30, 0, 0);
        host.RunFrames(30);
        // The wall's near face is at 5 - 0.05 = 4.95, and half the box's width less is 4.45.
        // Unhindered, 30 steps at 30 m/s would have carried it to 18.
        Assert.Equal(4.45f, box.position.X, 2);
        Assert.Equal(Vector3.Zero, box.velocity);
    }

    [Fact]
    public void A_trigger_does_not_stop_a_body()
    {
        using var host = OneStepPerFrame();
        Scene.Box(host.runtime, "gate", new Vector3(2, 0, 0), trigger: true);
        var box = Scene.Body(host.runtime, "box", Vector3.Zero);
        box.velocity = new Vector3(10, 0, 0);
        host.RunFrames(50);
        Assert.Equal(10f, box.position.X, 3);
    }

    [Fact]
    public void A_force_acts_for_one_step()
    {
        using var host = OneStepPerFrame();
        var body = Scene.Body(host.runtime, "body", Vector3.Zero);
        body.mass = 2;
        host.RunFrames(1);
        body.AddForce(new Vector3(0, 100, 0)); // continuous-force mode
        // A continuous force is only stored by AddForce. The velocity changes when the next step
        // runs.
        Assert.Equal(Vector3.Zero, body.velocity);
        host.RunFrames(1);
        // 100 N on 2 kg for one step of 0.02 s: 1 m/s, and it stays at that.
        Assert.Equal(1f, body.velocity.Y, 5);
        // The step updates the velocity before the position, so the new 1 m/s already moves the
        // body by 0.02. Ten more steps bring it to 0.22.
        Assert.Equal(0.02f, body.position.Y, 5);
        host.RunFrames(10);
        Assert.Equal(1f, body.velocity.Y, 5);
        Assert.Equal(0.22f, body.position.Y, 4);
    }

    /// <summary>
    /// No frame runs here, so the change has to happen inside AddForce. An impulse is divided by
    /// the mass, 100 / 2 = 50, while a velocity change ignores it and gives 100.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 50f)]
    [InlineData(ForceMode.VelocityChange, 100f)]
    public void Impulses_change_the_velocity_at_once(ForceMode mode, float expected)
    {
        using var host = OneStepPerFrame();
        var body = Scene.Body(host.runtime, "body", Vector3.Zero);
        body.mass = 2;
        body.AddForce(new Vector3(100, 0, 0), mode);
        Assert.Equal(expected, body.velocity.X, 4);
    }

    [Fact]
    public void A_force_on_a_kinematic_body_does_nothing()
    {
        using var host = OneStepPerFrame();
        var body = Scene.Body(host.runtime, "body", Vector3.Zero, kinematic: true, gravity: true);
        body.AddForce(new Vector3(0, -1500, 0));
        host.RunFrames(1);
        // Makes the body dynamic so that a force kept from the kinematic time would now show.
        // Gravity goes off so that it cannot move the body instead.
        body.isKinematic = false;
        body.useGravity = false;
        host.RunFrames(5);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(Vector3.Zero, body.position);
    }

    [Fact]
    public void MovePosition_moves_the_body_at_the_next_step_and_reports_what_it_meets()
    {
        using var host = OneStepPerFrame();
        var target = Scene.Box(host.runtime, "target", new Vector3(5, 0, 0), trigger: true);
        var enters = target.sceneObject.AddComponent<EnterCounter>();
        var body = Scene.Body(host.runtime, "body", Vector3.Zero, kinematic: true);
        host.RunFrames(1);
        body.MovePosition(new Vector3(5, 0, 0));
        // MovePosition only sets a target, and the position is unchanged until a step carries it
        // out.
        Assert.Equal(Vector3.Zero, body.position);
        host.RunFrames(1);
        Assert.Equal(new Vector3(5, 0, 0), body.position);
        Assert.Equal(1, enters.Count("body"));
    }

    [Fact]
    public void MovePosition_of_a_dynamic_body_replaces_its_velocity_step()
    {
        using var host = OneStepPerFrame();
        var body = Scene.Body(host.runtime, "body", Vector3.Zero);
        body.velocity = new Vector3(1, 0, 0);
        body.MovePosition(new Vector3(0, 0, 3));
        host.RunFrames(1);
        // X stays at 0: the move takes the place of this step's 0.02 from the velocity instead of
        // adding to it. The velocity itself is kept, and the next step applies it again.
        Assert.Equal(new Vector3(0, 0, 3), body.position);
        host.RunFrames(1);
        Scene.AssertNear(new Vector3(0.02f, 0, 3), body.position);
    }

    [Fact]
    public void Physics_steps_follow_game_time()
    {
        using var host = new HeadlessHost(frameStep: 1.0 / 60.0);
        var body = Scene.Body(host.runtime, "body", Vector3.Zero);
        body.velocity = new Vector3(1, 0, 0);
        host.RunFrames(60);
        // 60 frames make one second of game time, which holds 1 / 0.02 = 50 steps, so some frames
        // run no step at all.
        Assert.Equal(50, host.runtime.Physics.stepCount);
        Assert.Equal(1f, body.position.X, 3);
        host.runtime.Time.timeScale = 0.5f;
        host.RunFrames(60);
        // At half speed the same 60 frames give 0.5 s of game time, hence 25 more steps. The step
        // length stays the same and only their number drops.
        Assert.Equal(75, host.runtime.Physics.stepCount);
    }
}
