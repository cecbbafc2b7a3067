namespace Gridville.Engine.Platform;

/// <summary>
/// Writes small files whole (<see cref="SafeFile.WriteAllBytes"/>: a temporary file flushed to disk, then
/// renamed over the old one) on a thread of its own, so a frame never waits for the disk. Files written
/// every second (the preferences, with the money) made frames of 10–20 ms on a busy disk.
/// Writes to one path keep their order, and content queued while an earlier write of the path is pending
/// replaces it: only the newest content of a path is ever written. A crash loses at most the write in
/// flight; the file on disk is always a whole old or new one.
/// </summary>
public sealed class BackgroundFileWriter
{
    readonly object _gate = new();
    readonly Dictionary<string, byte[]> _pending = new(StringComparer.Ordinal);
    readonly Queue<string> _order = new();
    readonly Dictionary<string, (byte[] content, Exception? error)> _results = new(StringComparer.Ordinal);
    Thread? _thread;
    int _busy;

    /// <summary>Queues the content for the path (replacing content queued before and not yet written).</summary>
    public void Write(string path, byte[] content)
    {
        lock (_gate)
        {
            if (!_pending.ContainsKey(path)) _order.Enqueue(path);
            _pending[path] = content;
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "File writer" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// The outcome of the last finished write of the path, taken off (null when none finished since the last
    /// call): its content, and the exception it failed with or null.
    /// </summary>
    public (byte[] content, Exception? error)? TakeResult(string path)
    {
        lock (_gate)
        {
            return _results.Remove(path, out var r) ? r : null;
        }
    }

    /// <summary>Waits until everything queued is on disk (or has failed).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_pending.Count > 0 || _busy > 0) Monitor.Wait(_gate);
        }
    }

    void Run()
    {
        while (true)
        {
            string path;
            byte[] content;
            lock (_gate)
            {
                while (_order.Count == 0) Monitor.Wait(_gate);
                path = _order.Dequeue();
                _pending.Remove(path, out content!);
                _busy++;
            }
            Exception? error = null;
            try { SafeFile.WriteAllBytes(path, content); }
            catch (Exception ex) { error = ex; }
            lock (_gate)
            {
                _results[path] = (content, error);
                _busy--;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
