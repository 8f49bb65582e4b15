using Engine.Assets;

namespace Varn;

/// <summary>The framework's configuration object, loaded from "resources://Config/FrameworkConfig".</summary>
public sealed class FrameworkConfig : BaseConfig<FrameworkConfig>
{
    /// <summary>Template of the UI root, cloned by the UI manager.</summary>
    public ObjectTemplate? UIRoot;

    /// <summary>Template of one UI layer, cloned by the UI manager for every layer.</summary>
    public ObjectTemplate? UILayer;

    /// <summary>Template that carries the sound players, cloned by the audio manager.</summary>
    public ObjectTemplate? Audio;

    /// <summary>Bundle-building tool setting: folders whose assets get bundle labels. Not read at run time.</summary>
    public List<string> AutoSetLabelsPaths = new();

    /// <summary>Bundle-building tool setting: file suffixes left without a label. Not read at run time.</summary>
    public List<string> AutoSetLabelsExcludeSuffix = new();

    /// <summary>Bundle-building tool setting: where the asset table is written. Not read at run time.</summary>
    public string AssetTableSavePath = "";

    FrameworkConfig() { }
}
