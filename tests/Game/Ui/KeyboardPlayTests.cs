using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Game;
using Xunit;
using static Isleforge.Game.GameStateController;
using static Isleforge.Tests.Game.Ui.GameFixture;

namespace Isleforge.Tests.Game.Ui;

/// <summary>The game played without a pointer: every step below is a key or a gamepad press.</summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly HeadlessHost _host;
    private int _pointerEvents;

    public KeyboardPlayTests()
    {
        _host = Create(storedCurrency: 500, tune: runtime =>
        {
            Find<UnlockManager>(runtime)._unlockMagmas[0]._numBalls = 40;
            Find<CurrencyController>(runtime)._islandValueCalculateRate = 0.5f;
        });
        Step();
        UntilShown(Building);
    }

    public void Dispose() => _host.Dispose();

    private static DpadNavigator Navigator => DpadNavigator._pInstance!;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            _pointerEvents += Input.FramePointerEvents.Count;
        }
    }

    private void StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; !condition(); i++)
        {
            Assert.True(i < maxFrames, what);
            Step();
        }
    }

    /// <summary>Until the screen is shown, and one frame more: focus navigation sees it from the next frame on.</summary>
    private void UntilShown(Screen_Base screen)
    {
        StepUntil(() => screen._pState == Screen_Base.eState.ACTIVE, 120, screen.GetType().Name + " shown");
        Step();
    }

    private void Hold(Key key, int frames)
    {
        Input.InjectKey(key, true);
        Step(frames);
        Input.InjectKey(key, false);
        Step();
    }

    private void Tap(Key key) => Hold(key, 1);

    /// <summary>Presses a key until the focus is on the target element.</summary>
    private void FocusBy(Key key, Func<DpadUI.IElement?> target, string what)
    {
        for (int i = 0; Navigator._pFocusElement != target(); i++)
        {
            Assert.True(i < 30, what);
            Tap(key);
        }
    }

    private static DpadUI.IElement? ElementOf(Component? widget) =>
        widget?.SceneObject.GetComponentInParent<DpadScreen>()?.ElementFor(widget);

    [Fact]
    public void ASaleAndAPurchase_WithKeysOnly()
    {
        var volcano = VolcanoManager._pInstance!;
        var cursor = Building._seaCursor!;
        // The building screen starts on the sea; the cursor shows after the first key.
        Assert.Same(cursor, Navigator._pFocusElement);
        Assert.False(cursor._pIsRingShown);

        // Steer the cursor off the centre with the arrows, then hold Space to charge and let go to erupt, until
        // the magma is spent.
        Hold(Key.Right, 20);
        Assert.True(cursor._pIsRingShown);
        Assert.True(cursor._pAim.Length() > 1f, "the cursor moved");
        for (int eruption = 0; volcano._pNumMagmaBalls > 0; eruption++)
        {
            Assert.True(eruption < 30, "the magma is spent");
            StepUntil(() => volcano._pCoolDownTimer <= 0f, 600, "the volcano cooled down");
            Input.InjectKey(Key.Space, true);
            Step(2);
            Assert.True(volcano._pIsVolcanoCharging || volcano._pMagmaSources.Count > 0, "Space charges at the cursor");
            // A charge that would need more balls than are left erupts by itself; the release then does nothing.
            for (int i = 0; i < 60 && volcano._pIsVolcanoCharging; i++) Step();
            Input.InjectKey(Key.Space, false);
            Step();
            StepUntil(() => volcano._pMagmaSources.Count == 0, 600, "the eruption over");
        }
        StepUntil(() => volcano._pActiveMagmas.Count == 0 && volcano._pCompleteMagmas.Count > 0, 3000, "the magma settled");
        Step(60);
        Assert.True(Currency._pIslandValue > 0, "the island is worth something");

        // Tab to the sell button; while the ring shows, S would move the focus rather than sell.
        FocusBy(Key.Tab, () => ElementOf(Building._sellButton), "the sell button focused");
        Tap(Key.Enter);
        Assert.Equal(eState.SELLING, State._pState);
        UntilShown(Selling);
        Assert.Same(ElementOf(Selling._sellButton), Navigator._pFocusElement);
        Tap(Key.Space);
        Assert.Equal(eState.ISLAND_SINKING, State._pState);
        int value = Currency._pIslandValue;
        StepUntil(() => State._pState == eState.BUILDING, 1500, "the sinking over");
        UntilShown(Building);
        Assert.Equal(500 + value, Currency._pCurrency);

        // To the shop, and along its strip with the arrows to the palms, the first thing on sale.
        FocusBy(Key.Tab, () => ElementOf(Building._shopButton), "the shop button focused");
        Tap(Key.Space);
        UntilShown(Shop);
        var palms = Unlocks._pUnlockItems[2];
        FocusBy(Key.Right, () => Shop._unlockWindow!.EntryFor(palms), "the palms focused");
        int before = Currency._pCurrency;
        Tap(Key.Enter);
        Assert.True(palms._pIsUnlocked);
        Assert.Equal(before - palms._pCost, Currency._pCurrency);
        // The focus moves on to the next item, so Enter goes on buying.
        Assert.Same(Shop._unlockWindow!.EntryFor(Unlocks._pUnlockItems[3]), DpadNavigator._pInstance!._pFocusElement);

        // Escape leaves the shop, as its back button does.
        Tap(Key.Escape);
        Assert.Equal(eState.BUILDING, State._pState);
        Assert.Equal(0, _pointerEvents);
    }

    [Fact]
    public void TheGamepad_SteersTheCursorWithTheStick_AndChargesWithTheSouthButton()
    {
        var volcano = VolcanoManager._pInstance!;
        var cursor = Building._seaCursor!;
        var camera = Camera.Main!;
        var right = Vector2.Normalize(new Vector2(camera.Transform.Right.X, camera.Transform.Right.Z));

        Gamepad.SetAxis(GamepadAxis.LeftX, 1f);
        Step(30);
        Gamepad.SetAxis(GamepadAxis.LeftX, 0f);
        Step();
        // Along the camera's right, by the cursor's speed, and kept inside the build radius.
        Assert.True(Vector2.Dot(cursor._pAim, right) > 3f, cursor._pAim.ToString());
        Assert.True(cursor._pAim.Length() < GlobalValues.World.BUILD_RADIUS);

        int balls = volcano._pNumMagmaBalls;
        Gamepad.InjectButton(GamepadButton.South, true);
        Step(3);
        Assert.True(volcano._pIsVolcanoCharging);
        Gamepad.InjectButton(GamepadButton.South, false);
        Step();
        Assert.False(volcano._pIsVolcanoCharging);
        StepUntil(() => volcano._pNumMagmaBalls < balls, 120, "the eruption draws magma");
        // It landed where the cursor was, not in the middle.
        Assert.Contains(volcano._pActiveMagmas, b => Vector2.Dot(new Vector2(b.Transform.Position.X, b.Transform.Position.Z), right) > 1.5f);

        // The d-pad moves the focus off the sea even though the stick would steer it; the east button comes back.
        Press(GamepadButton.DpadRight);
        Assert.Same(ElementOf(Building._sellButton), Navigator._pFocusElement);
        Press(GamepadButton.East);
        Assert.Same(cursor, Navigator._pFocusElement);

        // Start opens the pause menu on Resume; back closes it and the sea has the focus again.
        Press(GamepadButton.Start);
        Assert.True(PauseMenu._pIsOpen);
        Step();
        Assert.Same(ElementOf(PauseMenu._pInstance!._resumeButton), Navigator._pFocusElement);
        Press(GamepadButton.East);
        Assert.False(PauseMenu._pIsOpen);
        Step();
        Assert.Same(cursor, Navigator._pFocusElement);
        Assert.Equal(0, _pointerEvents);
    }

    private void Press(GamepadButton button)
    {
        Gamepad.InjectButton(button, true);
        Step();
        Gamepad.InjectButton(button, false);
        Step();
    }
}
