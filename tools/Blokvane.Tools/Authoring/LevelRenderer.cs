using StbImageWriteSharp;
using Tarn.AutoPlay;

namespace Tarn.Authoring;

/// <summary>
/// Draws a level's shipped tables as PNGs for review: the finished picture with its nests outlined, and each step
/// board with enemy and friend blocks, the destructors' danger cells shaded and the destructors' rest cells marked.
/// </summary>
public static class LevelRenderer
{
    private const int Cell = 24;

    private static readonly (byte r, byte g, byte b) Paper = (245, 245, 245);
    private static readonly (byte r, byte g, byte b) Grid = (220, 220, 220);
    private static readonly (byte r, byte g, byte b) Enemy = (255, 175, 28);
    private static readonly (byte r, byte g, byte b) Friend = (16, 179, 0);
    private static readonly (byte r, byte g, byte b) Reach = (255, 205, 205);
    private static readonly (byte r, byte g, byte b) Rest = (200, 40, 40);
    private static readonly (byte r, byte g, byte b) NestEdge = (20, 20, 20);

    /// <summary>Writes NNN-picture.png and NNN-step-A.png … into <paramref name="outFolder"/>; returns the files.</summary>
    public static List<string> Render(string levelsFolder, string level, string outFolder)
    {
        Directory.CreateDirectory(outFolder);
        var files = new List<string>();
        LevelTable Load(Section s) => new(LevelTable.Split(File.ReadAllText(Path.Combine(levelsFolder, level, s + ".csv"))), level, s);

        var picture = Load(Section.P);
        var cells = TableReaders.ReadPicture(picture);
        int pw = picture.columnCount - 1, ph = picture.lineCount - 1;
        var image = new Canvas(pw * Cell, ph * Cell, Paper);
        foreach (var c in cells)
        {
            var col = (Byte(c.color.r), Byte(c.color.g), Byte(c.color.b));
            image.Fill((c.column - 1) * Cell, (c.line - 1) * Cell, Cell, Cell, col);
            if (c.step is { } s)
            {
                // A nest is drawn as its colour inside a dark frame with the step's number of dots.
                image.Frame((c.column - 1) * Cell, (c.line - 1) * Cell, Cell, Cell, NestEdge, 2);
                for (int i = 0; i <= s; i++) image.Fill(((c.column - 1) * Cell) + 5 + (i * 5), ((c.line - 1) * Cell) + 5, 3, 3, NestEdge);
            }
        }
        files.Add(image.Save(Path.Combine(outFolder, $"{level}-picture.png")));

        var d = Load(Section.D);
        var destructors = TableReaders.ReadDestructors(d);
        for (int s = 0; s < 3; s++)
        {
            var path = Path.Combine(levelsFolder, level, (Section)s + ".csv");
            if (!File.Exists(path)) continue;
            var step = Load((Section)s);
            int w = step.columnCount - 1, h = step.lineCount - 1;
            var phase = DestructorReach.PhaseOf(step.lineCount, step.columnCount);
            var reach = new HashSet<(int, int)>();
            foreach (var r in DestructorReach.ForTable(d, phase)) reach.UnionWith(r.danger);
            // Board cells (x, z) back to table cells: column = x + C/2 rounded down by the phase, line likewise.
            var board = new Canvas(w * Cell, h * Cell, Paper);
            for (int l = 1; l <= h; l++)
                for (int c = 1; c <= w; c++)
                {
                    var p = LevelGenerator.CellPosition(step.lineCount, step.columnCount, l, c);
                    var key = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z));
                    board.Fill((c - 1) * Cell, (l - 1) * Cell, Cell, Cell, reach.Contains(key) ? Reach : Paper);
                    board.Frame((c - 1) * Cell, (l - 1) * Cell, Cell, Cell, Grid, 1);
                }
            foreach (var b in TableReaders.ReadSteps(step))
                board.Fill(((b.column - 1) * Cell) + 2, ((b.line - 1) * Cell) + 2, Cell - 4, Cell - 4, b.isEnemy ? Enemy : Friend);
            foreach (var x in destructors)
            {
                int px = ((x.column - 1) * Cell) + (x.offsetX * Cell / 10), py = ((x.line - 1) * Cell) - (x.offsetZ * Cell / 10);
                board.Frame(px + 3, py + 3, Cell - 6, Cell - 6, Rest, 3);
                // A mover gets a filled centre, a press a cross bar, so the kinds can be told apart on paper.
                if (x.motion is not null) board.Fill(px + 9, py + 9, Cell - 18, Cell - 18, Rest);
                if (DestructorKinds.Find(x.kind)?.drops == true) board.Fill(px + 3, py + (Cell / 2) - 1, Cell - 6, 3, Rest);
            }
            files.Add(board.Save(Path.Combine(outFolder, $"{level}-step-{(Section)s}.png")));
        }
        return files;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>An RGB image being drawn, row by row from the top.</summary>
    private sealed class Canvas(int width, int height, (byte r, byte g, byte b) background)
    {
        private readonly (int w, int h) size = (width, height);
        private readonly byte[] _rgb = Filled(width * height, background);

        private static byte[] Filled(int n, (byte r, byte g, byte b) c)
        {
            var a = new byte[n * 3];
            for (int i = 0; i < n; i++) { a[i * 3] = c.r; a[(i * 3) + 1] = c.g; a[(i * 3) + 2] = c.b; }
            return a;
        }

        public void Fill(int x, int y, int w, int h, (byte r, byte g, byte b) c)
        {
            for (int j = Math.Max(0, y); j < Math.Min(size.h, y + h); j++)
                for (int i = Math.Max(0, x); i < Math.Min(size.w, x + w); i++)
                {
                    int k = ((j * size.w) + i) * 3;
                    _rgb[k] = c.r; _rgb[k + 1] = c.g; _rgb[k + 2] = c.b;
                }
        }

        public void Frame(int x, int y, int w, int h, (byte r, byte g, byte b) c, int t)
        {
            Fill(x, y, w, t, c);
            Fill(x, y + h - t, w, t, c);
            Fill(x, y, t, h, c);
            Fill(x + w - t, y, t, h, c);
        }

        public string Save(string path)
        {
            using var file = File.Create(path);
            new ImageWriter().WritePng(_rgb, size.w, size.h, ColorComponents.RedGreenBlue, file);
            return path;
        }
    }
}
