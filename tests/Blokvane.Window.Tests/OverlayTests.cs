using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;

namespace Blokvane.Window.Tests;

/// <summary>A material drawn as an overlay shows through whatever stands in front of it, blended by its alpha.</summary>
[Collection(WindowCollection.Name)]
public sealed class OverlayTests(WindowFixture window)
{
    /// <summary>
    /// The probe scene's red block, a blue wall nearer to the camera that hides it, and a flat square facing the
    /// camera at the red block's place, drawn as an overlay in the given colour.
    /// </summary>
    private (byte r, byte g, byte b, byte a) CentreBehindAWall(Color overlay)
    {
        var runtime = window.NewRuntime();
        Probe.BlockScene(runtime, Vector3.Zero);
        var wall = runtime.CreateObject("Wall");
        wall.transform.position = new Vector3(0, 0, -5);
        wall.transform.localScale = new Vector3(4, 4, 0.2f);
        wall.AddComponent<MeshRenderer>().material = new Material("blue", new Color(0.1f, 0.1f, 0.9f));
        var mark = runtime.CreateObject("Mark");
        mark.transform.localRotation = Rotation.Euler(-90, 0, 0);
        var r = mark.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Plane;
        r.material = new Material("mark", overlay) { overlay = true };
        var shot = window.Capture(runtime);
        return shot.Pixel(shot.width / 2, shot.height / 2);
    }

    [WindowFact]
    public void An_overlay_shows_through_a_nearer_object_in_its_own_unlit_colour()
    {
        var p = CentreBehindAWall(new Color(0, 1, 0));
        Assert.Equal((0, 255, 0), (p.r, p.g, p.b));
    }

    [WindowFact]
    public void A_half_transparent_overlay_blends_over_what_the_camera_sees_there()
    {
        var wallOnly = CentreBehindAWall(new Color(0, 1, 0, 0));
        var half = CentreBehindAWall(new Color(0, 1, 0, 0.5f));
        Assert.True(wallOnly.b > 150 && wallOnly.g < 60, $"the wall shows {wallOnly}");
        Assert.InRange(half.g, 110, 150);
        Assert.InRange(half.b, wallOnly.b / 2 - 20, wallOnly.b / 2 + 20);
    }
}
