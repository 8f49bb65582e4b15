using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Tessel.ContentBuild.Templates;

/// <summary>What rewriting one JSON file produced.</summary>
public sealed class TemplateRewriteResult
{
    internal TemplateRewriteResult(byte[]? output, IReadOnlySet<string> bundles, IReadOnlyList<BuildMessage> errors, IReadOnlyList<BuildMessage> warnings)
    {
        Output = output;
        ReferencedBundles = bundles;
        Errors = errors;
        Warnings = warnings;
    }

    /// <summary>The rewritten JSON; null when there were errors.</summary>
    public byte[]? Output { get; }

    /// <summary>Bundles ("icons.varn") named by the file's asset references.</summary>
    public IReadOnlySet<string> ReferencedBundles { get; }

    public IReadOnlyList<BuildMessage> Errors { get; }
    public IReadOnlyList<BuildMessage> Warnings { get; }
}

/// <summary>
/// Rewrites the asset references in template and configuration JSON. A string value (at any depth, in
/// objects and arrays) that starts with "@" is a reference:
/// <list type="bullet">
/// <item>"@&lt;folder&gt;/&lt;name&gt;" becomes <c>{ "$asset": "&lt;name&gt;", "bundle": "&lt;folder&gt;.varn" }</c>; the asset must exist.</item>
/// <item>"@resources://&lt;path&gt;" becomes <c>{ "$resource": "&lt;path&gt;" }</c>; the path must stay inside the resources.</item>
/// <item>"@@..." is an escaped literal and is left as it is (the engine unescapes it).</item>
/// </list>
/// Anything else starting with "@" is an error. Errors name the file and the JSON path of the value.
/// </summary>
public sealed class TemplateRewriter
{
    public const string ResourcePrefix = "resources://";

    static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    readonly Func<string, string, bool> assetExists;
    readonly Func<string, bool> resourceExists;

    /// <param name="assetExists">(folder, short name) → whether <c>content/assets/&lt;folder&gt;</c> holds that asset.</param>
    /// <param name="resourceExists">resource path without extension → whether the build writes that resource.</param>
    public TemplateRewriter(Func<string, string, bool> assetExists, Func<string, bool> resourceExists)
    {
        this.assetExists = assetExists;
        this.resourceExists = resourceExists;
    }

    /// <summary>How template files are read: comments and trailing commas are allowed, as the engine allows them.</summary>
    internal static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public TemplateRewriteResult Rewrite(byte[] json, string displayPath)
    {
        var errors = new List<BuildMessage>();
        var warnings = new List<BuildMessage>();
        var bundles = new SortedSet<string>(StringComparer.Ordinal);

        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: JsonOptions);
        }
        catch (JsonException e)
        {
            int line = e.LineNumber is long l ? (int)l + 1 : 0;
            errors.Add(new BuildMessage(displayPath, line, "not valid JSON: " + e.Message));
            return new TemplateRewriteResult(null, bundles, errors, warnings);
        }

        root = Visit(root, "$");
        if (errors.Count > 0) return new TemplateRewriteResult(null, bundles, errors, warnings);
        byte[] output = root is null ? "null"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(root, WriteOptions);
        return new TemplateRewriteResult(output, bundles, errors, warnings);

        JsonNode? Visit(JsonNode? node, string path)
        {
            switch (node)
            {
                case JsonObject obj:
                    foreach (var key in obj.Select(p => p.Key).ToList())
                    {
                        var replaced = Visit(obj[key], path + PropertyPath(key));
                        if (!ReferenceEquals(replaced, obj[key])) obj[key] = replaced;
                    }
                    return obj;
                case JsonArray array:
                    for (int i = 0; i < array.Count; i++)
                    {
                        var replaced = Visit(array[i], path + "[" + i + "]");
                        if (!ReferenceEquals(replaced, array[i])) array[i] = replaced;
                    }
                    return array;
                case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                    string s = value.GetValue<string>();
                    return s.StartsWith('@') ? Reference(s, path) ?? value : value;
                default:
                    return node;
            }
        }

        JsonNode? Reference(string s, string path)
        {
            void Error(string text) => errors.Add(new BuildMessage(displayPath, 0, path + ": " + text));

            if (s.StartsWith("@@", StringComparison.Ordinal)) return null;

            if (s.StartsWith("@" + ResourcePrefix, StringComparison.Ordinal))
            {
                string resource = s[(1 + ResourcePrefix.Length)..];
                if (!ContentPaths.IsSafeRelative(resource))
                {
                    Error("\"" + s + "\" is not a resource path inside the resources folder (relative, no \"..\", no backslash)");
                    return null;
                }
                if (!resourceExists(resource))
                    warnings.Add(new BuildMessage(displayPath, 0, path + ": \"" + s + "\" names no resource that this build writes"));
                return new JsonObject { ["$resource"] = resource };
            }

            string body = s[1..];
            string[] parts = body.Split('/');
            if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0)
            {
                Error("\"" + s + "\" is not an asset reference (\"@<folder>/<name>\" or \"@resources://<path>\"); write \"@@\" for a literal \"@\"");
                return null;
            }
            if (!ContentPaths.IsSafeRelative(body))
            {
                Error("\"" + s + "\" is not an asset reference inside content/assets (no \"..\", no backslash)");
                return null;
            }
            string folder = parts[0], name = parts[1];
            if (!assetExists(folder, name))
            {
                Error("\"" + s + "\" refers to an asset that does not exist (no asset \"" + name + "\" in assets/" + folder + ")");
                return null;
            }
            bundles.Add(folder + ".varn");
            return new JsonObject { ["$asset"] = name, ["bundle"] = folder + ".varn" };
        }
    }

    static string PropertyPath(string key) =>
        key.Length > 0 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') && !char.IsAsciiDigit(key[0])
            ? "." + key
            : "['" + key.Replace("\\", "\\\\").Replace("'", "\\'") + "']";
}
