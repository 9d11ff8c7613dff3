namespace Blokvane.Engine;

/// <summary>
/// A thread that writes snapshots one after another, off the game thread. Only the newest snapshot waiting is kept:
/// a write in progress finishes, then the latest value is written, so the file never goes back to an older one.
/// </summary>
internal sealed class LatestWinsWriter : IDisposable
{
    private readonly Action<byte[]> _write;
    private readonly EngineLog _log;
    private readonly object _gate = new();
    private readonly Thread _thread;
    private byte[]? _pending;
    private bool _busy;
    private bool _stopping;

    public LatestWinsWriter(Action<byte[]> write, EngineLog log, string name)
    {
        _write = write;
        _log = log;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
        // A process that ends without disposing still gets its last values written.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>Hands a snapshot to the thread; false once the writer has stopped (the caller writes it itself).</summary>
    public bool Enqueue(byte[] snapshot)
    {
        lock (_gate)
        {
            if (_stopping) return false;
            _pending = snapshot;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>True when nothing is waiting and no write is in progress (or the writer has stopped).</summary>
    public bool idle
    {
        get
        {
            lock (_gate) return (_pending is null && !_busy) || !_thread.IsAlive;
        }
    }

    /// <summary>Returns once nothing is waiting and no write is in progress.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while ((_pending is not null || _busy) && _thread.IsAlive) Monitor.Wait(_gate);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private void Loop()
    {
        while (true)
        {
            byte[] snapshot;
            lock (_gate)
            {
                while (_pending is null && !_stopping) Monitor.Wait(_gate);
                if (_pending is null) return; // stopping, and everything is written
                snapshot = _pending;
                _pending = null;
                _busy = true;
            }
            try
            {
                _write(snapshot);
            }
            catch (Exception e)
            {
                // The writer logs its own I/O failures; anything else must not end the thread and lose later writes.
                _log.Exception(e, "Background write failed");
            }
            finally
            {
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }
}
