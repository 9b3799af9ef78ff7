/*
 * Runs a PackageSite inside a real development host and checks what an HTTPS client gets from it:
 * package files, the configuration, byte ranges, refusals and injected faults. InitializeAsync
 * fills two temporary folders, starts the server and builds a client that accepts its authority;
 * DisposeAsync undoes this. xunit makes a new instance for each test case, so each one starts with
 * its own site, and with no faults or request counts from another.
 */
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using DevHost.Hosting;
using DevHost.Packages;
using DevHost.Tests.Hosting;
using Engine.Net;

namespace DevHost.Tests.Packages;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "xunit disposes the client through DisposeAsync.")]
public sealed class PackageSiteTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("site-").FullName;
    private readonly string _audit = Directory.CreateTempSubdirectory("site-audit-").FullName;
    /// <summary>
    /// The cast wraps at 256, so offset 256 holds 0 again and offset 999 holds 231. Neighbouring
    /// bytes differ, so a range that is off by one fails the comparison.
    /// </summary>
    private readonly byte[] _content = [.. Enumerable.Range(0, 1000).Select(i => (byte)i)];
    private DevHostServer _server = null!;
    private PackageSite _site = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(Path.Combine(_folder, "a.bundle"), _content);
        // Both folders hold a file of the same name with different content, so the body of a
        // response shows which folder it came from.
        File.WriteAllText(Path.Combine(_audit, "a.bundle"), "audit");
        _site = new PackageSite(_folder, () => "{\"AppVersion\":3}", _audit);
        _server = await DevHostServer.StartAsync(new DevHostOptions { Features = [_site] });
        var handler = HttpTrust.CreateHandler();
        // The callback reads _server when a handshake happens, not when the handler is made, so
        // the field has to be set before the first request.
        handler.SslOptions.RemoteCertificateValidationCallback = (s, c, ch, e) => HttpTrustTestHelper.ValidateWith(_server.Authority.Authority, s, c, ch, e);
        _client = new HttpClient(handler);
    }

    /// <summary>
    /// The client goes first and the server next, so the folders are deleted only once the host
    /// that serves them has stopped.
    /// </summary>
    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
        Directory.Delete(_audit, recursive: true);
    }

    [Theory]
    [InlineData("/androidtidewell/1/package/a.bundle", false)]
    [InlineData("/androidtidewell/1/package//a.bundle", false)]
    [InlineData("/androidtidewell/audit/package//a.bundle", true)]
    public async Task Package_files_are_served_at_their_paths_with_the_doubled_slash(string path, bool audit)
    {
        var bytes = await _client.GetByteArrayAsync(_server.BaseUrl + path);

        Assert.Equal(audit ? "audit"u8.ToArray() : _content, bytes);
    }

    [Fact]
    public async Task The_configuration_is_served_whatever_the_query()
    {
        Assert.Equal("{\"AppVersion\":3}", await _client.GetStringAsync(_server.BaseUrl + "/androidtidewell/config.json?1723456789012"));
    }

    [Theory]
    [InlineData(100L, null, HttpStatusCode.PartialContent, "bytes 100-999/1000")]
    [InlineData(990L, 994L, HttpStatusCode.PartialContent, "bytes 990-994/1000")]
    [InlineData(1000L, null, HttpStatusCode.RequestedRangeNotSatisfiable, "bytes */1000")]
    public async Task Byte_ranges_are_answered_as_a_static_host_answers_them(long from, long? to, HttpStatusCode status, string contentRange)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + PackageSite.PackagePath + "a.bundle");
        // A null end asks for everything from the start offset on. Both ends are inclusive, so 990
        // to 994 is five bytes; 1000 is one past the last offset and cannot be satisfied.
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await _client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        if (status == HttpStatusCode.PartialContent)
        {
            // The slice excludes its end, hence the added 1: 990 to 994 becomes 990..995, and an
            // open range ends at 999 + 1.
            Assert.Equal(_content[(int)from..((int)(to ?? 999) + 1)], await response.Content.ReadAsByteArrayAsync());
        }
    }

    /// <summary>
    /// The encoded slashes keep the second path a single segment, so the client does not collapse
    /// its dots before sending. The third names an existing file under a version segment that is
    /// not served.
    /// </summary>
    [Theory]
    [InlineData("/androidtidewell/1/package/missing.bundle")]
    [InlineData("/androidtidewell/1/package/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("/androidtidewell/2/package/a.bundle")]
    public async Task Unknown_files_and_paths_that_leave_the_folder_are_not_found(string path)
    {
        using var response = await _client.GetAsync(_server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The order matters: each fault is set just before the request it spoils and is used up by it,
    /// so the last request gets clean content. The count of 4 includes the failed, corrupted and
    /// dropped requests.
    /// </summary>
    [Fact]
    public async Task Faults_spoil_the_requests_they_are_set_for_and_requests_are_counted()
    {
        var url = _server.BaseUrl + PackageSite.PackagePath + "a.bundle";
        _site.Faults.FailFirst("a.bundle", 1, 500);
        using (var failed = await _client.GetAsync(url))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        }

        _site.Faults.Corrupt("a.bundle");
        var corrupted = await _client.GetByteArrayAsync(url);
        Assert.Equal(_content.Length, corrupted.Length);
        // Corruption keeps the length and changes exactly one byte, so a check of the size alone
        // would not notice it.
        Assert.Equal(1, corrupted.Zip(_content).Count(p => p.First != p.Second));

        _site.Faults.DropMidFile("a.bundle", afterBytes: 100);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _client.GetByteArrayAsync(url));

        Assert.Equal(_content, await _client.GetByteArrayAsync(url));
        Assert.Equal(4, _site.Faults.RequestCount("a.bundle"));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(null, 100)]
    [InlineData(300L, 250)]
    public async Task A_dropped_file_delivers_every_byte_before_the_drop_then_ends_short(long? rangeFrom, int afterBytes)
    {
        _site.Faults.DropMidFile("a.bundle", afterBytes);
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + PackageSite.PackagePath + "a.bundle");
        if (rangeFrom is { } from)
        {
            request.Headers.Range = new RangeHeaderValue(from, null);
        }

        // With the default option SendAsync would buffer the body and throw itself, and the bytes
        // that came before the drop could not be examined.
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));

        var start = (int)(rangeFrom ?? 0);
        // The drop is counted from the start of the response, not of the file: a range from 300
        // dropped after 250 bytes delivers offsets 300 to 549.
        Assert.Equal(_content[start..(start + afterBytes)], received.ToArray());
    }
}
