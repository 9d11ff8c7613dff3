using System.Diagnostics;
using System.Numerics;

namespace Blokvane.Engine.Diagnostics;

/// <summary>The parts a frame's time is split into, in the columns of the frame log.</summary>
public enum FramePhase
{
    /// <summary>Pointer and keyboard sampling.</summary>
    Input,
    /// <summary>First-frame calls, per-frame calls, particles, tasks, destruction and scene loads.</summary>
    Updates,
    Physics,
    /// <summary>UI pointer delivery and drawing the canvases.</summary>
    Ui,
    /// <summary>Building and issuing the 3D scene's draw calls.</summary>
    SceneDraw,
    /// <summary>Handing the frame to the display (the swap), then the wait for the frame-rate cap or vsync.</summary>
    Present,
}

/// <summary>One finished frame as the timer measured it: milliseconds per phase and what ran in it.</summary>
public struct FrameRecord
{
    public const int MaxNotes = 6;
    public const int PhaseCount = 6;

    public long frame;

    /// <summary>Milliseconds since the previous frame began (0 for the first frame).</summary>
    public double interval;

    /// <summary>
    /// Milliseconds from the previous frame's present to this one's, each taken right after the swap: the gap the
    /// player sees before this frame appears (0 for the first frame). A slow frame shows here in full, where the frame
    /// interval hides it behind the frame-rate cap's shorter wait.
    /// </summary>
    public double presentInterval;

    /// <summary>
    /// When the frame was handed to the display, in milliseconds on the timer's clock (the stopwatch's, which every
    /// process of the machine shares): a tool that moved the pointer at a known time finds the first frame that showed it.
    /// </summary>
    public double presentedAt;

    /// <summary>The point a game follows through the log (such as where on the screen a dragged figure is drawn), when it has one.</summary>
    public Vector2? tracked;

    /// <summary>Milliseconds of the swap itself, a part of the present (under software GL it waits for the rasteriser).</summary>
    public double swap;

    private PhaseTimes _phases;
    private NoteList _notes;

    /// <summary>Milliseconds the renderer spent inside the driver's draw calls (a part of scene draw and UI).</summary>
    public double driver;

    /// <summary>Milliseconds a tool that drives the game spent (the automatic player, a part of input).</summary>
    public double tool;

    public int noteCount;

    public double this[FramePhase phase]
    {
        readonly get => _phases[(int)phase];
        set => _phases[(int)phase] = value;
    }

    /// <summary>
    /// Everything the game itself did: all phases but the present, less the driver's draw-call time and the time of a
    /// tool driving it.
    /// </summary>
    public readonly double work
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < PhaseCount; i++) if (i != (int)FramePhase.Present) sum += _phases[i];
            return Math.Max(0, sum - driver - tool);
        }
    }

    /// <summary>All measured time of the frame, present included.</summary>
    public readonly double total
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < PhaseCount; i++) sum += _phases[i];
            return sum;
        }
    }

    public readonly string Note(int index) => _notes[index]!;

    internal void AddNote(string label)
    {
        for (int i = 0; i < noteCount; i++) if (ReferenceEquals(_notes[i], label) || _notes[i] == label) return;
        if (noteCount < MaxNotes) _notes[noteCount++] = label;
    }

    internal void Reset(long number, double intervalMs)
    {
        frame = number;
        interval = intervalMs;
        presentInterval = 0;
        presentedAt = 0;
        tracked = null;
        swap = 0;
        _phases = default;
        _notes = default;
        driver = 0;
        tool = 0;
        noteCount = 0;
    }

    [System.Runtime.CompilerServices.InlineArray(PhaseCount)]
    private struct PhaseTimes
    {
        private double _element;
    }

    [System.Runtime.CompilerServices.InlineArray(MaxNotes)]
    private struct NoteList
    {
        private string? _element;
    }
}

/// <summary>Receives every frame the timer finishes (the frame log).</summary>
public interface IFrameSink
{
    void OnFrame(in FrameRecord record);
}

/// <summary>
/// Splits each frame's time into phases: the runtime and the backend call <see cref="Mark"/> at the boundaries, and
/// the time since the previous mark goes to the phase named. Whatever ran in a frame that a player could feel (a scene
/// load, a board build, a settings write, a garbage collection) is noted by name. The timer reads an injected tick
/// source, so tests drive it with a manual clock; it allocates nothing per frame.
/// </summary>
public sealed class FrameTimer
{
    private readonly Func<long> _ticks;
    private readonly double _msPerTick;
    private readonly List<(string label, Func<long> read, long last)> _counters = new();
    private FrameRecord _record;
    private long _frameStart = long.MinValue;
    private long _lastMark;
    private long _driverStart = -1;
    private long _toolStart = -1;
    private long _lastPresent = long.MinValue;
    private long _frames;
    private bool _inFrame;
    private bool _presented;

    /// <summary>A timer on the stopwatch.</summary>
    public FrameTimer() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency) { }

    public FrameTimer(Func<long> ticks, long ticksPerSecond)
    {
        _ticks = ticks;
        _msPerTick = 1000.0 / ticksPerSecond;
    }

    /// <summary>Where finished frames go; none, and the timer only keeps the last frame.</summary>
    public IFrameSink? sink { get; set; }

    /// <summary>
    /// Read once per frame as it is presented, after its drawing: the point the frame log follows (where on the screen a
    /// dragged figure was drawn), or null when there is none. Unset, nothing is read.
    /// </summary>
    public Func<Vector2?>? tracker { get; set; }

    /// <summary>The frame finished last.</summary>
    public FrameRecord last { get; private set; }

    /// <summary>
    /// Notes the label in every frame in which the counter moved (a write counter, a collection count). Read once per
    /// frame, at its end.
    /// </summary>
    public void AddCounter(string label, Func<long> read) => _counters.Add((label, read, read()));

    public void BeginFrame()
    {
        long now = _ticks();
        double interval = _frameStart == long.MinValue ? 0 : (now - _frameStart) * _msPerTick;
        _frameStart = now;
        _lastMark = now;
        _driverStart = -1;
        _toolStart = -1;
        _record.Reset(++_frames, interval);
        _inFrame = true;
        _presented = false;
    }

    /// <summary>
    /// The frame has just been handed to the display (right after the swap): the time since the previous mark is the
    /// swap's, a part of the present. A frame that never calls it (headless) counts as presented when it ends.
    /// </summary>
    public void MarkPresented()
    {
        if (!_inFrame || _presented) return;
        long now = _ticks();
        double swap = (now - _lastMark) * _msPerTick;
        _record[FramePhase.Present] += swap;
        _record.swap += swap;
        _lastMark = now;
        Presented(now);
    }

    private void Presented(long now)
    {
        _presented = true;
        _record.presentInterval = _lastPresent == long.MinValue ? 0 : (now - _lastPresent) * _msPerTick;
        _record.presentedAt = now * _msPerTick;
        _record.tracked = tracker?.Invoke();
        _lastPresent = now;
    }

    /// <summary>The time since the previous mark (or the frame's start) went to this phase.</summary>
    public void Mark(FramePhase phase)
    {
        if (!_inFrame) return;
        long now = _ticks();
        _record[phase] += (now - _lastMark) * _msPerTick;
        _lastMark = now;
    }

    /// <summary>The renderer enters a driver call whose time is the GPU's, not the game's.</summary>
    public void BeginDriverWait()
    {
        if (_inFrame) _driverStart = _ticks();
    }

    public void EndDriverWait()
    {
        if (!_inFrame || _driverStart < 0) return;
        _record.driver += (_ticks() - _driverStart) * _msPerTick;
        _driverStart = -1;
    }

    /// <summary>A tool that plays the game (the automatic player) starts its own work, which is not the game's.</summary>
    public void BeginTool()
    {
        if (_inFrame) _toolStart = _ticks();
    }

    public void EndTool()
    {
        if (!_inFrame || _toolStart < 0) return;
        _record.tool += (_ticks() - _toolStart) * _msPerTick;
        _toolStart = -1;
    }

    /// <summary>Names something that ran in this frame; each label is kept once.</summary>
    public void Note(string label)
    {
        if (_inFrame) _record.AddNote(label);
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        if (!_presented) Presented(_ticks());
        for (int i = 0; i < _counters.Count; i++)
        {
            var (label, read, lastValue) = _counters[i];
            long value = read();
            if (value == lastValue) continue;
            _counters[i] = (label, read, value);
            _record.AddNote(label);
        }
        _inFrame = false;
        last = _record;
        sink?.OnFrame(_record);
    }
}
