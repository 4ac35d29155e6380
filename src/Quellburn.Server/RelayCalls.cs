using Quellburn.Net.Server;

namespace Quellburn.Server;

/// <summary>Asking a relay loop something from another thread: the question runs on the loop's own thread.</summary>
public static class RelayCalls
{
    /// <summary>Runs <paramref name="f"/> at the loop's next update; the task ends with its answer (or never, if the loop has stopped: pass a token).</summary>
    public static Task<T> Ask<T>(this RelayServer relay, Func<RelayServer, T> f, CancellationToken token = default)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        relay.Post(() =>
        {
            try { answer.SetResult(f(relay)); }
            catch (Exception e) { answer.SetException(e); }
        });
        return token.CanBeCanceled ? answer.Task.WaitAsync(token) : answer.Task;
    }
}
