namespace Engine.Assets;

/// <summary>
/// An asset file exists but cannot be read as the kind asked for: a damaged PNG or WAV, JSON that does not
/// parse, a configuration field that does not fit. <see cref="Source"/> names the file (and, for bundle
/// assets, the asset inside it); <see cref="Problem"/> says what is wrong.
/// </summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string source, string problem, Exception? inner = null)
        : base(source + ": " + problem, inner)
    {
        Source = source;
        Problem = problem;
    }

    /// <summary>The file, or "bundle file: asset name", that failed to load.</summary>
    public new string Source { get; }

    /// <summary>What is wrong, without the source.</summary>
    public string Problem { get; }
}

/// <summary>
/// An object template could not be instantiated: unknown type or field, a value that does not fit its field,
/// a reference to a node or component the template does not have, an asset reference that cannot be met.
/// The message reads "template: JSON path: problem".
/// </summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string template, string jsonPath, string problem, Exception? inner = null)
        : base(template + ": " + (jsonPath.Length > 0 ? jsonPath + ": " : "") + problem, inner)
    {
        Template = template;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The template's source: "bundle/asset", "Resources/…json", or the name it was parsed under.</summary>
    public string Template { get; }

    /// <summary>Where in the template's JSON the problem sits, e.g. "children[0].components[1].fields.m_Btn".</summary>
    public string JsonPath { get; }

    public string Problem { get; }
}
