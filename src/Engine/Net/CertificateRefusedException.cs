using System.Security.Authentication;

namespace Engine.Net;

/// <summary>
/// A server certificate the engine refused: the message names the host and the reason (untrusted root, expired or not
/// yet valid, name mismatch, wrong usage). It is the inner exception of the failed request's exception.
/// </summary>
public sealed class CertificateRefusedException : AuthenticationException
{
    /// <summary>Makes the refusal of <paramref name="host"/>'s certificate for <paramref name="reason"/>.</summary>
    public CertificateRefusedException(string host, string reason)
        : base($"The certificate of {host} was refused: {reason}.")
    {
        Host = host;
        Reason = reason;
    }

    /// <summary>The host name the connection asked for.</summary>
    public string Host { get; }

    /// <summary>Why the certificate was refused, in a few words.</summary>
    public string Reason { get; }
}
