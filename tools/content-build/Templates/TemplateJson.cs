using System.Text.Json.Nodes;

namespace Tessel.ContentBuild.Templates;

/// <summary>Reading a template's JSON nodes, shared by the template checks.</summary>
static class TemplateJson
{
    /// <summary>The fields of each component of <paramref name="type"/> in <paramref name="components"/>.</summary>
    public static IEnumerable<JsonObject> Components(JsonArray? components, string type)
    {
        if (components is null) yield break;
        foreach (var c in components)
            if (c is JsonObject o && Str(o["type"]) == type)
                yield return o["fields"] as JsonObject ?? new JsonObject();
    }

    /// <summary>The node's string, or null when it is not one.</summary>
    public static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
