using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>
/// One HTTP exchange of the engine: a GET or POST (or any method) with an optional raw body and request headers in
/// order, an optional time-out, and a response held in memory (status code, headers, body) with a result class and
/// an error text.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="Send"/> starts the exchange on the thread pool and returns at once; the outcome is
/// delivered on the main thread when the frame loop drains the main-thread queue, so the response members change only
/// between frames' drains. Server certificates are checked by <see cref="HttpTrust"/> (system trust plus the extra
/// roots; chain, host name and usage always). Redirects are followed, except from HTTPS to HTTP and for a request that
/// carries a secret header (<see cref="SetSecretHeader"/>); a redirect not followed ends the request as a protocol
/// error. A refused certificate is also written to the engine log as a warning naming the host and the reason. A kept
/// response body longer than <see cref="MaxResponseBodyBytes"/> fails the request without being read further. The
/// time-out runs on the engine's wall clock (<see cref="GameHost.Clock"/>) and covers the whole exchange, the body
/// included. A request is sent at most once.
/// </remarks>
public sealed class HttpRequest : IDisposable
{
    /// <summary>The default of <see cref="MaxResponseBodyBytes"/>: 64 MiB.</summary>
    public const long DefaultMaxResponseBodyBytes = 64L << 20;

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private bool _carriesSecret;
    private long _maxResponseBodyBytes = DefaultMaxResponseBodyBytes;
    private TimeSpan _timeout = System.Threading.Timeout.InfiniteTimeSpan;
    private HttpSendOperation? _operation;
    private CancellationTokenSource? _cancel;
    private bool _disposed;

    /// <summary>Makes a request for <paramref name="url"/> with the HTTP method <paramref name="method"/> ("GET", "POST", ...).</summary>
    /// <exception cref="ArgumentException">The URL is not an absolute http or https URL, or the method is empty.</exception>
    public HttpRequest(string url, string method)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            throw new ArgumentException($"'{url}' is not an absolute http or https URL.", nameof(url));
        }

        Url = uri;
        Method = method;
    }

    /// <summary>Raised on the main thread by <see cref="Send"/>, in send order, before the exchange starts (for diagnostics and tests).</summary>
    public static event Action<HttpRequest>? Sending;

    /// <summary>The URL asked for.</summary>
    public Uri Url { get; }

    /// <summary>The HTTP method.</summary>
    public string Method { get; }

    /// <summary>The raw request body sent as it is, or null for none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Whether the response body is kept in memory (<see cref="ResponseBody"/>); when false it is read and dropped.</summary>
    public bool KeepResponseBody { get; set; } = true;

    /// <summary>The most bytes a kept response body may have; a longer one fails the request as a data-processing error.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is negative.</exception>
    public long MaxResponseBodyBytes
    {
        get => _maxResponseBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxResponseBodyBytes = value;
        }
    }

    /// <summary>The longest the whole exchange may take; <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> (the default) for no limit.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is zero or negative and not the infinite span.</exception>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out must be positive, or infinite for none.");
            }

            _timeout = value;
        }
    }

    /// <summary>The request headers in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Whether the request has ended (always false before <see cref="Send"/>).</summary>
    public bool IsDone { get; private set; }

    /// <summary>How the request ended; <see cref="HttpRequestResult.InProgress"/> until then.</summary>
    public HttpRequestResult Result { get; private set; }

    /// <summary>A short English description of the failure; null on success and while in progress.</summary>
    public string? ErrorText { get; private set; }

    /// <summary>The response's HTTP status code; 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The response headers (names compared without case; repeated values joined by ", "); null when no response arrived.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders { get; private set; }

    /// <summary>The response body, when it was read and kept; null otherwise.</summary>
    public byte[]? ResponseBody { get; private set; }

    /// <summary>The response body as UTF-8 text without a leading byte-order mark; null when there is no body.</summary>
    public string? ResponseText => ResponseBody is null ? null : HttpBodies.DecodeText(ResponseBody);

    /// <summary>Sets a request header; a name set before (compared without case) keeps its place and takes the new value.</summary>
    /// <exception cref="ArgumentException">The name is not a header token, or the value holds a line break or NUL.</exception>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Any(c => c <= ' ' || c >= 0x7F || "()<>@,;:\\\"/[]?={}".Contains(c, StringComparison.Ordinal)))
        {
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        }

        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException($"The value of header '{name}' holds a line break or NUL.", nameof(value));
        }

        if (_operation is not null)
        {
            throw new InvalidOperationException("The headers of a sent request cannot change.");
        }

        var index = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
        {
            _headers[index] = new(_headers[index].Key, value);
        }
        else
        {
            _headers.Add(new(name, value));
        }
    }

    /// <summary>
    /// Sets a request header that carries a secret (as <see cref="SetHeader"/> does): the request then follows no
    /// redirect, so the secret reaches only the host of <see cref="Url"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a header token, or the value holds a line break or NUL.</exception>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    public void SetSecretHeader(string name, string value)
    {
        SetHeader(name, value);
        _carriesSecret = true;
    }

    /// <summary>Starts the exchange and answers its pending operation.</summary>
    /// <exception cref="InvalidOperationException">The request was already sent, no engine runs, or a body header (such as "Content-Type") is set without a body.</exception>
    /// <exception cref="ObjectDisposedException">The request was disposed.</exception>
    public HttpSendOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
        {
            throw new InvalidOperationException("A request is sent only once.");
        }

        var host = GameHost.Current;
        var message = BuildMessage();
        Sending?.Invoke(this);
        _operation = new HttpSendOperation(this);
        _cancel = _timeout == System.Threading.Timeout.InfiniteTimeSpan ? new CancellationTokenSource() : new CancellationTokenSource(_timeout, host.Clock);
        var keepBody = KeepResponseBody;
        var token = _cancel.Token;
        var bodyLimit = keepBody ? _maxResponseBodyBytes : (long?)null;
        var client = _carriesSecret ? HttpTrust.NoRedirectClient : HttpTrust.SharedClient;
        _ = Task.Run(async () =>
        {
            var outcome = await ExchangeAsync(client, message, bodyLimit, token).ConfigureAwait(false);
            host.MainThread.Post(_ => Complete(host, outcome), null);
        }, CancellationToken.None);
        return _operation;
    }

    /// <summary>Aborts an exchange still in flight (it ends as a connection error, "Request aborted") and releases the response.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_operation is not null && !IsDone)
        {
            _cancel?.Cancel();
            Finish(new Outcome(HttpRequestResult.ConnectionError, "Request aborted", 0, null, null));
        }

        ResponseBody = null;
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (Body is not null)
        {
            message.Content = new ByteArrayContent(Body);
        }

        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Body headers ("Content-Type" and the like) belong to the content in this HTTP stack.
            if (message.Content is null || !message.Content.Headers.TryAddWithoutValidation(name, value))
            {
                message.Dispose();
                throw new InvalidOperationException($"The header '{name}' describes a request body, but the request to {Url} has none.");
            }
        }

        return message;
    }

    // bodyLimit is null when the body is read and dropped, so nothing of it is held.
    private static async Task<Outcome> ExchangeAsync(HttpClient client, HttpRequestMessage message, long? bodyLimit, CancellationToken token)
    {
        // An abort has already ended the request (Dispose), and the outcome of an ended request is dropped; so the
        // cancellation of a request whose outcome counts is the time-out.
        string Cancelled() => token.IsCancellationRequested ? "Request timed out" : "Request aborted";
        using (message)
        {
            HttpResponseMessage response;
            try
            {
                response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return new Outcome(HttpRequestResult.ConnectionError, Cancelled(), 0, null, null);
            }
            catch (HttpRequestException e)
            {
                return new Outcome(HttpRequestResult.ConnectionError, Describe(e, message.RequestUri), 0, null, null) { CertificateRefused = TrustFailureHandler.FindRefusal(e) is not null };
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException)
            {
                return new Outcome(HttpRequestResult.ConnectionError, e.Message, 0, null, null);
            }

            using (response)
            {
                var code = (int)response.StatusCode;
                var headers = CollectHeaders(response);
                byte[]? kept = null;
                try
                {
                    if (bodyLimit is { } limit)
                    {
                        kept = await HttpBodies.ReadAsync(response.Content, limit, message.RequestUri!, token).ConfigureAwait(false);
                    }
                    else
                    {
                        await response.Content.CopyToAsync(Stream.Null, token).ConfigureAwait(false);
                    }
                }
                catch (OperationCanceledException)
                {
                    return new Outcome(HttpRequestResult.ConnectionError, Cancelled(), code, headers, null);
                }
                catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
                {
                    return new Outcome(HttpRequestResult.DataProcessingError, e.Message, code, headers, null);
                }
                catch (Exception e) when (e is HttpRequestException or IOException)
                {
                    return new Outcome(HttpRequestResult.DataProcessingError, "The response body could not be read: " + e.Message, code, headers, null);
                }

                var status = $"HTTP/{response.Version} {code}{(string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase)}";
                if (code >= 400)
                {
                    return new Outcome(HttpRequestResult.ProtocolError, status, code, headers, kept);
                }

                if (code is >= 300 and < 400)
                {
                    return new Outcome(HttpRequestResult.ProtocolError, status + NotFollowed(client, message.RequestUri!, response.Headers.Location), code, headers, kept);
                }

                return new Outcome(HttpRequestResult.Success, null, code, headers, kept);
            }
        }
    }

    private static string Describe(HttpRequestException e, Uri? url) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "The host name could not be resolved",
        HttpRequestError.ConnectionError => "The host could not be reached",
        HttpRequestError.SecureConnectionError => TrustFailureHandler.Describe(e, url),
        _ => e.Message,
    };

    // A redirect answer reaches the request only when it was not followed; say why, without any header of the request.
    private static string NotFollowed(HttpClient client, Uri from, Uri? location)
    {
        var target = location is null ? null : new Uri(from, location);
        var why = client == HttpTrust.NoRedirectClient ? "the request carries a secret header"
            : target is null ? "the answer names no location"
            : from.Scheme == Uri.UriSchemeHttps && target.Scheme == Uri.UriSchemeHttp ? "it leads from HTTPS to plain HTTP"
            : "too many redirects, or a status that is not followed";
        return target is null ? $": the redirect was not followed ({why})" : $": the redirect to {target} was not followed ({why})";
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        void Add(HttpHeaders from)
        {
            foreach (var (name, values) in from.NonValidated)
            {
                headers[name] = string.Join(", ", values);
            }
        }

        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;
    }

    private void Complete(GameHost host, Outcome outcome)
    {
        _cancel?.Dispose();
        if (!_disposed)
        {
            // Whoever reads the result, the refusal is stated where a person looks.
            if (outcome.CertificateRefused)
            {
                host.Log.Warning(outcome.ErrorText!);
            }

            Finish(outcome);
        }
    }

    private void Finish(Outcome outcome)
    {
        if (IsDone)
        {
            return;
        }

        Result = outcome.Result;
        ErrorText = outcome.ErrorText;
        StatusCode = outcome.StatusCode;
        ResponseHeaders = outcome.Headers;
        ResponseBody = outcome.Body;
        IsDone = true;
        _operation!.Complete();
    }

    private sealed record Outcome(HttpRequestResult Result, string? ErrorText, int StatusCode, IReadOnlyDictionary<string, string>? Headers, byte[]? Body)
    {
        public bool CertificateRefused { get; init; }
    }
}
