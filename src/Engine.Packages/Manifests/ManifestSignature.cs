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
