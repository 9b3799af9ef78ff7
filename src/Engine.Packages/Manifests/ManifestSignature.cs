using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Packages.Manifests;

/// <summary>
/// The manifest signature: ECDSA P-256 over SHA-256 of the manifest file's exact bytes, stored as the base64 text of
/// the IEEE P1363 signature (r then s).
/// </summary>
public static class ManifestSignature
{
    /// <summary>Signs <paramref name="manifestBytes"/> with a private key (PKCS#8 PEM); answers the signature file's bytes.</summary>
    /// <exception cref="ArgumentException">The key is not an ECDSA P-256 private key.</exception>
    public static byte[] Sign(ReadOnlySpan<byte> manifestBytes, string privateKeyPem)
    {
        using var key = ImportKey(privateKeyPem, isPrivate: true);
        var signature = key.SignData(manifestBytes, HashAlgorithmName.SHA256);
        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature));
    }

    /// <summary>Whether <paramref name="signatureFile"/> is a valid signature of <paramref name="manifestBytes"/> for the public key.</summary>
    /// <exception cref="ArgumentException">The key is not an ECDSA P-256 public key.</exception>
    public static bool Verify(ReadOnlySpan<byte> manifestBytes, ReadOnlySpan<byte> signatureFile, string publicKeyPem)
    {
        using var key = ImportKey(publicKeyPem, isPrivate: false);
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim());
        }
        catch (FormatException)
        {
            return false;
        }

        return signature.Length == 64 && key.VerifyData(manifestBytes, signature, HashAlgorithmName.SHA256);
    }

    /// <summary>
    /// Whether <paramref name="pem"/> is what <see cref="Verify"/> takes: an ECDSA P-256 public key as a PEM
    /// "PUBLIC KEY" block, and no private key; when not, <paramref name="problem"/> says why as a clause ("it holds ...").
    /// </summary>
    public static bool IsPublicKey(string pem, [NotNullWhen(false)] out string? problem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        problem = null;
        if (pem.Contains("PRIVATE KEY-----", StringComparison.Ordinal))
        {
            // A private key would verify too, but it has no place on the device.
            problem = "it holds a private key; give the public key file that 'PackageBuilder keygen' wrote beside it (--public)";
        }
        else if (!PemEncoding.TryFind(pem, out var fields))
        {
            problem = "it is not PEM text (no '-----BEGIN PUBLIC KEY-----' block)";
        }
        else if (pem[fields.Label] is var label && label != "PUBLIC KEY")
        {
            problem = $"it holds a '{label}' block, not a 'PUBLIC KEY'";
        }
        else
        {
            using var key = ECDsa.Create();
            try
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(pem[fields.Base64Data]), out _);
                if (key.ExportParameters(includePrivateParameters: false).Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                {
                    problem = $"it is an ECDSA key on another curve ({key.KeySize} bits), not P-256";
                }
            }
            catch (CryptographicException)
            {
                problem = "it is not an ECDSA public key (packages are signed with ECDSA P-256)";
            }
        }

        return problem is null;
    }

    /// <summary>A new signing key pair: (private key PKCS#8 PEM, public key SubjectPublicKeyInfo PEM).</summary>
    public static (string PrivateKeyPem, string PublicKeyPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    private static ECDsa ImportKey(string pem, bool isPrivate)
    {
        ArgumentException.ThrowIfNullOrEmpty(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256)
            {
                throw new ArgumentException($"The signing key is a {key.KeySize}-bit curve; packages are signed with P-256.", nameof(pem));
            }

            if (isPrivate)
            {
                _ = key.ExportParameters(includePrivateParameters: true);
            }

            return key;
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new ArgumentException($"The {(isPrivate ? "private" : "public")} signing key is not an ECDSA P-256 key in PEM form: {e.Message}", nameof(pem), e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
