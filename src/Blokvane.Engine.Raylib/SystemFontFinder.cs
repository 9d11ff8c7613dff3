using System.Buffers.Binary;
using System.Diagnostics;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Finds a font of the system that has the Chinese characters: through fontconfig where there is one, else in the
/// usual places on Windows and macOS. Raylib reads single faces only, so a face of a collection (.ttc) is cut out into
/// a font of its own in memory.
/// </summary>
internal static class SystemFontFinder
{
    private static readonly (string path, int index)[] WindowsFonts =
    [
        (@"Fonts\msyh.ttc", 0), (@"Fonts\msyh.ttf", 0), (@"Fonts\simhei.ttf", 0), (@"Fonts\simsun.ttc", 0), (@"Fonts\Deng.ttf", 0),
    ];

    private static readonly (string path, int index)[] MacFonts =
    [
        ("/System/Library/Fonts/PingFang.ttc", 0), ("/System/Library/Fonts/STHeiti Light.ttc", 0),
        ("/System/Library/Fonts/Hiragino Sans GB.ttc", 0), ("/Library/Fonts/Arial Unicode.ttf", 0),
        ("/System/Library/Fonts/Supplemental/Arial Unicode.ttf", 0),
    ];

    /// <summary>The file and face of a Chinese sans-serif font, or null when the system has none.</summary>
    public static (string path, int index)? Find()
    {
        if (OperatingSystem.IsWindows())
        {
            var windows = Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows";
            foreach (var (p, i) in WindowsFonts)
                if (File.Exists(Path.Combine(windows, p))) return (Path.Combine(windows, p), i);
            return null;
        }
        if (FromFontconfig() is { } found) return found;
        if (OperatingSystem.IsMacOS())
            foreach (var (p, i) in MacFonts)
                if (File.Exists(p)) return (p, i);
        return null;
    }

    /// <summary>
    /// fontconfig's best sans-serif match for Chinese that really covers Chinese: the sorted match list falls back to
    /// Latin fonts, so its first entry that is also among the fonts listed for the language is taken.
    /// </summary>
    private static (string path, int index)? FromFontconfig()
    {
        var chinese = Run("fc-list", ":lang=zh-cn", "-f", "%{file}|%{index}\n");
        if (chinese is null) return null;
        var covering = new HashSet<string>(chinese.Split('\n', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
        var sorted = Run("fc-match", "-s", "-f", "%{file}|%{index}\n", "sans-serif:lang=zh-cn:weight=regular") ?? "";
        foreach (var line in sorted.Split('\n', StringSplitOptions.RemoveEmptyEntries).Concat(covering.Order(StringComparer.Ordinal)))
        {
            if (!covering.Contains(line)) continue;
            var parts = line.Split('|');
            if (parts.Length == 2 && int.TryParse(parts[1], out int index) && File.Exists(parts[0])) return (parts[0], index);
        }
        return null;
    }

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) p.Kill();
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// The bytes of one face: the file itself, or for a collection the face cut out with its tables. A damaged file is
    /// an <see cref="InvalidDataException"/> naming it, before Raylib ever reads the face.
    /// </summary>
    public static byte[] ReadFace(string path, int index)
    {
        var data = File.ReadAllBytes(path);
        try
        {
            return CutFace(data, index);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Font {path}: {e.Message}.", e);
        }
    }

    private const long Collection = 0x74746366; // 'ttcf'

    private static byte[] CutFace(byte[] data, int index)
    {
        if (data.Length < 4 || FontBytes.U32(data, 0) != Collection)
        {
            FontBytes.CheckedTableCount(data, 0);
            return data;
        }
        long count = FontBytes.U32(data, 8);
        if (index < 0 || index >= count) throw new InvalidDataException($"the collection has {count} faces, not a face {index}");
        long face = FontBytes.U32(data, 12 + (4L * index));
        int tables = FontBytes.CheckedTableCount(data, face);
        int header = 12 + (16 * tables);
        long size = header;
        for (int t = 0; t < tables; t++) size += (FontBytes.U32(data, face + 12 + (16 * t) + 12) + 3) & ~3L;
        if (size > Array.MaxLength) throw new InvalidDataException($"the face's tables add up to {size} bytes");
        var output = new byte[size];
        data.AsSpan((int)face, header).CopyTo(output);
        int at = header;
        for (int t = 0; t < tables; t++)
        {
            int record = 12 + (16 * t);
            // The table directory was checked: every table lies inside the file.
            int offset = (int)FontBytes.U32(data, face + record + 8);
            int length = (int)FontBytes.U32(data, face + record + 12);
            // Offsets in a collection count from the start of the collection; in a single font from its own start.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(record + 8), (uint)at);
            data.AsSpan(offset, length).CopyTo(output.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return output;
    }
}
