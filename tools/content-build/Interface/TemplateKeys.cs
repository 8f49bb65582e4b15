using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.ContentBuild.Templates;
using static Tessel.ContentBuild.Templates.TemplateJson;

namespace Tessel.ContentBuild.Interface;

/// <summary>The keys a template's texts name (a Text component's field <c>key</c> in place of <c>text</c>).</summary>
public static class TemplateKeys
{
    /// <summary>Each keyed text of the template: its node path, its key and the line of the file the key stands on.</summary>
    public static List<(string Path, string Key, int Line)> Of(byte[] json)
    {
        var result = new List<(string, string, int)>();
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: TemplateRewriter.JsonOptions); }
        catch (JsonException) { return result; } // the rewriter reports unreadable files
        if (root is not JsonObject obj) return result;
        string[] lines = System.Text.Encoding.UTF8.GetString(json).Split('\n');
        int searchFrom = 0;
        void Walk(JsonObject node, string parent)
        {
            string name = Str(node["name"]) ?? "?";
            string path = parent.Length == 0 ? name : parent + "/" + name;
            foreach (var text in Components(node["components"] as JsonArray, "Text"))
                if (Str(text["key"]) is { } key)
                {
                    // Keys are found in file order, as the walk visits them.
                    int line = Array.FindIndex(lines, searchFrom, l => l.Contains("\"key\"", StringComparison.Ordinal) && l.Contains("\"" + key + "\"", StringComparison.Ordinal));
                    if (line >= 0) searchFrom = line + 1;
                    result.Add((path, key, line + 1));
                }
            if (node["children"] is JsonArray children)
                foreach (var child in children.OfType<JsonObject>()) Walk(child, path);
        }
        Walk(obj, "");
        return result;
    }

    /// <summary>An error for every keyed text of a template whose key no table has.</summary>
    public static void Check(byte[] json, string shown, StringTablesResult tables, List<BuildMessage> errors)
    {
        foreach (var (path, key, line) in Of(json))
            if (!tables.Has(key))
                errors.Add(new BuildMessage(shown, line, "the text " + path + " names the key \"" + key + "\", which the string tables do not have"));
    }
}
