using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>The buttons of a screen the keyboard reaches: Escape presses <see cref="EscapeButton"/> (a dialog's
/// close button, a screen's back button), Enter presses <see cref="EnterButton"/> (a dialog's primary button) while
/// the focus ring is hidden. Null where the screen has none; a screen without a primary button need not name one.
/// The focus starts on <see cref="IFocusStart.FocusStart"/>, the primary button unless the screen names another.</summary>
public interface IViewKeys : IFocusStart
{
    Button? EscapeButton { get; }
    Button? EnterButton => null;
    Selectable? IFocusStart.FocusStart => EnterButton;
    /// <summary>The button the digit key <paramref name="index"/> + 1 presses (a choice of a question), or null.</summary>
    Button? ChoiceButton(int index) => null;
}

/// <summary>
/// The game's keys, in this order. F11 and Alt+Enter switch between the window and fullscreen. While a rewarded
/// advertisement is up no other key does anything. The topmost open screen that takes keys itself (the board's
/// typing) is asked next; then the focus ring (Tab, the arrows, Space and Enter on the focused control, the page
/// keys). Escape, Enter while the ring is hidden, and the digits 1 to 9 (the top screen's choice of that number,
/// <see cref="IViewKeys.ChoiceButton"/>) go last to the topmost screen's key buttons (<see cref="IViewKeys"/>).
/// Every press goes through the event system at a point of the control a pointer would reach, so the sound, the
/// press animation and the state change are those of a tap, and nothing covered is pressed.
/// </summary>
public sealed class ViewKeys : IKeyHandler
{
    /// <summary>The pointer id of the presses keys make, apart from the mouse's (0).</summary>
    public const int KeyPointerId = PointerInput.KeyPointerId;

    /// <summary>Installs the game's keys on the running loop's keyboard system.</summary>
    public static ViewKeys Install()
    {
        var keys = new ViewKeys();
        FocusSystem.Install(EngineLoop.Require());
        KeyboardSystem.Current.Push(keys);
        return keys;
    }

    public bool OnKey(in KeyEvent e)
    {
        bool enter = e.Key is Key.Enter or Key.KeypadEnter;
        if (e.Kind == KeyEventKind.Down && (e.Key == Key.F11 || enter && (e.Modifiers & KeyModifiers.Alt) != 0))
        {
            SettingsAccess.Model.SetFullscreen(!Display.Fullscreen);
            return true;
        }
        if (e.Kind == KeyEventKind.Up) return false;
        if (SDKMgr.S.IsShowingReward) return true;
        var view = TopView();
        if (view is IKeyHandler own && own.OnKey(e)) return true;
        if (FocusSystem.Current.OnKey(e)) return true;
        if (e.Kind != KeyEventKind.Down) return false;
        int digit = e.Key is >= Key.D1 and <= Key.D9 && e.Modifiers == KeyModifiers.None ? e.Key - Key.D1 : -1;
        if (e.Key != Key.Escape && !enter && digit < 0) return false;
        var button = view is null ? null
            : digit >= 0 ? view.ChoiceButton(digit)
            : e.Key == Key.Escape ? view.EscapeButton : view.EnterButton;
        if (button is not null) Press(button);
        // The ring follows a choice picked by its digit, so Enter then presses that choice again (which checks it).
        if (button is not null && digit >= 0 && FocusSystem.Current.RingVisible) FocusSystem.Current.Focus(button);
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
    public static bool Press(Selectable button) => FocusSystem.Press(button);
}
