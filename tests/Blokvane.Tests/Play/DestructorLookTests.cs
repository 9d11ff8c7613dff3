using System.Numerics;
using System.Globalization;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>
/// Destructors read at a glance: each kind has a dark body and a light edge of its own, and on every ground the game
/// shows (the road and the background of every theme) the colour that faces that ground stands out from it by at
/// least 3:1, the contrast asked of large graphics; so do the marks of the cells they cut. A block a destructor's body
/// hides from the camera is outlined over the body.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DestructorLookTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Contrast asked of large graphics and the parts of a picture that must be seen.</summary>
    private const double MinContrast = 3.0;

    /// <summary>The tutorial's theme list carries its background fifth, after the platform and the outline colours.</summary>
    private const int TutorialBackground = 4;

    private readonly GameHarness _h = new();

    public void Dispose() => _h.Dispose();

    public static TheoryData<int> Kinds => new() { 1, 2, 3, 4, 5 };

    /// <summary>WCAG 2 relative luminance of a colour's sRGB channels.</summary>
    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Linear(c.r)) + (0.7152 * Linear(c.g)) + (0.0722 * Linear(c.b));
    }

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A ground is light when black stands out from it more than white does.</summary>
    private static bool IsLight(Color ground) => Contrast(ground, Color.Black) > Contrast(ground, Color.White);

    /// <summary>
    /// The road, then the background of every theme the game can show, read from the shipped remote defaults through
    /// the game's own parser and theme type: the normal and the boss theme sets, and the tutorial's list.
    /// </summary>
    private List<(string name, Color colour)> Grounds()
    {
        var text = _h.host.services.resources.LoadText("remote-defaults") ?? throw new InvalidOperationException("no remote-defaults asset");
        var values = RemoteDefaults.Parse(text);
        var grounds = new List<(string, Color)> { ("platform", Palette.Platform) };
        foreach (var (label, set) in new[] { ("normal", "active_theme_set"), ("boss", "active_boss_theme_set") })
            foreach (var id in values["theme_set_" + values[set].Trim()].TrimSplit(','))
                grounds.Add(($"{label} theme {id}", new Theme(values["theme_" + id]).BackgroundColor));
        grounds.Add(("tutorial", values["theme_tutorial"].TrimSplit(',')[TutorialBackground].ToColor()));
        Assert.Contains(grounds, g => IsLight(g.Item2) && g.Item1 != "platform");
        Assert.Contains(grounds, g => !IsLight(g.Item2));
        return grounds;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_colour_facing_each_ground_stands_out_from_it_by_three_to_one(int kind)
    {
        var look = DestructorKinds.Get(kind).look;
        Assert.False(IsLight(look.body), $"{look}: the body must be the dark colour");
        Assert.True(IsLight(look.edge), $"{look}: the edge must be the light colour");
        double within = Contrast(look.body, look.edge);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{look}: body against edge {within:F2}:1"));
        Assert.True(within >= MinContrast, $"{look}: the edge does not stand out from the body ({within:F2}:1)");

        var failures = new List<string>();
        foreach (var (name, ground) in Grounds())
        {
            bool light = IsLight(ground);
            var facing = light ? look.body : look.edge;
            double ratio = Contrast(facing, ground);
            var line = string.Create(CultureInfo.InvariantCulture, $"{look}: {(light ? "body" : "edge")} on {name} {ground}: {ratio:F2}:1");
            output.WriteLine(line);
            if (ratio < MinContrast) failures.Add(line);
        }
        Assert.Empty(failures);
    }

    /// <summary>
    /// The grounds a mark of the cut cells may lie on: the road and the backgrounds, and, should a theme ever paint
    /// the road, every theme's platform colour.
    /// </summary>
    private List<(string name, Color colour)> MarkGrounds()
    {
        var grounds = Grounds();
        var values = RemoteDefaults.Parse(_h.host.services.resources.LoadText("remote-defaults")!);
        foreach (var set in new[] { "active_theme_set", "active_boss_theme_set" })
            foreach (var id in values["theme_set_" + values[set].Trim()].TrimSplit(','))
                grounds.Add(($"platform colour of theme {id}", new Theme(values["theme_" + id]).PlatformColor));
        return grounds;
    }

    /// <summary>
    /// The frames over the cut cells, as the level lays them, are drawn in two colours, and on every ground one of
    /// them stands out by 3:1: the dark band on the light road, the light rim on a dark one. The posts take the dark.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_marks_of_the_cut_cells_stand_out_by_three_to_one_on_every_ground(int kind)
    {
        _h.BootGameScene();
        _h.RunFrames(1);
        var destructor = BoardDestructors.Place(_h, BoardDestructors.Table(14, 12, 5, 5, BoardDestructors.Cell(kind, (1, 1, 1), (0, 0, 0), (0, 0)))).Single();
        var footprint = destructor.GetComponentInChildren<DestructorFootprint>()!;
        var renderers = footprint.sceneObject.GetComponentsInChildren<MeshRenderer>();
        var frameColours = renderers.Where(r => r.mesh.shape == MeshShape.Custom).Select(r => r.material!.color).Distinct().ToList();
        var postColours = renderers.Where(r => r.mesh == Mesh.Cube).Select(r => r.material!.color).Distinct().ToList();
        Assert.Equal(2, frameColours.Count);
        var dark = frameColours.Single(c => !IsLight(c));
        var light = frameColours.Single(IsLight);
        Assert.Equal([dark], postColours);

        var failures = new List<string>();
        foreach (var (name, ground) in MarkGrounds())
        {
            var best = Math.Max(Contrast(dark, ground), Contrast(light, ground));
            var line = string.Create(CultureInfo.InvariantCulture, $"{DestructorKinds.Get(kind).look}: frame on {name} {ground}: {best:F2}:1");
            output.WriteLine(line);
            if (best < MinContrast) failures.Add(line);
        }
        Assert.Empty(failures);
        Assert.True(Contrast(dark, Palette.Platform) >= MinContrast, "the dark band does not stand out from the road");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_part_of_a_destructor_is_drawn_in_its_kinds_body_or_edge_and_both_show(int kind)
    {
        GameStart.Prepare(_h.runtime);
        var look = DestructorKinds.Get(kind).look;
        var destructor = _h.runtime.Instantiate(DestructorKinds.Templates()[kind - 1]);
        var materials = destructor.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.material).ToList();
        Assert.All(materials, m => Assert.True(m == look.bodyMaterial || m == look.edgeMaterial, $"{look}: a part is drawn in {m}"));
        Assert.Contains(look.bodyMaterial, materials);
        Assert.Contains(look.edgeMaterial, materials);
        Assert.Equal(look.body, look.bodyMaterial.color);
        Assert.Equal(look.edge, look.edgeMaterial.color);
    }

    [Fact]
    public void No_two_kinds_share_a_colour()
    {
        var looks = DestructorKinds.All.Select(k => k.look).ToArray();
        Assert.Equal(5, looks.Length);
        static float Distance(Color a, Color b) => MathF.Sqrt(((a.r - b.r) * (a.r - b.r)) + ((a.g - b.g) * (a.g - b.g)) + ((a.b - b.b) * (a.b - b.b)));
        for (int i = 0; i < looks.Length; i++)
            for (int j = i + 1; j < looks.Length; j++)
            {
                Assert.True(Distance(looks[i].body, looks[j].body) > 0.1f, $"{looks[i]} and {looks[j]} share a body colour");
                Assert.True(Distance(looks[i].edge, looks[j].edge) > 0.15f, $"{looks[i]} and {looks[j]} share an edge colour");
            }
    }

    /// <summary>
    /// A raised press on the board, held at its raised height, and one block moved to stand <paramref name="dx"/>
    /// columns right and <paramref name="dz"/> rows behind it. The play camera looks down at about 66° from the
    /// player's side: the press's body (2.75 to 3.65 high) stands in the line of sight to the tops one and two rows
    /// back, its piston (up to 5.6) to the front edge of the top three rows back, and nothing of it to a top in front
    /// of it, beside it or four rows back.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, true)]
    [InlineData(0, 3, true)]
    [InlineData(0, 4, false)]
    [InlineData(0, -1, false)]
    [InlineData(1, 0, false)]
    [InlineData(-1, 0, false)]
    [InlineData(1, 1, false)]
    public void A_block_is_outlined_over_a_raised_press_exactly_when_the_press_stands_between_it_and_the_camera(int dx, int dz, bool hidden)
    {
        _h.BootGameScene();
        _h.RunFrames(1);
        var press = BoardDestructors.Place(_h, BoardDestructors.Table(14, 12, 4, 6, BoardDestructors.Cell(DestructorKinds.Press, (1, 1, 1), (0, 0, 0), (0, 0)))).Single();
        foreach (var p in press.GetComponentsInChildren<Press>()) p.enabled = false;
        var cell = press.GetComponentInChildren<DestructorFootprint>()!.cells.Single();
        var block = LevelGenerator.friends[0];
        var board = _h.game.touchCont!.transform;
        board.position += new Vector3(cell.X + dx, 0, cell.Y + dz) - block.transform.position;
        _h.RunFrames(2);

        var occlusion = press.GetComponentInChildren<DestructorOcclusion>()!;
        var outlined = Enumerable.Range(0, occlusion.hiddenCount).Select(occlusion.HiddenBlock).ToList();
        Assert.Equal(hidden, outlined.Contains(block.GetComponent<Block>()));
        var overlays = _h.runtime.Render.meshRenderers.Where(r => r.material is { overlay: true }).ToList();
        Assert.Equal(4 * occlusion.hiddenCount, overlays.Count);
        if (hidden)
        {
            // Over the block's top, in the block's colour, half see-through.
            var top = block.GetComponent<Block>()!.meshRenderer!;
            var face = overlays.Single(r => r.mesh == Mesh.Plane && Vector3.Distance(r.transform.position, top.transform.TransformPoint(new Vector3(0, 0.5f, 0))) < 1e-4f);
            Assert.Equal(top.material!.color with { a = DestructorOcclusion.FaceOpacity }, face.material!.color);
        }

        // Nothing is outlined once the level's end is under way.
        GameManager.IsAnimatingNextLevel = true;
        _h.RunFrames(1);
        Assert.Equal(0, occlusion.hiddenCount);
        Assert.DoesNotContain(_h.runtime.Render.meshRenderers, r => r.material is { overlay: true });
    }

    [Fact]
    public void Looking_for_hidden_blocks_allocates_nothing_once_the_outlines_are_made()
    {
        _h.BootGameScene();
        _h.RunFrames(1);
        var press = BoardDestructors.Place(_h, BoardDestructors.Table(14, 12, 4, 6, BoardDestructors.Cell(DestructorKinds.Press, (1, 1, 1), (0, 0, 0), (0, 0)))).Single();
        foreach (var p in press.GetComponentsInChildren<Press>()) p.enabled = false;
        var cell = press.GetComponentInChildren<DestructorFootprint>()!.cells.Single();
        var board = _h.game.touchCont!.transform;
        board.position += new Vector3(cell.X, 0, cell.Y + 1) - LevelGenerator.friends[0].transform.position;
        _h.RunFrames(2);
        var occlusion = press.GetComponentInChildren<DestructorOcclusion>()!;
        Assert.True(occlusion.hiddenCount > 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) occlusion.Look();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
