using System.Net;
using System.Reflection;
using System.Text;
using System.Text.Json;
using BuiltIn.Configuration;
using BuiltIn.Launch;
using BuiltIn.Tests.SdkBridge;
using DevHost.Hosting;
using DevHost.Telemetry;
using Engine;
using Engine.Logging;
using Engine.Net;
using Engine.Platform;
using Engine.Scenes;
using Microsoft.Extensions.Time.Testing;

namespace BuiltIn.Tests.Telemetry;

/// <summary>
/// The authority every trusted gateway of these tests serves under; the engine trusts it process-wide. Its server
/// certificate names a pool of random loopback addresses, so gateways on the fixed port can each take one and test
/// runs side by side do not collide.
/// </summary>
internal static class TrustedAuthority
{
    public static IReadOnlyList<IPAddress> Addresses { get; } = [.. Enumerable.Range(0, 24).Select(_ => RandomLoopback())];

    public static LocalCertificateAuthority Instance { get; } = Create();

    public static IPAddress RandomLoopback() =>
        new([127, (byte)Random.Shared.Next(1, 255), (byte)Random.Shared.Next(0, 256), (byte)Random.Shared.Next(2, 255)]);

    private static LocalCertificateAuthority Create()
    {
        var authority = LocalCertificateAuthority.Create([.. Addresses]);
        HttpTrust.AddExtraTrustedRoot(authority.Authority);
        return authority;
    }
}

internal static class Gateway
{
    public const string Key = "k3y7Sec";

    /// <summary>Starts a host on the gateway's fixed port at a free address of the pool, trusted or under an authority of its own.</summary>
    public static async Task<DevHostServer> StartAsync(IDevHostFeature feature, bool trusted = true)
    {
        var authority = TrustedAuthority.Instance;
        foreach (var address in TrustedAuthority.Addresses.OrderBy(_ => Random.Shared.Next()))
        {
            try
            {
                return await DevHostServer.StartAsync(new DevHostOptions
                {
                    Address = address,
                    Port = TelemetrySink.GatewayPort,
                    Authority = trusted ? authority : null,
                    Features = [feature],
                });
            }
            catch (IOException)
            {
            }
        }

        throw new InvalidOperationException("No loopback address of the pool had the gateway port free.");
    }
}

/// <summary>A gateway sink on its own address, shared by the tests of a class.</summary>
public sealed class GatewayFixture : IAsyncLifetime
{
    public TelemetrySink Sink { get; } = new(Gateway.Key);

    public DevHostServer Server { get; private set; } = null!;

    public string HostName => Server.Address.ToString();

    public async Task InitializeAsync() => Server = await Gateway.StartAsync(Sink);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>One request the system sent, seen on the main thread in send order.</summary>
internal sealed record SentPost(string Method, string Body, IReadOnlyList<KeyValuePair<string, string>> Headers, HttpRequest Request)
{
    public int MsgId => JsonDocument.Parse(Body).RootElement.GetProperty("msgID").GetInt32();

    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    public string? Text => Json.GetProperty("msgStrContent").GetString();

    public int Number => Json.GetProperty("msgIntContent").GetInt32();
}

/// <summary>
/// One "process" of the app for the telemetry: an engine on a hand-driven clock over a persistent folder kept across
/// restarts, a native plug-in that answers the device id and country code, a runner object and a fresh singleton.
/// </summary>
internal sealed class TraceHarness : IDisposable
{
    public const string GetClientUuid = "getClientUUID";
    public const string StringResult = "()Ljava/lang/String;";

    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly string _folder = Directory.CreateTempSubdirectory("trace-").FullName;
    private readonly IDisposable _pluginScope;
    private readonly string _gatewayHost;
    private readonly List<SentPost> _sent = [];
    private readonly DeviceFacts _device;
    private readonly NetworkReachability _reachability;
    private LogCapture _log = null!;

    public TraceHarness(string gatewayHost, DeviceFacts? device = null, NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        _gatewayHost = gatewayHost;
        _device = device ?? new DeviceFacts("TestPhone", "TestOS 1", "TestCPU", 8, 0, 4096);
        _reachability = reachability;
        (Plugin, _pluginScope) = RecordingPlugin.Use();
        DeviceId = "device-1";
        CountryCode = "JP";
        LauncherSettings.GatewayHost = gatewayHost;
        LauncherSettings.GatewayKey = Gateway.Key;
        GlobalConfig.m_AppChannel = 2;
        HttpRequest.Sending += OnSending;
        StartProcess();
    }

    public static DateTimeOffset Start { get; } = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public FakeTimeProvider Clock { get; } = new(Start);

    public GameHost Host { get; private set; } = null!;

    public RecordingPlugin Plugin { get; }

    public Runner RunnerObject { get; private set; } = null!;

    public LogCapture Log => _log;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The harness is a test's one handle on the singleton it set up.")]
    public UserLaunchTrace Trace => UserLaunchTrace.Ins;

    public IReadOnlyList<SentPost> Sent
    {
        get
        {
            lock (_sent)
            {
                return [.. _sent];
            }
        }
    }

    public long NowSeconds => Clock.GetUtcNow().ToUnixTimeSeconds();

    public string? DeviceId
    {
        set => Plugin.Answer(GetClientUuid, StringResult, value);
    }

    public string? CountryCode
    {
        set => Plugin.Answer("getTheCodeOfCountry", StringResult, value);
    }

    /// <summary>The launcher's start-up: runner, channel, trace init, launch messages and the build date.</summary>
    public void Launch(bool withRunner = true)
    {
        if (withRunner)
        {
            Trace.SetSendRunner(RunnerObject);
        }

        GlobalConfig.InitConfigInfo();
        Trace.OnTraceInit();
        Trace.AppLaunchActive();
        Trace.UploadAppBuildTime(GlobalConfig.m_AppBuildTime);
    }

    /// <summary>Ends this process and starts the next on the same persistent folder, with a new singleton.</summary>
    public void Restart()
    {
        EndProcess();
        StartProcess();
    }

    public void ClearSent()
    {
        lock (_sent)
        {
            _sent.Clear();
        }
    }

    /// <summary>Steps frames until every request sent so far has ended; the real-time bound only guards against a hang.</summary>
    public void PumpUntilSettled() => Assert.True(PumpUntil(() => Sent.All(s => s.Request.IsDone) && Host.Routines.Count == 0), "requests did not settle");

    public bool PumpUntil(Func<bool> condition) => Frames.PumpUntil(Host, condition);

    /// <summary>Calls a private operation of the singleton (the few the system has but never calls itself).</summary>
    public object? CallPrivate(string name, params object?[] args) =>
        typeof(UserLaunchTrace).GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(Trace, args);

    public void AssertKeyNeverLogged() =>
        Assert.DoesNotContain(Log.Entries, e => e.ToString().Contains(Gateway.Key, StringComparison.Ordinal) || (e.Exception?.ToString().Contains(Gateway.Key, StringComparison.Ordinal) ?? false));

    public IReadOnlyList<string> ErrorLines => Log.Messages(LogLevel.Error);

    public void Dispose()
    {
        HttpRequest.Sending -= OnSending;
        EndProcess();
        _pluginScope.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void StartProcess()
    {
        Host = new GameHost(new GameHostOptions
        {
            PersistentDataPath = _folder,
            Clock = Clock,
            LogToConsole = false,
            DeviceFacts = _device,
            NetworkReachability = _reachability,
        });
        _log = Host.Log.Capture();
        RunnerObject = Host.Scenes.CreateRoot("launcher").AddComponent<Runner>();
        var fresh = typeof(UserLaunchTrace).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!.Invoke(null);
        typeof(UserLaunchTrace).GetField("_ins", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, fresh);
    }

    private void EndProcess()
    {
        // Let requests still in flight end, so that nothing of this process reaches the next.
        PumpUntil(() => Sent.All(s => s.Request.IsDone));
        _log.Dispose();
        Host.Dispose();
    }

    private void OnSending(HttpRequest request)
    {
        if (request.Url.Host != _gatewayHost)
        {
            return;
        }

        lock (_sent)
        {
            _sent.Add(new SentPost(request.Url.AbsolutePath.TrimStart('/'), Encoding.UTF8.GetString(request.Body!), [.. request.Headers], request));
        }
    }

    public sealed class Runner : Behaviour
    {
    }
}
