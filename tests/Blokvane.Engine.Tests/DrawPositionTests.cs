using System.Numerics;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;

namespace Blokvane.Engine.Tests;

/// <summary>
/// Bodies that physics moves are drawn where they stand at the frame's time, between their last two physics states,
/// so frames that do not fall on the 50 steps a second still show an even motion.
/// </summary>
public sealed class DrawPositionTests
{
    private const float Speed = 3f;

    [Theory]
    [InlineData(30)]   // one or two steps a frame
    [InlineData(60)]   // one step in most frames, none in every sixth
    [InlineData(144)]  // no step in most frames
    public void A_body_at_a_steady_speed_is_drawn_an_even_step_further_every_frame(int framesPerSecond)
    {
        double frame = 1.0 / framesPerSecond;
        using var host = new HeadlessHost(frameStep: frame);
        var body = Scene.Body(host.runtime, "body", Vector3.Zero);
        body.velocity = new Vector3(Speed, 0, 0);
        host.RunFrames(framesPerSecond / 5);

        var drawn = new List<float>();
        var physics = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            float x0 = body.drawPosition.X, p0 = body.position.X;
            host.RunFrames(1);
            drawn.Add(body.drawPosition.X - x0);
            physics.Add(body.position.X - p0);
        }

        // The physics position alone moves in uneven jumps: this is what would judder on screen.
        Assert.True(physics.Max() - physics.Min() > 0.5f * Speed * GameClock.FixedDeltaTime, $"physics steps {string.Join(' ', physics)}");
        Assert.All(drawn, step => Assert.Equal(Speed * frame, step, 4));
        // It is drawn at most one step behind where physics has it, never ahead.
        float lag = body.position.X - body.drawPosition.X;
        Assert.InRange(lag, 0f, Speed * GameClock.FixedDeltaTime + 1e-4f);
    }

    [Fact]
    public void A_mesh_under_a_moving_body_is_drawn_with_the_body_and_one_placed_by_hand_where_it_is()
    {
        using var host = new HeadlessHost(frameStep: 1.0 / 60);
        var body = Scene.Body(host.runtime, "body", Vector3.Zero);
        var child = host.runtime.CreateObject("cube", body.transform);
        child.transform.localPosition = new Vector3(0, 2, 0);
        var mesh = child.AddComponent<MeshRenderer>();
        var still = Scene.Body(host.runtime, "still", new Vector3(5, 0, 0), kinematic: true);
        body.velocity = new Vector3(Speed, 0, 0);
        host.RunFrames(10);

        Assert.NotEqual(body.position, body.drawPosition);
        Scene.AssertNear(body.drawPosition + new Vector3(0, 2, 0), mesh.drawMatrix.Translation);
        Assert.Equal(still.position, still.drawPosition);

        // Placed by hand after the step: drawn there, not between states it has left.
        body.position = new Vector3(-4, 0, 0);
        Assert.Equal(body.position, body.drawPosition);
        Scene.AssertNear(new Vector3(-4, 2, 0), mesh.drawMatrix.Translation);
    }

    [Fact]
    public void A_body_that_lands_is_drawn_at_rest_once_it_rests()
    {
        using var host = new HeadlessHost(frameStep: 1.0 / 60);
        Scene.Box(host.runtime, "floor", new Vector3(0, -0.6f, 0), new Vector3(10, 0.2f, 10));
        var body = Scene.Body(host.runtime, "body", new Vector3(0, 1, 0), gravity: true);
        host.RunFrames(120);
        Assert.Equal(body.position, body.drawPosition);
        Assert.Equal(0f, body.position.Y, 3);
    }
}
