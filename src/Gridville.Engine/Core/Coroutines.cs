using System.Collections;

namespace Gridville.Engine;

/// <summary>Wait this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until the predicate holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Wait, without blocking the frame, until a task has finished.</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}

public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner { get; }
    internal double WakeTime;
    // Waits for the next step count steps, not game time, so they still resume while the world is paused.
    internal int WakeStep;
    internal Func<bool>? Condition;
    internal Coroutine? Awaited;
    public bool IsDone { get; internal set; }
    internal Coroutine(Component owner, IEnumerator routine) { Owner = owner; Stack.Push(routine); }
}

/// <summary>Runs routines between frames on the main thread.</summary>
public sealed class CoroutineRunner
{
    readonly List<Coroutine> _running = new();
    readonly List<Coroutine> _added = new();

    public int Count => _running.Count + _added.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // The first segment runs at once, as a call would.
        Advance(co);
        if (!co.IsDone) _added.Add(co);
        return co;
    }

    internal void Stop(Coroutine co) => co.IsDone = true;

    internal void StopAll(Component owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.IsDone = true;
        foreach (var c in _added) if (c.Owner == owner) c.IsDone = true;
    }

    internal void Clear()
    {
        foreach (var c in _running) c.IsDone = true;
        foreach (var c in _added) c.IsDone = true;
        _running.Clear();
        _added.Clear();
    }

    /// <summary>Resume every routine whose wait is over.</summary>
    internal void Tick()
    {
        _running.AddRange(_added);
        _added.Clear();
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            if (co.Owner.IsMissing() || co.Owner.DestroyPending || !co.Owner.gameObject.activeInHierarchy) { co.IsDone = true; continue; }
            try
            {
                if (Ready(co)) Advance(co);
            }
            catch (Exception ex)
            {
                // A failing routine ends; the frame and the other routines go on.
                co.IsDone = true;
                EngineLog.Error($"Exception: {ex}");
            }
        }
        _running.RemoveAll(c => c.IsDone);
    }

    static bool Ready(Coroutine co)
    {
        if (co.Awaited != null && !co.Awaited.IsDone) return false;
        if (co.Condition != null && !co.Condition()) return false;
        if (Time.frameCount < co.WakeStep) return false;
        if (Time.timeAsDouble + 1e-9 < co.WakeTime) return false;
        return true;
    }

    static void Advance(Coroutine co)
    {
        co.Condition = null;
        co.Awaited = null;
        co.WakeTime = 0;
        co.WakeStep = 0;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            if (!top.MoveNext())
            {
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.WakeStep = Time.frameCount + 1; // next step
                    return;
                case WaitForSeconds w:
                    co.WakeTime = Time.timeAsDouble + Math.Max(w.Seconds, 1e-6f);
                    return;
                case WaitUntil u:
                    co.Condition = u.Predicate;
                    co.WakeStep = Time.frameCount + 1;
                    return;
                case WaitForTask t:
                    co.Condition = () => t.Task.IsCompleted;
                    return;
                case Coroutine other:
                    co.Awaited = other;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                default:
                    co.WakeStep = Time.frameCount + 1;
                    return;
            }
        }
        co.IsDone = true;
    }
}
