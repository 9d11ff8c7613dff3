// Draws the game's icon: a little figure of the game's cubes on its platform, a friend block cut off by a saw, on the
// sky colour of the first theme. Run from the repository root:
//
//     dotnet run packaging/icon/make-icon.cs -- packaging/icon
//
// It writes blokvane-N.png (the window icon and the Linux desktop icon), blokvane.ico (Windows) and blokvane.icns
// (macOS). Every size is drawn on its own with several samples per pixel, so the small ones stay crisp.
// The PNG library is the one the level tools write pictures with; its version comes from Directory.Packages.props.
#:package StbImageWriteSharp
using System.Buffers.Binary;
using System.Numerics;
using StbImageWriteSharp;

var outDir = args.Length > 0 ? args[0] : Path.Combine("packaging", "icon");
Directory.CreateDirectory(outDir);
int[] pngSizes = [16, 24, 32, 48, 64, 128, 256, 512];
int[] icoSizes = [16, 24, 32, 48, 64, 128, 256];
(string type, int size)[] icnsEntries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

var art = IconArt.Build();
var pngs = new Dictionary<int, byte[]>();
byte[] PngOf(int size)
{
    if (!pngs.TryGetValue(size, out var png)) pngs[size] = png = Png.Encode(size, size, art.Render(size));
    return png;
}
foreach (var size in pngSizes)
{
    var file = Path.Combine(outDir, $"blokvane-{size}.png");
    File.WriteAllBytes(file, PngOf(size));
    Console.WriteLine(file);
}
File.WriteAllBytes(Path.Combine(outDir, "blokvane.ico"), Containers.Ico([.. icoSizes.Select(s => (s, PngOf(s)))]));
Console.WriteLine(Path.Combine(outDir, "blokvane.ico"));
File.WriteAllBytes(Path.Combine(outDir, "blokvane.icns"), Containers.Icns([.. icnsEntries.Select(e => (e.type, PngOf(e.size)))]));
Console.WriteLine(Path.Combine(outDir, "blokvane.icns"));

/// <summary>A filled shape in the unit square (y down), tested point by point.</summary>
internal interface IShape
{
    Vector4 Color { get; }

    (Vector2 min, Vector2 max) Bounds { get; }

    bool Contains(Vector2 p);
}

internal sealed record ConvexPolygon(Vector2[] Points, Vector4 Color) : IShape
{
    public (Vector2 min, Vector2 max) Bounds => (Points.Aggregate(Vector2.Min), Points.Aggregate(Vector2.Max));

    public bool Contains(Vector2 p)
    {
        // Same side of every edge; the winding may go either way.
        int sign = 0;
        for (int i = 0; i < Points.Length; i++)
        {
            var a = Points[i];
            var b = Points[(i + 1) % Points.Length];
            float cross = ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
            int s = Math.Sign(cross);
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}

internal sealed record Disc(Vector2 Centre, float Radius, Vector4 Color) : IShape
{
    public (Vector2 min, Vector2 max) Bounds => (Centre - new Vector2(Radius), Centre + new Vector2(Radius));

    public bool Contains(Vector2 p) => Vector2.DistanceSquared(p, Centre) <= Radius * Radius;
}

internal sealed record RoundedSquare(float Inset, float CornerRadius, Vector4 Top, Vector4 Bottom) : IShape
{
    public Vector4 Color => Top;

    public (Vector2 min, Vector2 max) Bounds => (new Vector2(Inset), new Vector2(1 - Inset));

    public bool Contains(Vector2 p)
    {
        // Distance to a square shrunk by the corner radius, compared with the radius.
        var half = 0.5f - Inset - CornerRadius;
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(half);
        return Vector2.Max(q, Vector2.Zero).Length() <= CornerRadius;
    }

    /// <summary>A soft vertical gradient, lighter at the top like the game's sky.</summary>
    public Vector4 ColorAt(Vector2 p) => Vector4.Lerp(Top, Bottom, Math.Clamp((p.Y - Inset) / (1 - (2 * Inset)), 0, 1));
}

/// <summary>The icon as shapes in painting order, and their rendering at a pixel size.</summary>
internal sealed class IconArt
{
    // The first theme of the shipped defaults: friend, enemy, platform, background.
    private static readonly Vector4 Friend = Rgb(0xFFD93B);
    private static readonly Vector4 Enemy = Rgb(0xFF8A3D);
    private static readonly Vector4 Platform = Rgb(0x3A3F4B);
    private static readonly Vector4 Sky = Rgb(0x8FD0F2);
    private static readonly Vector4 Steel = Rgb(0xE4E8EE);

    // Where the far corner of the board lands in the icon, and one block's edge, in icon widths.
    private const float Unit = 0.135f;
    private static readonly Vector2 Origin = new(0.45f, 0.36f);

    private readonly List<IShape> _shapes = [];

    public static IconArt Build()
    {
        var art = new IconArt();
        art._shapes.Add(new RoundedSquare(0.03f, 0.2f, Lighten(Sky, 0.25f), Sky));
        // The platform lies under everything; the blocks on it are painted far to near, the viewer looking down the
        // (-1, -1, -1) diagonal. Blocks are (corner, size, colour).
        art.AddBox(new(-0.2f, -0.4f, -0.2f), new(3.4f, 0.4f, 3.4f), Platform, Origin, Unit);
        var boxes = new List<(Vector3 at, Vector3 size, Vector4 color)>
        {
            (new(1, 0, 1), Vector3.One, Enemy),
            (new(1, 0, 0), Vector3.One, Enemy),
            (new(0, 0, 1), Vector3.One, Enemy),
            (new(0, 0, 0), Vector3.One, Friend),
            (new(2, 0, 1), Vector3.One, Friend),
            (new(0, 0, 2), Vector3.One, Friend),
            (new(1, 0, 2), Vector3.One, Friend),
            (new(2, 0, 2), Vector3.One, Friend),
            // The friend block the saw has just cut loose, on its way up.
            (new(3.05f, 0.85f, 0.45f), new(0.7f, 0.7f, 0.7f), Friend),
        };
        boxes.Sort((a, b) => (a.at + (a.size / 2)).Sum().CompareTo((b.at + (b.size / 2)).Sum()));
        foreach (var (at, size, color) in boxes) art.AddBox(at, size, color, Origin, Unit);
        art.AddSaw(new Vector2(0.76f, 0.27f), 0.17f, 12);
        return art;
    }

    private static Vector2 Project(Vector3 p, Vector2 origin, float unit)
    {
        const float cos30 = 0.8660254f;
        return origin + new Vector2((p.X - p.Z) * cos30 * unit, (((p.X + p.Z) * 0.5f) - p.Y) * unit);
    }

    private void AddBox(Vector3 at, Vector3 size, Vector4 color, Vector2 origin, float unit)
    {
        Vector2 P(float x, float y, float z) => Project(at + (new Vector3(x, y, z) * size), origin, unit);
        // The silhouette in the edge colour first; the faces, drawn a little inside, leave it as the block's outline.
        var outline = new[] { P(0, 1, 0), P(1, 1, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1), P(0, 1, 1) };
        _shapes.Add(new ConvexPolygon(outline, Darken(color, 0.45f)));
        AddFace([P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1)], Lighten(color, 0.22f), unit);
        AddFace([P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1)], Darken(color, 0.12f), unit);
        AddFace([P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1)], Darken(color, 0.28f), unit);
    }

    private void AddFace(Vector2[] corners, Vector4 color, float unit)
    {
        var centre = corners.Aggregate(Vector2.Add) / corners.Length;
        // A fixed border width in icon units, whatever the face's size.
        float border = 0.045f * unit;
        var inset = corners.Select(c =>
        {
            var toCentre = centre - c;
            float length = toCentre.Length();
            return c + (toCentre / length * Math.Min(border * 1.6f, length * 0.5f));
        }).ToArray();
        _shapes.Add(new ConvexPolygon(inset, color));
    }

    private void AddSaw(Vector2 centre, float radius, int teeth)
    {
        var dark = Darken(Steel, 0.55f);
        for (int i = 0; i < teeth; i++)
        {
            // A hooked tooth: the leading edge nearly radial, the back sloping down to the next tooth.
            float a0 = MathF.Tau * i / teeth, tip = MathF.Tau * (i + 0.15f) / teeth, a1 = MathF.Tau * (i + 1.05f) / teeth;
            var tooth = new[] { centre + (Dir(a0) * radius * 0.7f), centre + (Dir(tip) * radius), centre + (Dir(a1) * radius * 0.7f) };
            _shapes.Add(new ConvexPolygon(tooth, dark));
        }
        _shapes.Add(new Disc(centre, radius * 0.8f, Steel));
        _shapes.Add(new Disc(centre, radius * 0.3f, Darken(Steel, 0.2f)));
        _shapes.Add(new Disc(centre, radius * 0.14f, Platform));
    }

    private static Vector2 Dir(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    /// <summary>RGBA bytes, rows from the top, straight alpha.</summary>
    public byte[] Render(int size)
    {
        int samples = size <= 64 ? 8 : size <= 256 ? 5 : 3;
        var rgba = new byte[size * size * 4];
        var bounds = _shapes.Select(s => s.Bounds).ToArray();
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((px + ((sx + 0.5f) / samples)) / size, (py + ((sy + 0.5f) / samples)) / size);
                        sum += Sample(p, bounds);
                    }
                }
                var c = sum / (samples * samples);
                // Averaged premultiplied; written straight.
                float alpha = c.W;
                var straight = alpha > 0 ? new Vector3(c.X, c.Y, c.Z) / alpha : Vector3.Zero;
                int o = ((py * size) + px) * 4;
                rgba[o] = ToByte(straight.X);
                rgba[o + 1] = ToByte(straight.Y);
                rgba[o + 2] = ToByte(straight.Z);
                rgba[o + 3] = ToByte(alpha);
            }
        }
        return rgba;
    }

    private Vector4 Sample(Vector2 p, (Vector2 min, Vector2 max)[] bounds)
    {
        for (int i = _shapes.Count - 1; i >= 0; i--)
        {
            var (min, max) = bounds[i];
            if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) continue;
            var shape = _shapes[i];
            if (!shape.Contains(p)) continue;
            var c = shape is RoundedSquare bg ? bg.ColorAt(p) : shape.Color;
            return new Vector4(c.X, c.Y, c.Z, 1);
        }
        return Vector4.Zero;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static Vector4 Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, 1);

    private static Vector4 Lighten(Vector4 c, float t) => Vector4.Lerp(c, Vector4.One, t) with { W = c.W };

    private static Vector4 Darken(Vector4 c, float t) => new(c.X * (1 - t), c.Y * (1 - t), c.Z * (1 - t), c.W);
}

internal static class Vector3Extensions
{
    public static float Sum(this Vector3 v) => v.X + v.Y + v.Z;
}

/// <summary>The icon's pixels as a PNG (8-bit RGBA), written by the same library as the level pictures.</summary>
internal static class Png
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var file = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }
}

/// <summary>The Windows and macOS icon files, both holding PNG images as they are.</summary>
internal static class Containers
{
    public static byte[] Ico((int size, byte[] png)[] images)
    {
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Length);
        int offset = 6 + (16 * images.Length);
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return file.ToArray();
    }

    public static byte[] Icns((string type, byte[] png)[] images)
    {
        using var file = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + images.Sum(i => 8 + i.png.Length));
        file.Write(word);
        foreach (var (type, png) in images)
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
            file.Write(word);
            file.Write(png);
        }
        return file.ToArray();
    }
}
