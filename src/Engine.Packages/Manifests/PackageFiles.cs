using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using System.Text.RegularExpressions;

namespace Engine.Packages.Manifests;

/// <summary>The names of a package's files on the host, in the cache and in the built-in folder, and their checks.</summary>
public static partial class PackageFiles
{
    /// <summary>The name of the file holding the package's current version text.</summary>
    public static string VersionFileName(string packageName) => packageName + ".version";

    /// <summary>The name of the manifest file of a version.</summary>
    public static string ManifestFileName(string packageName, string packageVersion) => $"{packageName}_{packageVersion}.manifest";

    /// <summary>The name of the signature file of a version's manifest.</summary>
    public static string SignatureFileName(string packageName, string packageVersion) => ManifestFileName(packageName, packageVersion) + ".sig";

    /// <summary>The name of the built-in data asset listing the files shipped inside the app.</summary>
    public const string BuiltinFileManifestName = "BuildinFileManifest";

    /// <summary>
    /// The location of an asset path: the path without the extension of its last segment, so that dotted names such
    /// as "System.Linq.bytes" keep their own dots ("System.Linq").
    /// </summary>
    public static string LocationOf(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        var slash = assetPath.LastIndexOf('/');
        var dot = assetPath.LastIndexOf('.');
        return dot > slash + 1 ? assetPath[..dot] : assetPath;
    }

    /// <summary>Whether <paramref name="name"/> is a plain file name: letters, digits, '.', '_' or '-', no "..", at most 200 characters.</summary>
    public static bool IsSafeFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 200 && SafeNamePattern().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>Whether <paramref name="text"/> can be a package name or version (it becomes part of file names).</summary>
    public static bool IsSafeName(string? text) => IsSafeFileName(text);

    /// <summary>
    /// The full path of <paramref name="fileName"/> inside <paramref name="folder"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The name is not a plain file name or the path would leave the folder.</exception>
    public static string PathInside(string folder, string fileName)
    {
        if (!IsSafeFileName(fileName))
        {
            throw new InvalidDataException($"The file name '{fileName}' is not allowed: only letters, digits, '.', '_' and '-' may name a package file.");
        }

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"The file name '{fileName}' leaves the folder '{root}'.");
        }

        return full;
    }

    /// <summary>The length of a CRC-32 in the manifest's text form.</summary>
    public const int CrcTextLength = 8;

    private const string CrcFormat = "x8";

    /// <summary>A CRC-32 in the manifest's text form.</summary>
    public static string CrcText(uint crc) => crc.ToString(CrcFormat, CultureInfo.InvariantCulture);

    /// <summary>As <see cref="CrcText"/>, into the first <see cref="CrcTextLength"/> characters of <paramref name="destination"/>, allocating nothing.</summary>
    public static void WriteCrcText(uint crc, Span<char> destination) => crc.TryFormat(destination, out _, CrcFormat, CultureInfo.InvariantCulture);

    /// <summary>The CRC-32 of <paramref name="data"/> as a number.</summary>
    public static uint CrcOf(ReadOnlySpan<byte> data) => BinaryPrimitives.ReadUInt32LittleEndian(Crc32.Hash(data));

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9._-]*$", RegexOptions.CultureInvariant)]
    private static partial Regex SafeNamePattern();
}
