using System.Diagnostics.CodeAnalysis;

namespace Engine.Packages.Operations;

/// <summary>
/// An operation whose work runs on the thread pool and whose result is applied on the main thread, in the manager's
/// per-frame update.
/// </summary>
[SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "Its cancellation source has no timer and no wait handle: nothing to release.")]
public abstract class BackgroundOperation<TResult> : PackageOperation
{
    private readonly Func<CancellationToken, Task<TResult>> _work;
    private readonly CancellationTokenSource _cancel = new();
    private Task<TResult>? _running;

    private protected BackgroundOperation(Func<CancellationToken, Task<TResult>> work) => _work = work;

    /// <inheritdoc />
    protected sealed override void OnStart()
    {
        var token = _cancel.Token;
        _running = System.Threading.Tasks.Task.Run(() => _work(token), CancellationToken.None);

        // Signalled once the task reads as completed, so the main thread that wakes for it finds it done.
        PackageManager.SignalWhenDone(_running);
    }

    /// <inheritdoc />
    protected sealed override void OnUpdate()
    {
        if (_running is not { IsCompleted: true } running)
        {
            return;
        }

        if (running.IsCompletedSuccessfully)
        {
#pragma warning disable RS0030 // Completed successfully: Result does not block.
            var error = Apply(running.Result);
#pragma warning restore RS0030
            if (error is null)
            {
                Succeed();
            }
            else
            {
                Fail(error);
            }

            return;
        }

        var failure = running.Exception?.InnerExceptions[0];
        Fail(failure?.Message ?? "The operation was cancelled.");
    }

    /// <inheritdoc />
    protected override void OnAbort() => _cancel.Cancel();

    /// <summary>Applies the result on the main thread; answers an error text to fail the operation, or null.</summary>
    private protected abstract string? Apply(TResult result);
}
