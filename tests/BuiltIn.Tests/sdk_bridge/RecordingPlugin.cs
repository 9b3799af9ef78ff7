using Engine.Bridge;

namespace BuiltIn.Tests.SdkBridge;

/// <summary>
/// A native plug-in for tests: it accepts every static call on the classes it is used for, records it with its
/// signature and arguments, and answers the result scripted for (method, signature), else no value, false or 0.
/// </summary>
public sealed class RecordingPlugin : INativePlugin
{
    public const string BridgeInterface = "com.orrinworks.tidewell.interfaceForGantry.BridgeInterface";
    public const string SysBridgeInterface = "com.orrinworks.tidewell.interfaceForGantry.SysBridgeInterface";

    private readonly Dictionary<(string, string), object?> _answers = [];
    private readonly List<JavaCall> _calls = [];

    /// <summary>Runs at each call, before it is answered (to see what had happened by then).</summary>
    public Action<JavaCall>? OnCall { get; set; }

    public IReadOnlyList<JavaCall> Calls => _calls;

    /// <summary>Uses a new recording plug-in for both plug-in classes in the current flow until disposed.</summary>
    public static (RecordingPlugin Plugin, IDisposable Scope) Use()
    {
        var plugin = new RecordingPlugin();
        return (plugin, NativePluginRegistry.Use(plugin, BridgeInterface, SysBridgeInterface));
    }

    public RecordingPlugin Answer(string method, string signature, object? value)
    {
        _answers[(method, signature)] = value;
        return this;
    }

    public bool TryInvokeStatic(JavaCall javaCall, out object? result)
    {
        _calls.Add(javaCall);
        OnCall?.Invoke(javaCall);
        if (!_answers.TryGetValue((javaCall.MethodName, javaCall.Signature), out result))
        {
            result = javaCall.Result switch { JavaResult.Boolean => false, JavaResult.Int => 0, _ => null };
        }

        return true;
    }
}
