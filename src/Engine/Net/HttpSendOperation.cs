using System.Runtime.CompilerServices;
using Engine.Routines;

namespace Engine.Net;

/// <summary>
/// The pending send of an <see cref="HttpRequest"/>: a routine yields it, <c>GameTask.WaitFor</c> waits for it, and
/// it can be awaited directly.
/// </summary>
/// <remarks>
/// It becomes done on the main thread, when the frame loop drains the main-thread queue after the exchange ended
/// (or at once when the request is disposed first); awaiting code resumes on the main thread.
/// </remarks>
public sealed class HttpSendOperation : IPendingOperation
{
    private readonly TaskCompletionSource<HttpRequest> _completion = new();

    internal HttpSendOperation(HttpRequest request) => Request = request;

    /// <summary>The request being sent.</summary>
    public HttpRequest Request { get; }

    /// <inheritdoc />
    public bool IsDone => Request.IsDone;

    /// <summary>A task that completes with the request when it has ended, whatever its result; it never faults.</summary>
    public Task<HttpRequest> Completion => _completion.Task;

    /// <summary>Lets the send be awaited; the await answers the ended request.</summary>
    public TaskAwaiter<HttpRequest> GetAwaiter() => _completion.Task.GetAwaiter();

    internal void Complete() => _completion.TrySetResult(Request);
}
