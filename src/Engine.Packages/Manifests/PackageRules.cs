using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Engine.Packages.Manifests;

/// <summary>A tag rule or the rules file of an asset folder is not valid; the message names the rule and the fault.</summary>
public sealed class PackageRulesException : Exception
{
    /// <summary>Makes the exception.</summary>
    public PackageRulesException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}

/// <summary>How the assets a rule matches are grouped into bundles.</summary>
public enum PackMode
{
    /// <summary>One bundle per asset.</summary>
    File,

    /// <summary>One bundle per folder of assets.</summary>
    Folder,

    /// <summary>One bundle for every asset of the rule.</summary>
    Together,
}

/// <summary>One tag rule: the assets whose path matches the pattern get the tags and are packed as the rule says.</summary>
public sealed class PackageRule
{
    /// <summary>A path pattern relative to the asset folder, with '/' separators: '**' any folders, '*' and '?' within a name.</summary>
    public string Pattern { get; set; } = string.Empty;

    /// <summary>The tags of the matching assets.</summary>
    public List<string> Tags { get; set; } = [];

    /// <summary>How the matching assets are grouped into bundles.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<PackMode>))]
    public PackMode Pack { get; set; } = PackMode.File;

    /// <summary>The bundle's name when <see cref="Pack"/> is <see cref="PackMode.Together"/>.</summary>
    public string? Bundle { get; set; }
}

/// <summary>A bundle that a build will make: its name, its assets and the union of their tags.</summary>
/// <param name="BundleName">The bundle's name.</param>
/// <param name="AssetPaths">The package paths of its assets, in order.</param>
/// <param name="Tags">The union of its assets' tags, in order of first use.</param>
public sealed record PlannedBundle(string BundleName, IReadOnlyList<string> AssetPaths, IReadOnlyList<string> Tags);

/// <summary>
/// The tag rules of an asset folder, read from its "package-rules.json" ({"Rules": [...]}); the first rule that matches
/// an asset applies, and an asset no rule matches is packed by folder without tags.
/// </summary>
public sealed partial class PackageRules
{
    /// <summary>The rules file's name inside the asset folder; it is not an asset.</summary>
    public const string FileName = "package-rules.json";

    private static readonly JsonSerializerOptions s_options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The rules, in the order they are tried.</summary>
    public List<PackageRule> Rules { get; set; } = [];

    /// <summary>The rules of <paramref name="assetFolder"/>, or no rules when it has no rules file.</summary>
    /// <exception cref="PackageRulesException">The rules file cannot be read or holds a bad rule.</exception>
    public static PackageRules Load(string assetFolder)
    {
        var path = Path.Combine(assetFolder, FileName);
        if (!File.Exists(path))
        {
            return new PackageRules();
        }

        try
        {
            var rules = JsonSerializer.Deserialize<PackageRules>(File.ReadAllBytes(path), s_options) ?? new PackageRules();
            rules.Check(path);
            return rules;
        }
        catch (JsonException e)
        {
            throw new PackageRulesException($"The rules file '{path}' is not valid: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new PackageRulesException($"The rules file '{path}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Checks every rule.</summary>
    /// <exception cref="PackageRulesException">A rule is bad; the message names it.</exception>
    public void Check(string source)
    {
        Rules ??= [];
        for (var i = 0; i < Rules.Count; i++)
        {
            var rule = Rules[i] ?? throw new PackageRulesException($"Rule {i + 1} of '{source}' is empty.");
            var name = $"Rule {i + 1} ('{rule.Pattern}') of '{source}'";
            if (string.IsNullOrWhiteSpace(rule.Pattern) || rule.Pattern.StartsWith('/') || rule.Pattern.Contains('\\', StringComparison.Ordinal) || rule.Pattern.Split('/').Contains(".."))
            {
                throw new PackageRulesException($"{name} needs a relative pattern with '/' separators.");
            }

            rule.Tags ??= [];
            foreach (var tag in rule.Tags)
            {
                if (string.IsNullOrEmpty(tag) || !TagPattern().IsMatch(tag))
                {
                    throw new PackageRulesException($"{name} has the tag '{tag}'; tags are letters, digits, '_' and '-'.");
                }
            }

            if (!Enum.IsDefined(rule.Pack))
            {
                throw new PackageRulesException($"{name} has an unknown pack mode.");
            }

            if (rule.Pack == PackMode.Together && !PackageFiles.IsSafeFileName(rule.Bundle))
            {
                throw new PackageRulesException($"{name} packs its assets together and needs a bundle name of letters, digits, '.', '_' and '-'.");
            }
        }
    }

    /// <summary>
    /// The asset files of <paramref name="assetFolder"/> (every file but the rules file) as package paths, sorted.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static IReadOnlyList<string> ListAssets(string assetFolder)
    {
        if (!Directory.Exists(assetFolder))
        {
            throw new DirectoryNotFoundException($"The asset folder '{assetFolder}' does not exist.");
        }

        var root = Path.GetFullPath(assetFolder);
        return [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(p => p != FileName)
            .Order(StringComparer.Ordinal)];
    }

    /// <summary>The bundles that these rules make of <paramref name="assetPaths"/>, and each asset's tags.</summary>
    /// <exception cref="PackageRulesException">Two assets share a location, or a bundle name is not a plain file name.</exception>
    public (IReadOnlyList<PlannedBundle> Bundles, IReadOnlyDictionary<string, IReadOnlyList<string>> AssetTags) Plan(IReadOnlyList<string> assetPaths)
    {
        ArgumentNullException.ThrowIfNull(assetPaths);
        var matchers = Rules.Select(r => (Rule: r, Regex: Glob(r.Pattern))).ToList();
        var bundles = new Dictionary<string, (List<string> Assets, List<string> Tags)>(StringComparer.Ordinal);
        var order = new List<string>();
        var assetTags = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var locations = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in assetPaths)
        {
            var location = PackageFiles.LocationOf(path);
            if (!locations.TryAdd(location, path))
            {
                throw new PackageRulesException($"The assets '{locations[location]}' and '{path}' share the location '{location}'; rename one.");
            }

            var rule = matchers.FirstOrDefault(m => m.Regex.IsMatch(path)).Rule;
            var tags = rule?.Tags ?? [];
            var bundleName = (rule?.Pack ?? PackMode.Folder) switch
            {
                PackMode.Together => rule!.Bundle!,
                PackMode.File => NameOf(path),
                _ => NameOf(path.Contains('/', StringComparison.Ordinal) ? path[..path.LastIndexOf('/')] : "root"),
            };
            if (!PackageFiles.IsSafeFileName(bundleName) || bundleName.Length > 150)
            {
                throw new PackageRulesException($"The asset '{path}' would go into the bundle '{bundleName}', which is not a usable file name.");
            }

            if (!bundles.TryGetValue(bundleName, out var entry))
            {
                entry = ([], []);
                bundles.Add(bundleName, entry);
                order.Add(bundleName);
            }

            entry.Assets.Add(path);
            foreach (var tag in tags.Where(t => !entry.Tags.Contains(t)))
            {
                entry.Tags.Add(tag);
            }

            assetTags[path] = [.. tags];
        }

        return ([.. order.Select(n => new PlannedBundle(n, bundles[n].Assets, bundles[n].Tags))], assetTags);
    }

    private static string NameOf(string path)
    {
        var builder = new StringBuilder(path.Length);
        foreach (var c in path.ToLowerInvariant())
        {
            builder.Append(char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '_');
        }

        return builder.ToString();
    }

    private static Regex Glob(string pattern)
    {
        var regex = new StringBuilder("^");
        for (var i = 0; i < pattern.Length; i++)
        {
            var c = pattern[i];
            if (c == '*' && i + 1 < pattern.Length && pattern[i + 1] == '*')
            {
                // "**/" matches any number of folders, including none; a trailing "**" matches everything below.
                var slash = i + 2 < pattern.Length && pattern[i + 2] == '/';
                regex.Append(slash ? "(?:.*/)?" : ".*");
                i += slash ? 2 : 1;
            }
            else if (c == '*')
            {
                regex.Append("[^/]*");
            }
            else if (c == '?')
            {
                regex.Append("[^/]");
            }
            else
            {
                regex.Append(Regex.Escape(c.ToString()));
            }
        }

        return new Regex(regex.Append('$').ToString(), RegexOptions.CultureInvariant);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$", RegexOptions.CultureInvariant)]
    private static partial Regex TagPattern();
}
