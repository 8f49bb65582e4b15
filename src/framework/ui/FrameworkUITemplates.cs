/*
 * Clones the UI manager's nodes: the root and layers from templates held by the framework
 * configuration, views from templates that Load fetches through the loader passed in. A missing
 * template throws instead of giving a null node.
 */
using Engine;
using Engine.Assets;

namespace Varn;

/// <summary>The UI manager's nodes from the framework configuration; view templates through the manager's loader.</summary>
internal sealed class FrameworkUITemplates : IUITemplateSource
{
    readonly ResLoader loader;

    public FrameworkUITemplates(ResLoader loader) => this.loader = loader;

    public Node CreateRoot() => Required(FrameworkConfig.S.UIRoot, "UIRoot").Instantiate(null);

    public Node CreateLayer(Node uiRoot) => Required(FrameworkConfig.S.UILayer, "UILayer").Instantiate(uiRoot);

    static ObjectTemplate Required(ObjectTemplate? template, string field) =>
        template ?? throw new InvalidOperationException("The framework configuration has no " + field + " template.");

    public Node CreateView(string templatePath, Node container) => Load(templatePath).Instantiate(container);

    /// <summary>
    /// The result is dropped; a missing template throws here, before any CreateView needs it.
    /// </summary>
    public void LoadView(string templatePath) => Load(templatePath);

    ObjectTemplate Load(string templatePath)
    {
        // Element 0 is the bundle name and element 1 the asset's short name, the order the loader
        // takes them in.
        var names = AssetTable.S.GetAssetBundleNameAndShortName(templatePath);
        return loader.Load<ObjectTemplate>(names[0], names[1])
            ?? throw new InvalidOperationException("View template \"" + templatePath + "\" is not in bundle " + names[0] + ".");
    }
}
