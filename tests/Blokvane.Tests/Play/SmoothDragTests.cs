using System.Numerics;
using Blokvane.Engine.Physics;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>
/// The smooth drag: a steady pointer moves the figure by the same step in every frame, the figure comes to rest on a
/// whole cell as soon as the pointer rests, and goes on from there, or round a corner, without a jump or a step back.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SmoothDragTests : IDisposable
{
    private readonly GameHarness _game = new(width: 540, height: 960);

    public void Dispose() => _game.Dispose();

    private (Rigidbody body, float cellPixels) Playing(bool smooth, double frameSeconds = 1.0 / 60)
    {
        var (touch, cell) = EmptyRoad.Playing(_game, smooth, frameSeconds);
        return (touch.rb!, cell);
    }

    private static readonly Vector2 From = new(270, 430);

    /// <summary>Each frame's step while the pointer moves right at <paramref name="cellsPerSecond"/> for so long.</summary>
    private List<float> SteadyDrag(Rigidbody body, float cell, double frameSeconds, float cellsPerSecond, double seconds)
    {
        _game.host.Press(From);
        var steps = new List<float>();
        int frames = (int)Math.Round(seconds / frameSeconds);
        for (int i = 1; i <= frames; i++)
        {
            float before = body.position.X;
            _game.host.MoveTo(From + new Vector2(cellsPerSecond * cell * (float)(i * frameSeconds), 0));
            steps.Add(body.position.X - before);
        }
        return steps;
    }

    private static double Variation(List<float> steps)
    {
        double mean = steps.Average();
        return Math.Sqrt(steps.Sum(s => (s - mean) * (s - mean)) / (steps.Count - 1)) / mean;
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    [InlineData(1.0 / 30)]
    public void A_steady_pointer_moves_the_figure_by_an_even_step_in_every_frame_at_the_pointers_speed(double frameSeconds)
    {
        var (body, cell) = Playing(smooth: true, frameSeconds);
        var steps = SteadyDrag(body, cell, frameSeconds, cellsPerSecond: 7.5f, seconds: 0.8);
        // Past the first quarter second the approach has caught up with the pointer.
        var middle = steps.Skip((int)(0.25 / frameSeconds)).ToList();
        Assert.DoesNotContain(0f, middle);
        Assert.True(Variation(middle) < 0.01, $"the step per frame varies by {Variation(middle):P1}: {string.Join(" ", middle.Select(s => s.ToString("0.###")))}");
        Assert.Equal(7.5 * frameSeconds, middle.Average(), 0.01 * 7.5 * frameSeconds);
    }

    [Fact]
    public void By_cells_the_same_pointer_moves_the_figure_in_a_pulse_of_one_cell_after_another()
    {
        var (body, cell) = Playing(smooth: false);
        var steps = SteadyDrag(body, cell, 1.0 / 60, cellsPerSecond: 7.5f, seconds: 0.8);
        Assert.True(Variation(steps.Skip(15).ToList()) > 0.3, "a drag by cells should take whole cells, each closed fastest at first");
    }

    [Theory]
    // Travel before the rest → the cell it rests on (the next one is taken six tenths of the way) → after two more cells.
    [InlineData(2.3f, 2, 4)]
    [InlineData(2.7f, 3, 5)]
    public void A_resting_pointer_leaves_the_figure_on_a_whole_cell_and_the_next_move_glides_on_from_it(float first, int rest, int end)
    {
        var (body, cell) = Playing(smooth: true);
        _game.host.Press(From);
        // So many cells in a quarter second, then the pointer rests.
        for (int i = 1; i <= 15; i++) _game.host.MoveTo(From + new Vector2(first * cell * i / 15, 0));
        _game.RunSeconds(0.6);
        Assert.Equal(new Vector3(rest, 0, 6), body.position);

        // On by two cells: from the cell it rests on, never back while the pointer moves (a cell taken ahead of the
        // travel is held until the travel passes it).
        var at = From + new Vector2(first * cell, 0);
        float last = body.position.X;
        var back = new List<string>();
        for (int i = 1; i <= 60; i++)
        {
            _game.host.MoveTo(at + new Vector2(2f * cell * Math.Min(i, 15) / 15, 0));
            if (i <= 15 && body.position.X < last - 1e-5f) back.Add($"frame {i}: {last:0.###} → {body.position.X:0.###}");
            last = body.position.X;
        }
        Assert.True(back.Count == 0, string.Join("\n", back));
        Assert.Equal(new Vector3(end, 0, 6), body.position);
        _game.host.Release();
        Assert.Equal(new Vector3(end, 0, 6), body.position);
    }

    [Fact]
    public void A_drag_slower_than_the_settling_still_carries_the_figure_as_far_as_the_pointer_went()
    {
        var (body, cell) = Playing(smooth: true);
        _game.host.Press(From);
        // A pixel every fifth of a second, for two and a half cells: the pointer rests between its moves long
        // enough for the drag to settle each time, and the travel must add up all the same.
        int pixels = (int)MathF.Ceiling(2.5f * cell);
        for (int i = 1; i <= pixels; i++)
        {
            _game.host.MoveTo(From + new Vector2(i, 0));
            _game.RunSeconds(0.2);
        }
        Assert.Equal(new Vector3(2, 0, 6), body.position);
        _game.host.Release();
        Assert.Equal(new Vector3(2, 0, 6), body.position);
    }

    [Fact]
    public void A_corner_turn_glides_onto_the_chosen_cell_of_the_old_axis_without_a_jump()
    {
        var (body, cell) = Playing(smooth: true);
        var touch = _game.game.touchCont!;
        float upCell = cell * touch.horizontalGain / touch.verticalGain;
        _game.host.Press(From);
        var path = new List<Vector2>();
        for (int i = 1; i <= 12; i++) path.Add(From + new Vector2(3f * cell * i / 12, 0));
        // Straight up from where the pointer stopped: no frame moves it sideways, so the drag turns at once.
        for (int i = 1; i <= 12; i++) path.Add(From + new Vector2(3f * cell, 2f * upCell * i / 12));
        var jumps = new List<string>();
        var prev = body.position;
        int frame = 0;
        foreach (var p in path.Concat(Enumerable.Repeat(path[^1], 40)))
        {
            _game.host.MoveTo(p);
            frame++;
            // The most the approach moves in a frame is its share of the largest gap the pointer opens, under a cell.
            if (Vector3.Distance(prev, body.position) > 0.3f) jumps.Add($"frame {frame}: {prev} → {body.position}");
            prev = body.position;
        }
        Assert.Equal(Tarn.Lock.Vertical, touch.lockedTo);
        Assert.True(jumps.Count == 0, string.Join("\n", jumps));
        Assert.Equal(new Vector3(3, 0, 8), body.position);
    }
}
