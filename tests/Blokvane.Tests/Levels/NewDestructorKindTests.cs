using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;
using Tarn;
using Tarn.Authoring;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Levels;

/// <summary>A destructor kind is one entry of the kind table: everything that reads levels picks a new one up from there.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class NewDestructorKindTests : IDisposable
{
    private static readonly string Root = MakeLevels.FindRepositoryRoot(AppContext.BaseDirectory);
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "blokvane-kind-" + Guid.NewGuid().ToString("N"));

    public NewDestructorKindTests() => Directory.CreateDirectory(_temp);

    public void Dispose()
    {
        GameStatics.ResetAll();
        Directory.Delete(_temp, recursive: true);
    }

    /// <summary>A sixth kind that lives only in this test: a plain pad that cuts what it meets.</summary>
    private static DestructorKind Pad() =>
        new(DestructorKinds.Count + 1, "pad", "Pad", new DestructorLook("pad", "#5A3A10".ToColor(), "#FFE2B0".ToColor()), new CuttingVolume(new Vector3(0.9f, 1f, 0.9f)), BuildPad);

    private static void BuildPad(SceneObject root, DestructorKind kind)
    {
        var body = root.runtime.CreateObject("Body", root.transform);
        var box = body.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = kind.trigger.size;
        box.center = kind.trigger.centre;
        var shape = body.AddComponent<MeshRenderer>();
        shape.mesh = Mesh.Cube;
        shape.material = kind.look.bodyMaterial;
        body.AddComponent<Sander>();
    }

    /// <summary>Level 005 with its two standing sanders written as pads.</summary>
    private static string PadLevel() =>
        File.ReadAllText(Path.Combine(Root, "levels", "005.level"))
            .Replace("  sander 4 5", "  pad 4 5", StringComparison.Ordinal)
            .Replace("  sander 8 5", "  pad 8 5", StringComparison.Ordinal);

    [Fact]
    public void Without_its_entry_a_kind_is_an_unknown_word_on_its_source_line()
    {
        var e = Assert.Throws<LevelSourceException>(() => LevelSourceReader.Parse(PadLevel(), "005.level"));
        Assert.Contains("unknown destructor \"pad\" (saw, buzzsaw, masher, sander, press)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_kind_added_to_the_table_passes_the_authoring_tool_the_level_checks_the_reach_model_and_the_board()
    {
        using var game = new GameHarness();
        IDisposable? pad = null;
        game.BootGameScene(beforeScene: () => pad = DestructorKinds.Including(Pad()));
        using var scope = pad!;
        game.RunFrames(3);

        var source = LevelSourceReader.Parse(PadLevel(), "005.level");
        Assert.Equal(2, source.destructors.Count(d => d.kind == 6));
        var tables = TableWriter.Write(source);
        Assert.Contains("pad|0|1|1|1|", tables[Section.D], StringComparison.Ordinal);

        // The reach model plans every step around the pads, and the set's rules hold with them in it.
        Assert.Empty(MakeLevels.CheckPlayable("005", tables));
        var d = new LevelTable(LevelTable.Split(tables[Section.D]), "005", Section.D);
        Assert.Equal(2, DestructorReach.ForTable(d, DestructorReach.PhaseOf(14, 11)).Count(r => r.kind.sourceName == "pad"));
        var levels = Path.Combine(_temp, "Levels", "005");
        Directory.CreateDirectory(levels);
        foreach (var (section, text) in tables) File.WriteAllText(Path.Combine(levels, section + ".csv"), text);
        var errors = LevelValidator.Validate(Path.GetDirectoryName(levels)!, "005");
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var texts = new string?[5];
        foreach (var (section, text) in tables) texts[(int)section] = text;
        Assert.Null(DownloadedTableCheck.FindProblem(texts, "005", nestCount: 3));

        // The board builds the pads from the table, and the automatic player finishes the level past them.
        BuildManager.csvTexts = texts;
        BuildManager.isLoadingCustomCSV = true;
        LevelPlaythrough.LoadLevel("005", boss: false);
        game.RunFrames(2);
        Assert.Equal(2, LevelGenerator.destructors.Count(o => o.name.StartsWith("Pad", StringComparison.Ordinal)));
        var result = LevelPlaythrough.Play(game.host, 3);
        Assert.True(result.finished, result.failure);
    }
}
