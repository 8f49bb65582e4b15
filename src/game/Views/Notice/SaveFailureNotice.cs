using System.Numerics;
using Engine;
using Engine.Storage;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>
/// Tells the player, in a small dialog on the tips layer, that progress cannot be saved and where: shown once
/// when the save store's writes start failing for a reason no wait mends (a read-only or full disk, a folder
/// the game may not write), not again while they keep failing, and again only after a save has landed since.
/// The game plays on; what is earned stays in memory and is written by the next save that lands.
/// </summary>
public static class SaveFailureNotice
{
    public const string NodeName = "SaveFailureNotice";
    public static string Title => Strings.Get("save.title");

    static readonly Color Dim = Color.FromHex("#00000073");

    static string FolderBody => Strings.Get("save.folder");
    public static string ConflictBody => Strings.Get("save.conflict");

    /// <summary>Starts listening to the save store (again after a process reset); called when the game starts.</summary>
    public static void Listen()
    {
        SaveStore.WritesFailing -= OnWritesFailing;
        SaveStore.WritesFailing += OnWritesFailing;
    }

    static void OnWritesFailing(SaveStore store, SaveStoreException failure)
    {
        string folder = Path.GetDirectoryName(store.Path) ?? store.Path;
        // Another game wrote the save since this one loaded it: that game's progress is kept, this one's is not saved.
        string body = failure is SaveConflictException ? ConflictBody : FolderBody;
        // Shown at the end of the frame: the failing save may run inside a handler that is still changing the screens.
        MainThreadStart.Run(async () =>
        {
            await Wait.EndOfFrame();
            Show(folder, body);
        }, "telling the player that progress cannot be saved");
    }

    /// <summary>The dialog, when it is open.</summary>
    public static Node? Open => UIMgr.S.GetLayerInfo(LayerConst.Tips.Name)?.LayerGO?.Children.FirstOrDefault(n => n.Name == NodeName);

    static void Show(string folder, string body)
    {
        var layer = UIMgr.S.GetLayerInfo(LayerConst.Tips.Name)?.LayerGO;
        if (layer is null)
        {
            Log.Warning("Progress cannot be saved in '" + folder + "', and there is no screen yet to say so.");
            return;
        }
        if (Open is { } already) Node.Destroy(already);

        var dim = new Node(NodeName, layer);
        dim.Stretch();
        dim.AddComponent<Image>().Color = Dim; // takes the taps meant for the screen behind

        var panel = Box(dim, "Panel", new Vector2(0, 10), new Vector2(560, 460), Palette.Paper, 16);
        panel.GetComponent<Image>()!.RaycastTarget = true;
        Label(panel, "Title", Title, 52, Palette.Ink, new Vector2(0, -36), new Vector2(480, 72));
        Label(panel, "Body", body, 30, Palette.Ink, new Vector2(0, -124), new Vector2(480, 84), wrap: true);
        Label(panel, "Folder", folder, 24, Palette.SecondaryInk, new Vector2(0, -216), new Vector2(480, 88), wrap: true);

        var ok = Box(panel, "OkBtn", Vector2.Zero, new Vector2(320, 96), Palette.Vermilion, 16);
        ok.AnchorMin = ok.AnchorMax = new Vector2(0.5f, 0);
        ok.Pivot = new Vector2(0.5f, 0);
        ok.AnchoredPosition = new Vector2(0, 40);
        ok.GetComponent<Image>()!.RaycastTarget = true;
        ok.AddComponent<Button>().OnClick.AddListener(() => Node.Destroy(dim));
        var caption = Label(ok, "Label", Strings.Get("save.ok"), 34, Palette.Paper, Vector2.Zero, Vector2.Zero);
        caption.Node.Stretch();
    }

    static Node Box(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius)
    {
        var node = new Node(name, parent);
        node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(0.5f, 0.5f);
        node.AnchoredPosition = position;
        node.SizeDelta = size;
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return node;
    }

    static Text Label(Node parent, string name, string value, float size, Color color, Vector2 fromTop, Vector2 box, bool wrap = false)
    {
        var node = new Node(name, parent);
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 1);
        node.Pivot = new Vector2(0.5f, 1);
        node.AnchoredPosition = fromTop;
        node.SizeDelta = box;
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Wrap = wrap;
        text.RaycastTarget = false;
        return text;
    }
}
