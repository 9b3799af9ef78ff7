using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>Builds the <see cref="FrameTask"/> of an async method; used by the compiler, not called by hand.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public struct FrameTaskMethodBuilder
{
    private AsyncTaskMethodBuilder _builder;
    private FrameTask? _task;

    /// <summary>The method's task.</summary>
    public FrameTask Task => _task ??= new FrameTask(_builder.Task);

    /// <summary>Makes a builder.</summary>
    public static FrameTaskMethodBuilder Create() => new() { _builder = AsyncTaskMethodBuilder.Create() };

    /// <summary>Runs the method up to its first wait.</summary>
    public void Start<TStateMachine>(ref TStateMachine stateMachine)
        where TStateMachine : IAsyncStateMachine => _builder.Start(ref stateMachine);

    /// <summary>Associates the boxed state machine.</summary>
    public void SetStateMachine(IAsyncStateMachine stateMachine) => _builder.SetStateMachine(stateMachine);

    /// <summary>Completes the task.</summary>
    public void SetResult() => _builder.SetResult();

    /// <summary>Fails the task (or cancels it, for a cancellation).</summary>
    public void SetException(Exception exception) => _builder.SetException(exception);

    /// <summary>Resumes the method when the awaiter completes.</summary>
    public void AwaitOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : INotifyCompletion
        where TStateMachine : IAsyncStateMachine => _builder.AwaitOnCompleted(ref awaiter, ref stateMachine);

    /// <summary>Resumes the method when the awaiter completes, without flowing the execution context.</summary>
    public void AwaitUnsafeOnCompleted<TAwaiter, TStateMachine>(ref TAwaiter awaiter, ref TStateMachine stateMachine)
        where TAwaiter : ICriticalNotifyCompletion
        where TStateMachine : IAsyncStateMachine => _builder.AwaitUnsafeOnCompleted(ref awaiter, ref stateMachine);
}
