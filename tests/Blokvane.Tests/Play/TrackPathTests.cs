using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>
/// A track is drawn as the path its destructor travels. The game runs headless while the body's place is read every
/// frame for a whole period: every place lies on the drawn band, and the band reaches exactly as far as the body goes.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TrackPathTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>How far off the band a place may be: a rounding hair, far under a pixel.</summary>
    private const float OnBand = 1e-3f;

    /// <summary>How far the band's reach may differ from the body's: the samples' chords and the frames' steps.</summary>
    private const float ExtentSlack = 0.02f;

    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private sealed record Mover(SceneObject destructor, Transform body, CustomMotion motion, DestructorTrack track, List<Vector2> drawn, List<Vector2> places);

    private static List<Mover> Movers(IEnumerable<SceneObject> destructors)
    {
        var movers = new List<Mover>();
        foreach (var d in destructors)
        {
            var body = d.transform.GetChild(0);
            if (body.sceneObject.GetComponent<CustomMotion>() is not { } motion) continue;
            var track = d.GetComponentInChildren<DestructorTrack>()!;
            var band = track.band!;
            var world = band.transform.localToWorldMatrix;
            var drawn = new List<Vector2>();
            foreach (var p in band.mesh.positions)
            {
                var w = Vector3.Transform(p, world);
                drawn.Add(new Vector2(w.X, w.Z));
            }
            movers.Add(new Mover(d, body, motion, track, drawn, []));
        }
        return movers;
    }

    /// <summary>Runs the game for the longest period of the movers and a few frames more, noting every body's place each frame.</summary>
    private void RunAPeriod(List<Mover> movers)
    {
        float period = movers.Max(m => m.motion.period);
        Assert.True(float.IsFinite(period));
        int frames = (int)MathF.Ceiling(period * 60) + 3;
        foreach (var m in movers) m.places.Add(Flat(m.body.position));
        for (int i = 0; i < frames; i++)
        {
            _game.RunFrames(1);
            foreach (var m in movers) m.places.Add(Flat(m.body.position));
        }
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static float DistanceToTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0, positive = d1 > 0 || d2 > 0 || d3 > 0;
        if (!(negative && positive)) return 0;
        return MathF.Min(DistanceToSegment(p, a, b), MathF.Min(DistanceToSegment(p, b, c), DistanceToSegment(p, c, a)));
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + (ab * t));
    }

    private static (Vector2 min, Vector2 max) Bounds(IEnumerable<Vector2> points) =>
        (points.Aggregate(new Vector2(float.MaxValue), Vector2.Min), points.Aggregate(new Vector2(float.MinValue), Vector2.Max));

    private void AssertTheBandIsThePath(Mover m, int pattern)
    {
        Assert.Equal(pattern, m.motion.pttrn);
        float worst = 0;
        foreach (var p in m.places)
        {
            float d = float.MaxValue;
            for (int i = 0; i + 2 < m.drawn.Count && d > 0; i += 3) d = MathF.Min(d, DistanceToTriangle(p, m.drawn[i], m.drawn[i + 1], m.drawn[i + 2]));
            worst = MathF.Max(worst, d);
        }
        // The band is laid along the sampled path: the body keeps to that centre line, not merely to the band's width.
        float offCentre = 0;
        var path = m.track.path;
        foreach (var p in m.places)
        {
            float d = float.MaxValue;
            for (int i = 0; i + 1 < path.Count; i++) d = MathF.Min(d, DistanceToSegment(p, path[i], path[i + 1]));
            offCentre = MathF.Max(offCentre, d);
        }
        Assert.True(offCentre <= 0.01f, $"the body runs {offCentre} off the track's centre line");
        var (placeMin, placeMax) = Bounds(m.places);
        var (bandMin, bandMax) = Bounds(m.drawn);
        var half = new Vector2(DestructorTrack.HalfWidth);
        output.WriteLine($"{m.destructor.name} pattern {pattern}: travels {placeMin} to {placeMax}, band {bandMin + half} to {bandMax - half}, worst place {worst:F4} off the band, {offCentre:F4} off its centre");
        Assert.True(worst <= OnBand, $"the body runs {worst} off its drawn track");
        Assert.True(Vector2.Distance(placeMin, bandMin + half) < ExtentSlack && Vector2.Distance(placeMax, bandMax - half) < ExtentSlack,
            $"the track reaches {bandMin + half} to {bandMax - half}, the body {placeMin} to {placeMax}");
        Assert.True(Vector2.Distance(placeMin, placeMax) > 1f, "the body hardly moved: nothing was tested");
    }

    [Theory]
    [InlineData(2, "003", 0)]  // a saw swinging on a line
    [InlineData(7, "008", 1)]  // a saw running an ellipse three rows tall
    public void In_a_shipped_level_the_body_runs_on_its_drawn_track_and_the_track_reaches_as_far_as_it_goes(int levelCounter, string level, int pattern)
    {
        _game.settings.SetInt("level", levelCounter);
        _game.BootGameScene();
        _game.RunFrames(1);
        Assert.Equal(level, LevelGenerator.LevelString);
        var movers = Movers(LevelGenerator.destructors);
        Assert.NotEmpty(movers);
        var meshes = movers.Select(m => m.track.band!.mesh).ToList();
        RunAPeriod(movers);
        foreach (var m in movers) AssertTheBandIsThePath(m, pattern);
        // Built once with the level: the frames never rebuild it.
        Assert.Equal(meshes, movers.Select(m => m.track.band!.mesh));
    }

    [Fact]
    public void A_figure_of_eight_in_a_shipped_level_is_drawn_as_one()
    {
        // Level 017 holds a sander on a figure of eight and a masher on a line.
        _game.BootGameScene();
        _game.RunFrames(1);
        LevelGenerator.LevelString = "017";
        var gen = _game.Find<LevelGenerator>();
        gen.DestroyDestructors();
        gen.ConfigureDestructors();
        var movers = Movers(LevelGenerator.destructors);
        Assert.Contains(movers, m => m.motion.pttrn == 2);
        RunAPeriod(movers);
        foreach (var m in movers) AssertTheBandIsThePath(m, m.motion.pttrn);
    }

    [Theory]
    // pattern, direction (degrees in x-z), direction up, table speed, boomerang
    [InlineData(0, 30, 0, 60, 14)]
    [InlineData(0, 90, 0, 40, 12)]
    [InlineData(0, 0, 40, 60, 12)]   // climbing: the ground shows the part of the swing along the board
    [InlineData(1, 0, 0, 60, 10)]
    [InlineData(1, 90, 0, 40, 12)]
    [InlineData(1, 135, 0, 50, 12)]
    [InlineData(1, 200, 0, 30, -12)] // a negative rate runs the ellipse the other way round
    [InlineData(2, 0, 0, 40, 14)]
    [InlineData(2, 60, 0, 40, 20)]
    [InlineData(2, 270, 0, 70, 8)]
    public void In_any_direction_the_body_runs_on_its_drawn_track(int pattern, int direction, int up, int speed, int boomerang)
    {
        _game.BootGameScene();
        _game.RunFrames(1);
        var motion = FormattableString.Invariant($"{direction}|{up}|{speed}|{pattern}|{boomerang}");
        var destructors = BoardDestructors.Place(_game, BoardDestructors.Table(14, 12, 6, 6,
            BoardDestructors.Cell(DestructorKinds.Saw, (1, 1, 1), (0, 0, 0), (0, 0), motion)));
        var movers = Movers(destructors);
        RunAPeriod(movers);
        AssertTheBandIsThePath(movers.Single(), pattern);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_highlight_rays_keep_watching_the_line_through_the_rest_point_whatever_path_is_drawn(int pattern)
    {
        _game.BootGameScene();
        _game.RunFrames(1);
        // Speed 100 along x: a track vector of (16, 0, 0); the saw rests at (0.5, 0, −2).
        BoardDestructors.Place(_game, BoardDestructors.Table(14, 12, 7, 6,
            BoardDestructors.Cell(DestructorKinds.Saw, (1, 1, 1), (0, 0, 0), (5, -5), FormattableString.Invariant($"0|0|100|{pattern}|10"))));
        var expected = Enumerable.Range(-8, 18).Select(x => new Vector2(x, -2)).ToList();
        Assert.Equal(expected, DestructorRaycaster.rays.Select(r => new Vector2(r.origin.X, r.origin.Z)).ToList());
    }

    [Theory]
    [InlineData(0, 12)]
    [InlineData(1, 12)]
    [InlineData(2, 12)]
    [InlineData(2, -7)]
    public void A_motion_repeats_after_its_period_and_not_after_half_of_it(int pattern, int boomerang)
    {
        _game.BootGameScene();
        var part = _game.runtime.CreateObject("Part");
        part.transform.position = new Vector3(1, 0, -2);
        var motion = part.AddComponent<CustomMotion>();
        motion.SetSpeedVector(30, 0, 60);
        motion.SetBoomerang(pattern, boomerang);
        motion.ApplyMotion();
        float period = motion.period, halfWayApart = 0;
        for (float tau = 0; tau < period; tau += period / 50)
        {
            Assert.True(Vector3.Distance(motion.PositionAt(tau), motion.PositionAt(tau + period)) < 1e-3f, $"τ = {tau}: not back after a period");
            halfWayApart = MathF.Max(halfWayApart, Vector3.Distance(motion.PositionAt(tau), motion.PositionAt(tau + (period / 2))));
        }
        Assert.True(halfWayApart > 1f, "the motion repeats after half its period already");
        motion.SetBoomerang(pattern, 0);
        Assert.Equal(float.PositiveInfinity, motion.period);
        Assert.Equal(motion.startPos, motion.PositionAt(3f));
    }

    [Fact]
    public void The_track_lies_flat_under_the_blocks_casts_no_shadow_and_has_no_collider()
    {
        _game.settings.SetInt("level", 7);
        _game.BootGameScene();
        _game.RunFrames(1);
        var m = Movers(LevelGenerator.destructors).Single();
        var band = m.track.band!;
        Assert.False(band.castShadows);
        Assert.Empty(m.track.sceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.All(m.destructor.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.castShadows));
        var world = band.transform.localToWorldMatrix;
        // Over the wash of the lane it runs along, under the blocks.
        foreach (var p in band.mesh.positions) Assert.InRange(Vector3.Transform(p, world).Y, DestructorFootprint.Height + 0.005f, -Templates.BlockVisualSize / 2);
    }
}
