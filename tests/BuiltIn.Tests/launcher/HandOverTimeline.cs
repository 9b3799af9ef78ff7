using System.Reflection;
using System.Text.Json;
using Engine.HotUpdate;
using Engine.Net;

namespace BuiltIn.Tests.Launcher;

/// <summary>
/// What the hand-over does, in order, each with the tips line at that moment: launch messages sent, metadata images
/// registered, assemblies loaded from bytes and entry calls.
/// </summary>
public sealed class HandOverTimeline : IDisposable
{
    private static HandOverTimeline? s_current;
    private readonly Func<string> _tips;
    private readonly List<(string Event, string Tips)> _events = [];

    internal HandOverTimeline(Func<string> tips)
    {
        _tips = tips;
        s_current = this;
        HttpRequest.Sending += OnSending;
        MetadataImages.Loaded += OnImage;
        HotAssemblies.Loaded += OnAssembly;
    }

    public IReadOnlyList<(string Event, string Tips)> Events => _events;

    public IEnumerable<string> Names => _events.Select(e => e.Event);

    /// <summary>Called by the entry points of <see cref="HotEntryImages"/>.</summary>
    public static void EntryCalled(string tag, string text, int number) => s_current?.Add($"start {tag} ({text}, {number})");

    public void Dispose()
    {
        HttpRequest.Sending -= OnSending;
        MetadataImages.Loaded -= OnImage;
        HotAssemblies.Loaded -= OnAssembly;
        s_current = null;
    }

    private void Add(string name) => _events.Add((name, _tips()));

    private void OnSending(HttpRequest request)
    {
        if (request.Body is { } body)
        {
            Add("message " + JsonDocument.Parse(body).RootElement.GetProperty("msgID").GetInt32());
        }
    }

    private void OnImage(string? name, MetadataLoadResult result) => Add($"image {name ?? "?"} {result}");

    private void OnAssembly(Assembly assembly) => Add("assembly " + assembly.GetName().Name);
}
