using Kelto.Engine;

namespace Kelto.Launcher.Tests.Storage.Obs;

/// <summary>Collects the engine log's error lines while alive and lets a test wait for one of them.</summary>
internal sealed class LogWatch : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _errors = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Done)> _waiters = new();

    public LogWatch() => Debug.logMessageReceived += OnLog;

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate) return _errors.ToArray();
        }
    }

    /// <summary>The first error line (logged before or after this call) that matches; fails the test after a minute.</summary>
    public Task<string> WaitFor(Func<string, bool> match)
    {
        lock (_gate)
        {
            foreach (string line in _errors)
            {
                if (match(line)) return Task.FromResult(line);
            }

            var done = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((match, done));
            return done.Task.WaitAsync(TimeSpan.FromMinutes(1));
        }
    }

    public void Dispose() => Debug.logMessageReceived -= OnLog;

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error) return;
        lock (_gate)
        {
            _errors.Add(condition);
            for (int i = _waiters.Count - 1; i >= 0; i--)
            {
                if (!_waiters[i].Match(condition)) continue;
                _waiters[i].Done.TrySetResult(condition);
                _waiters.RemoveAt(i);
            }
        }
    }
}
