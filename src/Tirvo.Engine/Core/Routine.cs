// A resumable per-frame routine. Steps run after the frame's updates; a step yields what to wait
// for: null (the next frame), WaitForSeconds, an IYieldInstruction (an AsyncOperation), a Task,
// or a nested IEnumerator that runs to its end first.
using System.Collections;

namespace Tirvo.Engine.Core;

/// <summary>A running routine of a script component.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private float _waitUntil;

    internal Routine(ScriptComponent owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    internal ScriptComponent Owner { get; }

    /// <summary>The frame of the last step, so a routine started during a frame does not step twice in it.</summary>
    internal int LastStepFrame { get; private set; } = -1;

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances when what the routine waits on is ready; returns false once it has ended.</summary>
    internal bool Step()
    {
        if (!IsRunning) return false;
        LastStepFrame = Time.frameCount;
        if (!Ready()) return true;
        _waitingOn = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch
            {
                IsRunning = false;
                throw;
            }
            if (!IsRunning) return false;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            Wait(yielded);
            return true;
        }
        IsRunning = false;
        return false;
    }

    private void Wait(object? yielded)
    {
        _waitingOn = yielded;
        if (yielded is WaitForSeconds w) _waitUntil = Time.time + w.Seconds;
    }

    private bool Ready() => _waitingOn switch
    {
        null => true,
        WaitForSeconds => Time.time >= _waitUntil,
        IYieldInstruction y => !y.KeepWaiting,
        Task t => t.IsCompleted,
        _ => true,
    };
}
