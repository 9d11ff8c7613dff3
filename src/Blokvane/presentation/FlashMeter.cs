namespace Tarn;

/// <summary>
/// Looks for flashing in a run of frames captured at a steady rate: the general flash rule of the accessibility
/// guidelines. A flash is a pair of opposing changes of relative luminance by 0.1 or more (of the maximum 1.0) where
/// the darker state is below 0.8; a pixel flashes too often when it changes more than six times (over three flashes)
/// within one second. The frames fail when such pixels cover more than a quarter of some 10° field of view: for a
/// player at 60 cm from a display of 96 pixels per inch, a square of 397 pixels.
/// </summary>
/// <remarks>
/// Each pixel's luminance is followed with a hysteresis of the threshold: a change counts once the luminance has moved
/// 0.1 away from the extreme it reached since the last change, so a slow drift is one change and a step is one change,
/// however many frames it takes.
/// </remarks>
public sealed class FlashMeter
{
    /// <summary>A change of relative luminance this large or larger counts.</summary>
    public const float LuminanceStep = 0.1f;

    /// <summary>A change counts only when its darker side is below this luminance.</summary>
    public const float DarkerBelow = 0.8f;

    /// <summary>More flashes than this in any one second are too many.</summary>
    public const int MostFlashesPerSecond = 3;

    /// <summary>Flashing may cover up to this share of any field of view.</summary>
    public const double MostShareOfField = 0.25;

    /// <summary>How far a player sits from the screen, in millimetres.</summary>
    public const double ViewingDistanceMm = 600;

    /// <summary>The density of a desktop display that reports none.</summary>
    public const double PixelsPerInch = 96;

    /// <summary>The field of view the flashing area is measured in, in degrees.</summary>
    public const double FieldDegrees = 10;

    // sRGB to linear light for each 8-bit value, weighted by nothing yet.
    private static readonly float[] Linear = BuildLinear();

    private readonly int _width;
    private readonly int _height;
    private readonly int _framesPerSecond;
    private readonly float[] _extreme;
    private readonly float[] _low;
    private readonly float[] _high;
    private readonly sbyte[] _direction;
    private readonly byte[] _changes;
    private readonly ulong[][] _ring;
    private readonly int[] _table;
    private int _frames;

    /// <param name="width">Width of every frame in pixels.</param>
    /// <param name="height">Height of every frame in pixels.</param>
    /// <param name="framesPerSecond">The rate the frames were captured at.</param>
    /// <param name="fieldSide">The side of the square field of view in pixels; by default <see cref="FieldSide"/>.</param>
    public FlashMeter(int width, int height, int framesPerSecond = 60, int? fieldSide = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A frame of {width}×{height} pixels has no pixels.");
        if (framesPerSecond is <= 0 or > 255) throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "Frames are captured 1 to 255 times a second.");
        _width = width;
        _height = height;
        _framesPerSecond = framesPerSecond;
        this.fieldSide = Math.Max(1, fieldSide ?? FieldSide());
        int n = width * height;
        _extreme = new float[n];
        _low = new float[n];
        _high = new float[n];
        _direction = new sbyte[n];
        _changes = new byte[n];
        int words = (n + 63) / 64;
        _ring = new ulong[framesPerSecond][];
        for (int i = 0; i < framesPerSecond; i++) _ring[i] = new ulong[words];
        _table = new int[(width + 1) * (height + 1)];
    }

    /// <summary>The side of the square field of view, in pixels.</summary>
    public int fieldSide { get; }

    /// <summary>Frames looked at so far.</summary>
    public int frames => _frames;

    /// <summary>The worst moment so far: the largest share of a field covered by pixels that flash too often.</summary>
    public FlashWorst worst { get; private set; }

    /// <summary>The largest share of a field covered by pixels that flash too often, in the last frame looked at.</summary>
    public double lastShare { get; private set; }

    /// <summary>Frames in which some field was covered beyond <see cref="MostShareOfField"/>.</summary>
    public int framesOverLimit { get; private set; }

    /// <summary>The most changes of luminance any pixel made within one second.</summary>
    public int mostChanges { get; private set; }

    /// <summary>Whether no field was ever covered beyond the limit.</summary>
    public bool passes => framesOverLimit == 0;

    /// <summary>How many times the pixel at x, y (from the top-left) changed in the last second looked at.</summary>
    public int ChangesAt(int x, int y) => _changes[(y * _width) + x];

    /// <summary>The side in pixels of a square that fills <see cref="FieldDegrees"/> of view at the viewing distance.</summary>
    public static int FieldSide(double viewingDistanceMm = ViewingDistanceMm, double pixelsPerInch = PixelsPerInch) =>
        (int)Math.Round(2 * viewingDistanceMm * Math.Tan(FieldDegrees / 2 * Math.PI / 180) / 25.4 * pixelsPerInch);

    /// <summary>Looks at the next frame: RGBA bytes, rows from the top, four bytes a pixel.</summary>
    public void Add(ReadOnlySpan<byte> rgba)
    {
        int n = _width * _height;
        if (rgba.Length != n * 4) throw new ArgumentException($"A frame of {_width}×{_height} pixels has {n * 4} bytes, not {rgba.Length}.", nameof(rgba));
        var slot = _ring[_frames % _framesPerSecond];
        // The changes of the frame one second back leave the count before this frame's come in.
        Forget(slot);
        bool first = _frames == 0;
        int flashing = 0;
        int limit = 2 * MostFlashesPerSecond;
        for (int i = 0; i < n; i++)
        {
            int b = i * 4;
            float y = (0.2126f * Linear[rgba[b]]) + (0.7152f * Linear[rgba[b + 1]]) + (0.0722f * Linear[rgba[b + 2]]);
            if (first)
            {
                _low[i] = y;
                _high[i] = y;
                continue;
            }
            if (!Changed(i, y)) continue;
            slot[i >> 6] |= 1ul << (i & 63);
            int c = ++_changes[i];
            if (c > mostChanges) mostChanges = c;
            if (c > limit) flashing++;
        }
        if (first)
        {
            _frames++;
            return;
        }
        Measure(flashing);
        _frames++;
    }

    /// <summary>Follows one pixel's luminance; true when it made a change that counts.</summary>
    private bool Changed(int i, float y)
    {
        switch (_direction[i])
        {
            case 0:
                if (y < _low[i]) _low[i] = y;
                if (y > _high[i]) _high[i] = y;
                if (y - _low[i] >= LuminanceStep && _low[i] < DarkerBelow) return Turn(i, 1, y);
                if (_high[i] - y >= LuminanceStep && y < DarkerBelow) return Turn(i, -1, y);
                return false;
            case > 0:
                if (y > _extreme[i]) _extreme[i] = y;
                return _extreme[i] - y >= LuminanceStep && y < DarkerBelow && Turn(i, -1, y);
            default:
                if (y < _extreme[i]) _extreme[i] = y;
                return y - _extreme[i] >= LuminanceStep && _extreme[i] < DarkerBelow && Turn(i, 1, y);
        }
    }

    private bool Turn(int i, sbyte direction, float y)
    {
        _direction[i] = direction;
        _extreme[i] = y;
        return true;
    }

    private void Forget(ulong[] slot)
    {
        for (int w = 0; w < slot.Length; w++)
        {
            ulong bits = slot[w];
            while (bits != 0)
            {
                int bit = System.Numerics.BitOperations.TrailingZeroCount(bits);
                _changes[(w << 6) + bit]--;
                bits &= bits - 1;
            }
            slot[w] = 0;
        }
    }

    /// <summary>Finds the field most covered by pixels that flash too often in this frame's last second.</summary>
    private void Measure(int flashing)
    {
        lastShare = 0;
        if (flashing == 0) return;
        int limit = 2 * MostFlashesPerSecond;
        int w = _width, h = _height, stride = w + 1;
        for (int y = 0; y < h; y++)
        {
            int row = 0;
            int at = (y + 1) * stride;
            for (int x = 0; x < w; x++)
            {
                if (_changes[(y * w) + x] > limit) row++;
                _table[at + x + 1] = _table[at - stride + x + 1] + row;
            }
        }
        int sx = Math.Min(fieldSide, w), sy = Math.Min(fieldSide, h);
        int best = 0, bestX = 0, bestY = 0;
        for (int y = 0; y + sy <= h; y++)
        {
            for (int x = 0; x + sx <= w; x++)
            {
                int sum = _table[((y + sy) * stride) + x + sx] - _table[(y * stride) + x + sx] - _table[((y + sy) * stride) + x] + _table[(y * stride) + x];
                if (sum <= best) continue;
                best = sum;
                bestX = x;
                bestY = y;
            }
        }
        double share = best / ((double)fieldSide * fieldSide);
        lastShare = share;
        if (share > MostShareOfField) framesOverLimit++;
        if (share > worst.share) worst = new FlashWorst(share, _frames, bestX, bestY);
    }

    private static float[] BuildLinear()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            table[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }
        return table;
    }
}

/// <summary>
/// The worst moment of a run of frames: the share of a field of view covered by pixels that flashed too often in the
/// second up to <paramref name="frame"/> (counted from 0), the field's top-left corner at (<paramref name="x"/>,
/// <paramref name="y"/>) from the top-left of the frame.
/// </summary>
public readonly record struct FlashWorst(double share, int frame, int x, int y);
