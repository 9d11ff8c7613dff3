using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;

namespace Blokvane.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class ShapeGalleryTests(WindowFixture window)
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
        var shot = window.Capture(runtime, path: Path.Combine(Path.GetTempPath(), $"blokvane-shape-{shape}.png"));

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
}
