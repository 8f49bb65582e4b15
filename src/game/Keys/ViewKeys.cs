using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>The buttons of a screen the keyboard reaches: Escape presses <see cref="EscapeButton"/> (a dialog's
/// close button, a screen's back button), Enter presses <see cref="EnterButton"/> (a dialog's primary button).
/// Null where the screen has none; a screen without a primary button need not name one.</summary>
public interface IViewKeys
{
    Button? EscapeButton { get; }
    Button? EnterButton => null;
    /// <summary>The button the digit key <paramref name="index"/> + 1 presses (a choice of a question), or null.</summary>
    Button? ChoiceButton(int index) => null;
}

/// <summary>
/// The game's keys. Escape and Enter (main or keypad) go to the topmost open screen that names its key buttons
/// (<see cref="IViewKeys"/>); the button is pressed and released through the event system, at a point of it a
/// pointer would reach, so the sound, the press animation and the state change are those of a tap. Nothing
/// happens while a rewarded advertisement is up, or when something covers the button. F11 and Alt+Enter switch
/// between the window and fullscreen. The digit keys 1 to 9 press the top screen's choice of that number
/// (<see cref="IViewKeys.ChoiceButton"/>).
/// </summary>
public sealed class ViewKeys : IKeyHandler
{
    /// <summary>The pointer id of the presses keys make, apart from the mouse's (0).</summary>
    public const int KeyPointerId = 9;

    /// <summary>Installs the game's keys on the running loop's keyboard system.</summary>
    public static ViewKeys Install()
    {
        var keys = new ViewKeys();
        KeyboardSystem.Current.Push(keys);
        return keys;
    }

    public bool OnKey(in KeyEvent e)
    {
        if (e.Kind != KeyEventKind.Down) return false;
        bool enter = e.Key is Key.Enter or Key.KeypadEnter;
        if (e.Key == Key.F11 || enter && (e.Modifiers & KeyModifiers.Alt) != 0)
        {
            SettingsAccess.Model.SetFullscreen(!Display.Fullscreen);
            return true;
        }
        int digit = e.Key is >= Key.D1 and <= Key.D9 && e.Modifiers == KeyModifiers.None ? e.Key - Key.D1 : -1;
        if (e.Key != Key.Escape && !enter && digit < 0) return false;
        if (SDKMgr.S.IsShowingReward) return true;
        var view = TopView();
        var button = view is null ? null
            : digit >= 0 ? view.ChoiceButton(digit)
            : e.Key == Key.Escape ? view.EscapeButton : view.EnterButton;
        if (button is not null) Press(button);
        // A digit the top screen has no choice for is left to other handlers.
        return button is not null || digit < 0;
    }

    /// <summary>The topmost open screen that names key buttons: the last active view of the highest layer that has one.</summary>
    public static IViewKeys? TopView()
    {
        var root = UIMgr.S.UIRootGO;
        if (root is null) return null;
        for (int l = root.ChildCount - 1; l >= 0; l--)
        {
            var layer = root.GetChild(l);
            if (!layer.ActiveInHierarchy) continue;
            for (int i = layer.ChildCount - 1; i >= 0; i--)
            {
                var node = layer.GetChild(i);
                if (!node.ActiveInHierarchy || node.IsDestroyed) continue;
                if (node.GetComponent<BaseView>() is IViewKeys keys) return keys;
            }
        }
        return null;
    }

    /// <summary>Presses and releases <paramref name="button"/> through the event system when it takes a press and a
    /// pointer can reach it; returns whether it did.</summary>
    public static bool Press(Button button)
    {
        if (!button || !button.IsInteractable()) return false;
        if (ReachablePoint(button.Node) is not Vector2 p) return false;
        PointerInput.Enqueue(new PointerEvent(PointerEventKind.Down, p, KeyPointerId));
        PointerInput.Enqueue(new PointerEvent(PointerEventKind.Up, p, KeyPointerId));
        return true;
    }

    /// <summary>The centre of <paramref name="node"/> when the topmost hit there is the node or inside it, else the
    /// first such point of a 5×5 grid over it (a button partly covered, the background around a panel); null when
    /// nothing of it can be reached.</summary>
    static Vector2? ReachablePoint(Node node)
    {
        LayoutRebuilder.Current?.RebuildDirty();
        var es = EventSystem.Current;
        var r = node.WorldRect;
        if (Reaches(es, r.Center, node)) return r.Center;
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 5; x++)
            {
                var p = new Vector2(r.X + r.Width * (x + 0.5f) / 5, r.Y + r.Height * (y + 0.5f) / 5);
                if (Reaches(es, p, node)) return p;
            }
        return null;
    }

    static bool Reaches(EventSystem es, Vector2 p, Node node)
    {
        for (Node? n = es.RaycastTop(p); n is not null; n = n.Parent)
            if (ReferenceEquals(n, node)) return true;
        return false;
    }
}
