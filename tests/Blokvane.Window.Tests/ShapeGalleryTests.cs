using System.Globalization;
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Blokvane.Engine.Rendering;
using Tarn;

namespace Blokvane.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class ShapeGalleryTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>
    /// Each built-in mesh, seen from above and in front like the game camera sees the board: a closed shape shows its
    /// lit outside (the top brighter than the shadowed side), so a mesh wound the wrong way round, showing its inside,
    /// fails.
    /// </summary>
    [WindowTheory]
    [InlineData(MeshShape.Cube)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.ToothedDisc)]
    [InlineData(MeshShape.SpikedRoller)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Arch)]
    public void Each_shape_shows_its_lit_top_brighter_than_its_side_away_from_the_light(MeshShape shape)
    {
        var runtime = window.NewRuntime();
        var cam = runtime.CreateObject("Camera");
        cam.transform.position = new Vector3(0, 10, -10);
        cam.transform.localEulerAngles = new Vector3(45, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 20;
        camera.backgroundColor = Color.Black;
        var light = runtime.CreateObject("Light");
        light.transform.localEulerAngles = new Vector3(90, 0, 0); // straight down
        light.AddComponent<Light>().ambient = 0.2f;
        var obj = runtime.CreateObject("Shape");
        obj.transform.localScale = new Vector3(2);
        obj.AddComponent<MeshRenderer>().mesh = new Mesh(shape);
        obj.GetComponent<MeshRenderer>()!.material = new Material("white", Color.White);
        var shot = window.Capture(runtime, path: window.ShotPath($"shape-{shape}.png"));

        var (_, _, covered) = Probe.Centroid(shot, p => p.r > 20);
        Assert.True(covered > 2000, $"{shape} covers only {covered} pixels");
        // Brightest and darkest visible parts: the top faces the light, the front faces the camera only.
        int brightest = 0, darkest = 255;
        for (int y = 0; y < shot.height; y++)
            for (int x = 0; x < shot.width; x++)
            {
                var p = shot.Pixel(x, y);
                if (p.r <= 20) continue;
                brightest = Math.Max(brightest, p.r);
                darkest = Math.Min(darkest, p.r);
            }
        Assert.True(brightest > 230, $"{shape}: no surface faces the light (brightest {brightest})");
        Assert.True(darkest < 120, $"{shape}: no surface turns away from the light (darkest {darkest})");
    }

    /// <summary>
    /// A custom mesh is drawn as given, each triangle turned to face the way its normals point: a flat square made of
    /// one triangle wound each way shows whole from above, lit as a face turned to the light.
    /// </summary>
    [WindowFact]
    public void A_custom_mesh_shows_every_triangle_on_the_side_its_normals_name()
    {
        var runtime = window.NewRuntime();
        var cam = runtime.CreateObject("Camera");
        cam.transform.position = new Vector3(0, 10, 0);
        cam.transform.localEulerAngles = new Vector3(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 30;
        camera.backgroundColor = Color.Black;
        var light = runtime.CreateObject("Light");
        light.transform.localEulerAngles = new Vector3(90, 0, 0);
        light.AddComponent<Light>().ambient = 0.2f;
        var obj = runtime.CreateObject("Custom");
        obj.transform.localScale = new Vector3(3, 1, 3);
        Vector3 a = new(-0.5f, 0, -0.5f), b = new(0.5f, 0, -0.5f), c = new(0.5f, 0, 0.5f), d = new(-0.5f, 0, 0.5f);
        var up = Vector3.UnitY;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Custom([a, b, c, a, d, c], [up, up, up, up, up, up]);
        r.material = new Material("white", Color.White);
        var shot = window.Capture(runtime, path: window.ShotPath("shape-custom.png"));

        // The diagonal from a to c splits the square: each triangle alone fills one screen corner of it.
        var (cx, cy, covered) = Probe.Centroid(shot, p => p.r > 230);
        Assert.True(covered > 4000, $"the square covers only {covered} bright pixels");
        Assert.InRange(cx, 0.45f, 0.55f);
        Assert.InRange(cy, 0.45f, 0.55f);
        var corners = new int[4];
        for (int y = 0; y < shot.height; y++)
            for (int x = 0; x < shot.width; x++)
                if (shot.Pixel(x, y).r > 230) corners[(x > cx * shot.width ? 1 : 0) + (y > cy * shot.height ? 2 : 0)]++;
        Assert.All(corners, n => Assert.True(n > covered / 8, $"a triangle is missing: corners hold {string.Join(", ", corners)} pixels"));
        Assert.Throws<ArgumentException>(() => Mesh.Custom([a, b, new Vector3(0, 0, 0.7f)], [up, up, up]));
        Assert.Throws<ArgumentException>(() => Mesh.Custom([a, b], [up, up]));
    }

    /// <summary>
    /// A level's destructors with their footprints and custom-mesh tracks add no allocation to drawing once warm: a
    /// custom mesh is turned into triangles once and found again by the mesh itself. The booted scene is measured
    /// before and after the level's destructors are placed, so whatever else it draws counts the same both times.
    /// </summary>
    [WindowFact]
    public void Drawing_tracks_and_footprints_adds_no_allocation_once_warm()
    {
        var runtime = window.NewRuntime();
        GameStart.Prepare(runtime);
        Scenes.Register(runtime);
        runtime.LoadSceneNow(Scenes.Game);
        long AllocatedBy50Frames()
        {
            for (int i = 0; i < 10; i++) runtime.RunFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) window.backend.Render(runtime);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        LevelGenerator.LevelString = "001";
        var gen = runtime.FindObjectOfType<LevelGenerator>()!;
        runtime.RunFrame();
        gen.DestroyDestructors();
        long without = AllocatedBy50Frames();

        // Level 017: a line and a figure of eight next to a standing masher.
        LevelGenerator.LevelString = "017";
        gen.ConfigureDestructors();
        Assert.Contains(runtime.Render.meshRenderers, r => r.mesh.shape == MeshShape.Custom && r.isActiveAndEnabled);
        long with = AllocatedBy50Frames();
        output.WriteLine($"50 frames allocated {without} bytes without destructors, {with} bytes with them");
        Assert.True(with <= without, $"50 frames allocated {with - without} bytes more with the tracks and footprints");
    }

    /// <summary>Screen size of one board cell, in pixels, where the play camera sees the point.</summary>
    private static float CellPixels(Camera camera, Vector3 at) =>
        Vector3.Distance(camera.WorldToScreenPoint(at - new Vector3(0.5f, 0, 0)), camera.WorldToScreenPoint(at + new Vector3(0.5f, 0, 0)));

    /// <summary>The boss themes' backgrounds, read from the shipped remote defaults by the game's own parser.</summary>
    private List<Color> BossBackgrounds()
    {
        var text = window.NewRuntime().services.resources.LoadText("remote-defaults") ?? throw new InvalidOperationException("no remote-defaults asset");
        var values = RemoteDefaults.Parse(text);
        return values["theme_set_" + values["active_boss_theme_set"].Trim()].TrimSplit(',').Select(id => new Theme(values["theme_" + id]).BackgroundColor).ToList();
    }

    /// <summary>The game scene's light and play camera, the road when asked, and the ground colour behind.</summary>
    private (Runtime runtime, Camera camera) PlayView(Color ground, bool road)
    {
        var runtime = window.NewRuntime();
        GameStart.Prepare(runtime);
        if (road)
        {
            var platform = runtime.CreateObject("Platform");
            platform.transform.localPosition = new Vector3(0, -1.02f, 2);
            platform.transform.localScale = new Vector3(17, 1, 96);
            var pr = platform.AddComponent<MeshRenderer>();
            pr.material = new Material("platform", Palette.Platform);
            pr.castShadows = false;
        }
        var (pivot, offset) = CameraRigLayout.Solve();
        var rig = runtime.CreateObject("Rig");
        rig.transform.position = pivot;
        rig.transform.localEulerAngles = new Vector3(FinishAnimation.RestPitch, 0, 0);
        var cam = runtime.CreateObject("Camera", rig.transform);
        cam.transform.localPosition = offset;
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = CameraRigLayout.FieldOfView;
        camera.nearClip = 2;
        camera.farClip = 250;
        camera.backgroundColor = ground;
        var light = runtime.CreateObject("Light");
        light.transform.localEulerAngles = new Vector3(55, -35, 0);
        light.AddComponent<Light>().ambient = 0.5f;
        return (runtime, camera);
    }

    /// <summary>
    /// Every destructor, seen from the play camera straight ahead (where an untuned buzz saw shows only its edge), on
    /// the road and against the darkest boss background: the pixels that stand out from what lies behind them by 3:1
    /// make a shape at least half a cell wide and tall, not a line.
    /// </summary>
    [WindowTheory]
    [InlineData(DestructorKinds.Saw)]
    [InlineData(DestructorKinds.BuzzSaw)]
    [InlineData(DestructorKinds.Masher)]
    [InlineData(DestructorKinds.Sander)]
    [InlineData(DestructorKinds.Press)]
    public void Each_destructor_stands_out_as_a_shape_on_the_road_and_on_a_dark_background(int kind)
    {
        var darkest = BossBackgrounds().MinBy(c => c.r + c.g + c.b);
        foreach (var (name, ground, road) in new[] { ("road", Color.Black, true), ("boss background", darkest, false) })
        {
            var (runtime, camera) = PlayView(ground, road);
            var empty = window.Capture(runtime);
            var destructor = runtime.Instantiate(DestructorKinds.Templates()[kind - 1]);
            var at = new Vector3(0, 0, 2);
            destructor.transform.position = at;
            // Held still: a press would drop out of its place within the frames of the capture.
            foreach (var press in destructor.GetComponentsInChildren<Tarn.Press>()) press.enabled = false;
            var shot = window.Capture(runtime, path: window.ShotPath($"destructor-{kind}-{name.Replace(' ', '-')}.png"));

            int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, readable = 0;
            for (int y = 0; y < shot.height; y++)
                for (int x = 0; x < shot.width; x++)
                {
                    if (Probe.Contrast(shot.Pixel(x, y), empty.Pixel(x, y)) < 3) continue;
                    readable++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            float cell = CellPixels(camera, at);
            float width = (maxX - minX + 1) / cell, height = (maxY - minY + 1) / cell;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{DestructorKinds.Get(kind).look} on the {name}: {readable} pixels at 3:1 or more, {width:F2} × {height:F2} cells (a cell is {cell:F1} px)"));
            Assert.True(readable > 0.25f * cell * cell, $"{DestructorKinds.Get(kind).look} on the {name}: only {readable} pixels stand out");
            Assert.True(width >= 0.5f && height >= 0.5f, $"{DestructorKinds.Get(kind).look} on the {name}: it shrinks to {width:F2} × {height:F2} cells");
        }
    }
}
