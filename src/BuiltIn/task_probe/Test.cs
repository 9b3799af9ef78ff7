using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.Tasks;

/// <summary>
/// Developer probe of the async task library: before its first frame it starts a cancellable sequence that waits one
/// frame at a time and logs its summed frame time for up to 100 s; the start button restarts it, the stop button
/// cancels it.
/// </summary>
/// <remarks>Main thread only: the engine's callbacks, the click handlers and every resumption of a sequence.</remarks>
public class Test : Behaviour
{
    private int _curFrame;

    private CancellationTokenSource? _cts;

    /// <summary>The start button, set in the scene.</summary>
    public Button btn = null!;

    /// <summary>The stop button, set in the scene.</summary>
    public Button btnStop = null!;

    /// <summary>Made by the engine with the object; sets nothing of its own.</summary>
    public Test()
    {
    }

    private void OnBeforeFirstFrame()
    {
        RestartTestTask2();
        btn.AddListener(OnBtnClick);
        btnStop.AddListener(OnBtnStopClick);
    }

    private void OnPhysicsStep()
    {
        _curFrame += 1;
    }

    private void OnBtnClick() => RestartTestTask2();

    // Cancels and releases the running sequence's source, if any, and starts a new sequence on a new source.
    private void RestartTestTask2()
    {
        if (_cts is not null)
        {
            _cts.Cancel();
            _cts.Dispose();
        }

        _cts = new CancellationTokenSource();
        TestTask2(_cts.Token).Forget();
    }

    private void OnBtnStopClick()
    {
        _cts?.Cancel();
    }

    private async Task TestTask2(CancellationToken ctx)
    {
        var t = 0f;
        do
        {
            Host.Log.Info("TaskProbe.TestTask2 t:" + Num(t) + "  deltaTime:" + Num(Host.Time.DeltaTime));
            await GameTask.DelayFrame(1, FrameTiming.Update, ctx);
            if (ctx.IsCancellationRequested)
            {
                return;
            }

            t += Host.Time.DeltaTime;
        }
        while (t < 100);
    }

    private async Task TestTask(CancellationToken ctx)
    {
        var x = 0f;
        while (true)
        {
            if (ctx.IsCancellationRequested)
            {
                return;
            }

            x += Host.Time.DeltaTime;
            Host.Log.Info("TaskProbe.TestTask cancel:" + (ctx.IsCancellationRequested ? "True" : "False"));
            Host.Log.Info("TaskProbe.TestTask x:" + Num(x) + "  deltaTime:" + Num(Host.Time.DeltaTime));
            await GameTask.DelayFrame(1, FrameTiming.Update, ctx);
            if (ctx.IsCancellationRequested || !(x < 5))
            {
                return;
            }
        }
    }

    private async FrameTask GetTask()
    {
        await GameTask.DelayFrame(1, FrameTiming.Update);
    }

    // The task library lets the one-frame task be awaited again after it has completed; such a wait resumes at the
    // next frame, so each pass after the first takes a frame of its own (and the frames go on at a time scale of 0).
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1068:CancellationToken parameters must come last", Justification = "The probe keeps its sequences' argument order.")]
    private async void TestTask2(CancellationToken ctx, int frame)
    {
        var task = GetTask();
        _ = task.AttachExternalCancellation(ctx);
        var t = 0f;
        while (true)
        {
            Host.Log.Info("t:" + Num(t) + " frame:" + frame.ToString(CultureInfo.InvariantCulture) + " " + GameTask.StatusName(task));
            if (task.AsTask().Status == TaskStatus.Canceled)
            {
                return;
            }

            await task;
            t += Host.Time.DeltaTime;
            if (!(t < 5))
            {
                return;
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1068:CancellationToken parameters must come last", Justification = "The probe keeps its sequences' argument order.")]
    private async void TestTask3(CancellationToken ctx, int frame)
    {
        var t = 0f;
        do
        {
            Host.Log.Info("t:" + Num(t) + " frame:" + frame.ToString(CultureInfo.InvariantCulture) + " deltaTime:" + Num(Host.Time.DeltaTime));
            await GameTask.DelayFrame(1, FrameTiming.Update, ctx);
            t += Host.Time.DeltaTime;
        }
        while (t < 0.05f);
    }

    private static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);
}
