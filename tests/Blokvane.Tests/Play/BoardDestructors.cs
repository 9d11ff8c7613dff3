using System.Globalization;
using System.Text;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>
/// The real game scene with the destructors of a D table of the test's own, placed by the level builder through the
/// tester's table route: the same code that places a shipped level's destructors.
/// </summary>
internal static class BoardDestructors
{
    /// <summary>One destructor cell: name, scale, turn (degrees about x, y, z), offsets in tenths, kind, then the motion.</summary>
    public static string Cell(int kind, (int x, int y, int z) scale, (int x, int y, int z) turn, (int x, int z) offset, string? motion = null) =>
        string.Create(CultureInfo.InvariantCulture,
            $"d|0|{scale.x}|{scale.y}|{scale.z}|{turn.x}|{turn.y}|{turn.z}|{offset.x}|0|{offset.z}|{kind}") + (motion is null ? "" : "@move|" + motion);

    /// <summary>A D table of the given size (heading line and column included) with one cell filled.</summary>
    public static string Table(int rows, int cols, int line, int column, string cell)
    {
        var text = new StringBuilder();
        for (int l = 0; l < rows; l++)
        {
            if (l > 0) text.Append('\n');
            for (int c = 0; c < cols; c++)
            {
                if (c > 0) text.Append(';');
                if (l == 0 && c > 0) text.Append(c.ToString(CultureInfo.InvariantCulture));
                else if (c == 0 && l > 0) text.Append(l.ToString(CultureInfo.InvariantCulture));
                else if (l == line && c == column) text.Append(cell);
            }
        }
        return text.ToString();
    }

    /// <summary>Replaces the board's destructors by those of the table and returns them.</summary>
    public static List<SceneObject> Place(GameHarness game, string dTable)
    {
        var gen = game.Find<LevelGenerator>();
        BuildManager.isLoadingCustomCSV = true;
        BuildManager.csvTexts[(int)Section.D] = dTable;
        gen.DestroyDestructors();
        gen.ConfigureDestructors();
        return [.. LevelGenerator.destructors];
    }

    /// <summary>The cutting volume of a destructor: its one trigger collider.</summary>
    public static BoxCollider Trigger(SceneObject destructor) =>
        destructor.GetComponentsInChildren<BoxCollider>(includeInactive: true).Single(b => b.isTrigger);
}
