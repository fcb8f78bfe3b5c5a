using Isleforge.Engine;
using Isleforge.Framework.Ads;

namespace Isleforge.Game;

/// <summary>
/// Keyboard shortcuts for the desktop. Each presses a button of the current screen, so it behaves exactly as a
/// click on it would (and does nothing while the screen does not take input):
/// building: 1–4 environments, Q or ← turn left, E or → turn right, S sell, B shop;
/// selling: Enter or 1 sell, 2 sell with the advert, Escape back;
/// shop: M buy the next magma level, Enter buy the next item, Escape or B back.
/// </summary>
public sealed class DesktopShortcuts : Component
{
    protected override void Update()
    {
        // The pause menu holds the game: its own keys are its business.
        if (PauseMenu._pHasTheKeys) return;
        // Nothing below a dialog or an advert reacts; they take their own keys.
        if (AdConsentDialog._pIsOpen || AdOverlay._pInstance is { _pIsFullScreenOpen: true }) return;
        var current = ScreenController._pInstance?._pCurrentScreen;
        switch (current)
        {
            case Screen_Building building:
                Building(building);
                break;
            case Screen_Selling selling:
                if (Down(Key.Enter, Key.KeypadEnter, Key.Alpha1)) Press(selling._sellButton, selling._sellButton is { } b ? b.OnClick : null);
                else if (Down(Key.Alpha2)) Press(selling._sellButtonRewardAd, selling._sellButtonRewardAd is { } r ? r.OnClick : null);
                else if (Down(Key.Escape, Key.Backspace)) selling._background?.OnClick(null);
                break;
            case Screen_Shop shop:
                Shop(shop);
                break;
        }
    }

    private static void Building(Screen_Building screen)
    {
        for (int i = 0; i < 4; i++)
        {
            if (!Input.GetKeyDown(Key.Alpha1 + i) && !Input.GetKeyDown(Key.Keypad1 + i)) continue;
            foreach (var button in screen._modeButtons)
                if ((int)button._pEnvironment == i && button.SceneObject.ActiveInHierarchy) Press(button, button.OnClick);
            return;
        }
        if (Down(Key.Q, Key.Left)) Press(screen._turnLeftButton, null);
        else if (Down(Key.E, Key.Right)) Press(screen._turnRightButton, null);
        else if (Down(Key.S)) Press(screen._sellButton, screen._sellButton is { } s ? s.OnClick : null);
        else if (Down(Key.B)) Press(screen._shopButton, screen._shopButton is { } b ? b.OnClick : null);
    }

    private static void Shop(Screen_Shop screen)
    {
        if (Down(Key.Escape, Key.B, Key.Backspace)) Press(screen._backButton, screen._backButton is { } b ? b.OnClick : null);
        else if (Down(Key.M)) Press(screen._magmaPanel?._buyButton, screen._magmaPanel is { } m ? m.OnPurchaseMagmaClick : null);
        else if (Down(Key.Enter, Key.KeypadEnter))
        {
            var item = UnlockManager._pInstance?.GetUnlockableItem();
            if (item == null || screen._unlockWindow == null) return;
            foreach (var cell in screen._unlockWindow._pUnlockItems)
                if (ReferenceEquals(cell._pUnlockItem, item)) cell.OnClick();
        }
    }

    /// <summary>Clicks the widget's button if it has one, else calls the handler.</summary>
    private static void Press(Component? widget, Action? handler)
    {
        if (widget == null || !widget.SceneObject.ActiveInHierarchy) return;
        var button = widget as Button ?? widget.GetComponent<Button>();
        if (button != null) button.Click();
        else handler?.Invoke();
    }

    // Fixed arities rather than a params array, which would allocate every frame.
    private static bool Down(Key a) => Input.GetKeyDown(a);

    private static bool Down(Key a, Key b) => Input.GetKeyDown(a) || Input.GetKeyDown(b);

    private static bool Down(Key a, Key b, Key c) => Input.GetKeyDown(a) || Input.GetKeyDown(b) || Input.GetKeyDown(c);
}
