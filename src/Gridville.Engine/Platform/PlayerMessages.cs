namespace Gridville.Engine.Platform;

/// <summary>
/// Messages for the player about their data (a save that could not be read, a folder that cannot be
/// written). Each text is posted once per data folder; the window shows them one at a time, headless runs
/// have them in the log only. Safe to call from any thread.
/// </summary>
public static class PlayerMessages
{
    static readonly object Gate = new();
    static readonly Queue<string> _pending = new();
    static readonly HashSet<string> _posted = new(StringComparer.Ordinal);

    /// <summary>Queues a message unless the same text was posted before; true when queued.</summary>
    public static bool Post(string text)
    {
        lock (Gate)
        {
            if (!_posted.Add(text)) return false;
            _pending.Enqueue(text);
            return true;
        }
    }

    /// <summary>The oldest message not yet taken.</summary>
    public static bool TryTake(out string text)
    {
        lock (Gate)
        {
            if (_pending.Count > 0) { text = _pending.Dequeue(); return true; }
            text = "";
            return false;
        }
    }

    public static IReadOnlyList<string> Pending { get { lock (Gate) return _pending.ToArray(); } }

    /// <summary>Forgets every message, shown or not (another data folder, another player's files).</summary>
    public static void Clear()
    {
        lock (Gate) { _pending.Clear(); _posted.Clear(); }
    }
}
