using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.Game;

/// <summary>
/// Authors keyboard and gamepad play: the focus navigator with its ring on a canvas above everything (adverts
/// included), each screen's focus settings (first focus, back, the shortcuts it keeps while the ring is hidden),
/// and the sea cursor of the building screen with its ring on the ground.
/// </summary>
public static class InputSceneData
{
    /// <summary>Above the adverts' canvas, so the ring shows on an advert's close button too.</summary>
    public const int FOCUS_RING_SORT_ORDER = 1100;

    public static readonly Color RingColor = Color.White;

    /// <summary>Gold, unlike the pale circle that marks the build area.</summary>
    public static readonly Color SeaCursorColor = new(1f, 0.8f, 0.2f);

    public static DpadNavigator Build()
    {
        var navigator = new SceneObject("FocusNavigation").AddComponent<DpadNavigator>();
        // The gamepad's Start opens and closes the pause menu, as the gear button does.
        navigator._onMenu = () => PauseMenu._pInstance?.OnGearClick();
        var canvas = UiBuilder.Canvas("FocusRing", sortOrder: FOCUS_RING_SORT_ORDER);
        var ring = UiBuilder.Element("Ring", canvas, Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f));
        UiBuilder.Image(ring, RingColor, UiSprites.RoundedOutline(22, 6), ImageType.Sliced).RaycastTarget = false;
        ring.SceneObject.SetActive(false);
        navigator._focusRing = ring;
        navigator._focusRingMargin = 9f;
        return navigator;
    }

    /// <summary>The focus settings of a screen (its <see cref="DpadScreen"/> comes with its root).</summary>
    internal static DpadScreen Configure(Component screen, Func<DpadUI.IElement?>? initial, Action? back, params Key[] reserved)
    {
        var dpad = screen.SceneObject.GetComponent<DpadScreen>() ?? screen.SceneObject.AddComponent<DpadScreen>();
        dpad._initialFocus = initial;
        dpad._onBack = back;
        dpad._reservedKeys = reserved;
        return dpad;
    }

    /// <summary>The building screen: the sea cursor first; S stays the sell shortcut while the ring is hidden.</summary>
    internal static void Building(Screen_Building screen, RectTransform touchArea, Mesh ringMesh, Shader ringShader)
    {
        var cursor = touchArea.SceneObject.AddComponent<Screen_Building_SeaCursor>();
        cursor._touchArea = screen._touchArea;
        var ring = new SceneObject("SeaCursorRing");
        var material = new Material(ringShader, "SeaCursor") { Transparent = true, DoubleSided = true };
        material.SetColor("_TintColor", SeaCursorColor.WithAlpha(0.95f));
        material.SetFloat("_Fill", 1f);
        var band = new SceneObject("Band", ring.Transform);
        // Bold: two units across on the water, easy to find again after looking away.
        band.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        band.AddComponent<MeshFilter>().SharedMesh = ringMesh;
        var bandRenderer = band.AddComponent<MeshRenderer>();
        bandRenderer.SharedMaterial = material;
        bandRenderer.HiddenInPhotos = true;
        cursor._ring = ring;
        screen._seaCursor = cursor;
        var dpad = Configure(screen, () => cursor, null, Key.S);
        // Back from a button returns to the sea; on the sea it opens the menu, as Escape does there.
        dpad._onBack = () =>
        {
            if (DpadNavigator._pInstance is { } n && n._pFocusElement != (DpadUI.IElement)cursor) n._pDpadUI._pFocusElement = cursor;
            else PauseMenu._pInstance?.Open();
        };
    }

    /// <summary>
    /// The corner buttons (menu and photo) are reachable from every screen; the open menu covers everything below
    /// it, starts on Resume, and back closes it.
    /// </summary>
    internal static void Menu(PauseMenu menu, RectTransform corner, RectTransform open)
    {
        corner.SceneObject.AddComponent<DpadScreen>();
        var dpad = open.SceneObject.AddComponent<DpadScreen>();
        dpad._depth = 20;
        dpad._isBlocking = true;
        dpad._initialFocus = () => dpad.ElementFor(menu._resumeButton);
        dpad._onBack = menu.Close;
    }

    internal static void Selling(Screen_Selling screen)
    {
        DpadScreen? dpad = null;
        dpad = Configure(screen, () => dpad?.ElementFor(screen._sellButton), () => screen._background?.OnClick(null), Key.Enter, Key.KeypadEnter);
    }

    /// <summary>The shop: the first item not bought yet has the first focus (the magma button once all are bought).</summary>
    internal static void Shop(Screen_Shop screen)
    {
        DpadScreen? dpad = null;
        dpad = Configure(screen, () =>
        {
            var next = UnlockManager._pInstance?._pUnlockItems.FirstOrDefault(i => !i._pIsUnlocked);
            return next != null && screen._unlockWindow?.EntryFor(next) is { } entry ? entry : dpad?.ElementFor(screen._magmaPanel?._buyButton);
        }, () => screen._backButton?.OnClick(), Key.Enter, Key.KeypadEnter);
        // The strip's entries reach beyond the window.
        dpad._isScrollingHorizontal = true;
    }
}
