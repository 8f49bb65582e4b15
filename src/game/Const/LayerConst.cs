using Varn;

namespace Tessel;

/// <summary>The game's two UI layers, added in this order so that the tips layer is drawn above the UI layer.</summary>
public static class LayerConst
{
    public static readonly LayerInfo UI = new("UI", ViewContainerType.Normal);
    public static readonly LayerInfo Tips = new("Tips", ViewContainerType.Normal);
}
