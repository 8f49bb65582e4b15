/*
 * Parses JSON bytes leniently, accepting comments and trailing commas, and builds the member paths
 * that locate a value.
 */
using System.Text.Json;

namespace Engine.Assets;

internal static class AssetJson
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses JSON; a syntax error becomes an <see cref="AssetLoadException"/> with the line.</summary>
    public static JsonDocument Parse(byte[] utf8, string source)
    {
        // The document reads from this array while in use, so leave the bytes unchanged until it
        // is disposed.
        try
        {
            ReadOnlyMemory<byte> data = utf8;
            // The parser rejects a UTF-8 byte order mark.
            if (utf8.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
            return JsonDocument.Parse(data, Options);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero.
            string where = e.LineNumber is long line ? " at line " + (line + 1) : "";
            throw new AssetLoadException(source, "not valid JSON" + where + " (" + e.Message + ")", e);
        }
    }

    /// <summary>
    /// An empty path is the root, so no leading dot appears.
    /// </summary>
    public static string Join(string path, string member) => path.Length == 0 ? member : path + "." + member;
    public static string Index(string path, int i) => path + "[" + i + "]";
}
