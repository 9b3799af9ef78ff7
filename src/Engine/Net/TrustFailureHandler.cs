namespace Engine.Net;

/// <summary>
/// Gives a failed secure connection an error message that says why: the runtime's own message only points at its
/// inner exception, which callers that log the message alone would lose.
/// </summary>
internal sealed class TrustFailureHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        try
        {
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.SecureConnectionError && e.InnerException is not null)
        {
            throw new HttpRequestException(HttpRequestError.SecureConnectionError, Describe(e, request.RequestUri), e);
        }
    }

    /// <summary>The refusal's own message, else the innermost cause of a failed secure connection.</summary>
    public static string Describe(Exception failure, Uri? url)
    {
        if (FindRefusal(failure) is { } refusal)
        {
            return refusal.Message;
        }

        var innermost = failure;
        while (innermost.InnerException is { } inner)
        {
            innermost = inner;
        }

        var host = url?.Host is { Length: > 0 } name ? name : "the server";
        return $"The secure connection to {host} failed: {innermost.Message}";
    }

    /// <summary>The certificate refusal among the causes of <paramref name="failure"/>, if it is one.</summary>
    public static CertificateRefusedException? FindRefusal(Exception failure)
    {
        for (var e = failure.InnerException; e is not null; e = e.InnerException)
        {
            if (e is CertificateRefusedException refusal)
            {
                return refusal;
            }
        }

        return null;
    }
}
