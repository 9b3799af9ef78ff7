using Engine.Packages.Operations;

namespace Engine.Packages.Assets;

/// <summary>
/// The handle of an asset load. A synchronous load is done when it is returned; an asynchronous one finishes in a
/// later frame. Read <see cref="AssetObject"/> once it is done.
/// </summary>
/// <remarks>Main thread only. Runnable as a step-wise routine and awaitable, like every <see cref="PackageOperation"/>.</remarks>
public sealed class AssetHandle : PackageOperation
{
    private readonly Func<AssetHandle, Task<object?>>? _asyncLoad;
    private Task<object?>? _pending;

    internal AssetHandle(AssetInfo? info)
    {
        AssetInfo = info;
    }

    internal AssetHandle(AssetInfo? info, Func<AssetHandle, Task<object?>> asyncLoad)
    {
        AssetInfo = info;
        _asyncLoad = asyncLoad;
    }

    /// <summary>What was asked for; null when the load was started without asset information.</summary>
    public AssetInfo? AssetInfo { get; }

    /// <summary>The loaded asset; null until the load succeeded, and after it failed or was released.</summary>
    public object? AssetObject { get; private set; }

    /// <summary>Whether <see cref="Release"/> was called.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>The loaded asset as <typeparamref name="T"/>, or null when nothing was loaded or it is of another kind.</summary>
    public T? GetAssetObject<T>()
        where T : class => AssetObject as T;

    /// <summary>Drops the handle's reference to the asset.</summary>
    public void Release()
    {
        IsReleased = true;
        AssetObject = null;
    }

    internal void CompleteNow(object? asset, string? error)
    {
        Begin();
        Finish(asset, error);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (_asyncLoad is not null)
        {
            _pending = _asyncLoad(this);
        }
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (_pending is null || !_pending.IsCompleted)
        {
            return;
        }

        if (_pending.IsFaulted)
        {
            var failure = _pending.Exception!.InnerExceptions[0];
            Finish(null, failure.Message);
        }
        else if (_pending.IsCanceled)
        {
            Finish(null, "The load was cancelled.");
        }
        else
        {
#pragma warning disable RS0030 // Completed, neither failed nor cancelled: Result does not block.
            Finish(_pending.Result, null);
#pragma warning restore RS0030
        }
    }

    private void Finish(object? asset, string? error)
    {
        if (error is not null)
        {
            Fail(error);
            return;
        }

        if (asset is null)
        {
            Fail($"The asset '{AssetInfo?.Location}' loaded nothing.");
            return;
        }

        AssetObject = IsReleased ? null : asset;
        Succeed();
    }
}
