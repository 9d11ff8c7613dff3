using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Glyphs the shipped subset lacks (what a player types into the review field), loaded when first drawn from a system
/// font with broad coverage. The font file is read and the glyphs rasterised and packed on a worker thread; the frame
/// only uploads the finished atlas, so a new glyph never holds a frame up. Until it arrives (a frame or a few later)
/// the character takes its room and draws nothing.
/// </summary>
internal sealed unsafe class FallbackGlyphs : IDisposable
{
    private readonly EngineLog _log;
    private readonly object _gate = new();
    private readonly HashSet<int> _requested = new();
    private readonly HashSet<int> _loaded = new();
    private readonly List<int> _wanted = new();
    private Task? _job;
    private Job? _done;
    private Font _font;
    private bool _hasFont;
    private byte[]? _face;
    private bool _faceMissing;
    private string _faceName = "";

    public FallbackGlyphs(EngineLog log) => _log = log;

    /// <summary>The fallback font when it has the code point, else null (and the glyph is asked for).</summary>
    public Font? For(int codepoint)
    {
        if (_hasFont && _loaded.Contains(codepoint)) return _font;
        if (!_faceMissing && _requested.Add(codepoint))
        {
            _wanted.Add(codepoint);
            StartJob();
        }
        return null;
    }

    /// <summary>Once a frame: takes a finished atlas into use, and starts the next job when glyphs wait.</summary>
    public void Pump()
    {
        // Most frames have nothing to take in and nothing to ask for; they touch neither the lock nor the heap.
        if (_job is { IsCompleted: true })
        {
            Job? done;
            lock (_gate)
            {
                done = _done;
                _done = null;
            }
            if (done is not null) Install(done);
        }
        if (_wanted.Count > 0) StartJob();
    }

    /// <summary>Waits for the running job (tests): true when nothing is left to load.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            Pump();
            if (_job is null && _wanted.Count == 0) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    private void StartJob()
    {
        if (_job is { IsCompleted: false } || _wanted.Count == 0) return;
        lock (_gate)
            if (_done is not null) return;
        // Every glyph asked for so far goes into the new atlas, so one font holds them all.
        var codepoints = new int[_loaded.Count + _wanted.Count];
        _loaded.CopyTo(codepoints);
        _wanted.CopyTo(codepoints, _loaded.Count);
        _wanted.Clear();
        _job = Task.Run(() => Rasterise(codepoints));
    }

    private void Rasterise(int[] codepoints)
    {
        var job = new Job(codepoints);
        try
        {
            if (_face is null && !_faceMissing)
            {
                if (SystemFontFinder.Find() is { } found)
                {
                    _face = SystemFontFinder.ReadFace(found.path, found.index);
                    _faceName = $"{Path.GetFileName(found.path)} face {found.index}";
                }
                else _faceMissing = true;
            }
            if (_face is null) return;
            fixed (byte* data = _face)
            fixed (int* cps = codepoints)
            {
                job.glyphs = RL.LoadFontData(data, _face.Length, FontSet.AtlasSize, cps, codepoints.Length, FontType.Default);
                if (job.glyphs is null) return;
                Rectangle* recs = null;
                job.atlas = RL.GenImageFontAtlas(job.glyphs, &recs, codepoints.Length, FontSet.AtlasSize, 4, 0);
                job.recs = recs;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            job.error = e.Message;
            _faceMissing = true;
        }
        finally
        {
            lock (_gate) _done = job;
        }
    }

    private void Install(Job job)
    {
        _job = null;
        if (job.error is not null)
        {
            _log.Warning($"Fallback font unusable ({job.error}); characters beyond the shipped font stay blank.");
            return;
        }
        if (job.glyphs is null || job.recs is null)
        {
            if (_faceMissing) _log.Info("No system font with Chinese characters was found; characters beyond the shipped font stay blank.");
            return;
        }
        var texture = RL.LoadTextureFromImage(job.atlas);
        RL.UnloadImage(job.atlas);
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (_hasFont) RL.UnloadFont(_font);
        _font = new Font
        {
            BaseSize = FontSet.AtlasSize,
            GlyphCount = job.codepoints.Length,
            GlyphPadding = 4,
            Texture = texture,
            Recs = job.recs,
            Glyphs = job.glyphs,
        };
        _hasFont = true;
        _loaded.Clear();
        foreach (var cp in job.codepoints) _loaded.Add(cp);
        _log.Info($"Fallback glyphs from {_faceName}: {job.codepoints.Length} in use.");
    }

    public void Dispose()
    {
        try { _job?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        lock (_gate)
        {
            if (_done is { } left && left.glyphs is not null)
            {
                RL.UnloadFontData(left.glyphs, left.codepoints.Length);
                if (left.recs is not null) RL.MemFree(left.recs);
                RL.UnloadImage(left.atlas);
            }
            _done = null;
        }
        if (_hasFont) RL.UnloadFont(_font);
        _hasFont = false;
    }

    private sealed class Job(int[] codepoints)
    {
        public readonly int[] codepoints = codepoints;
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Image atlas;
        public string? error;
    }
}
