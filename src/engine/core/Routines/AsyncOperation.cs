namespace Kelto.Engine;

/// <summary>
/// An operation that finishes later on the main thread. A routine that yields it resumes once <see cref="IsDone"/>;
/// <see cref="Completed"/> handlers run on the main thread when it finishes, or at once when added afterwards.
/// </summary>
public abstract class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) InvokeHandler(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>; only the first call counts. Main thread only.</summary>
    protected void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        if (handlers == null) return;
        foreach (Delegate d in handlers.GetInvocationList()) InvokeHandler((Action<AsyncOperation>)d);
    }

    private void InvokeHandler(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
