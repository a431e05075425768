using System.Collections;

namespace Kelto.Engine;

/// <summary>
/// A resumable routine run by the frame pump. What it yields decides when it goes on:
/// null (or any other value) the next frame; an <see cref="IEnumerator"/> runs to its end first;
/// an <see cref="AsyncOperation"/> once it is done; another <see cref="Routine"/> once that one has ended.
/// An exception ends the whole routine, inner and outer parts alike, and is logged.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>Ended: ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _waitingOn = null;
    }

    /// <summary>Whether the routine may go on now (its wait is over).</summary>
    internal bool IsReady => _waitingOn switch
    {
        null => true,
        AsyncOperation op => op.IsDone,
        Routine r => r.IsDone,
        _ => true,
    };

    /// <summary>Runs until the routine yields something to wait on or ends.</summary>
    internal void Step()
    {
        _waitingOn = null;
        while (!IsDone && _stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                Debug.LogException(e, Owner);
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator inner:
                    _stack.Push(inner);
                    continue;
                case AsyncOperation op when op.IsDone:
                    continue;
                case Routine r when r.IsDone || ReferenceEquals(r, this):
                    continue;
                case AsyncOperation or Routine:
                    _waitingOn = top.Current;
                    return;
                default:
                    _waitingOn = null;
                    return;
            }
        }
        if (_stack.Count == 0) IsDone = true;
    }
}
