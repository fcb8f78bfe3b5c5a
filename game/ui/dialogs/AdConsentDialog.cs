using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Framework.Ads;

namespace Isleforge.Game;

/// <summary>
/// Asks the player's age and whether adverts may be personalised, once, at the first start (and again whenever the
/// settings open it). Under 16 the adverts are never personalised and the second question is skipped. Until it is
/// answered the adverts are not personalised. It covers the game while open: the interface below takes no input.
/// Keys: ← and → change the age, Enter answers the current question.
/// </summary>
public sealed class AdConsentDialog : Component
{
    public const int MIN_AGE = 5;
    public const int MAX_AGE = 99;
    public const int START_AGE = 16;

    public enum eStep { CLOSED, AGE, PERSONALISATION }

    private static AdConsentDialog? _instance;

    internal RectTransform? _root;
    internal Label? _title, _text, _ageLabel;
    internal Button? _minusButton, _plusButton, _continueButton, _personaliseButton, _dontPersonaliseButton;
    internal RectTransform? _ageRow, _choiceRow;

    private eStep _step = eStep.CLOSED;
    private bool _mayCancel;
    private int _age = START_AGE;

    public static AdConsentDialog? _pInstance => _instance;

    public static bool _pIsOpen => _instance is { _step: not eStep.CLOSED };

    public eStep _pStep => _step;

    public int _pAge => _age;

    /// <summary>Whether the first start must ask: the game shows adverts and no answer has been given yet.</summary>
    public static bool _pShouldAsk
    {
        get
        {
            if (AdFacade._pInstance == null) return false;
            AdFacade.LoadAgeAndConsent();
            return !AdFacade._pHasPersonalizedAdConsentAnswer;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        _minusButton?.OnClick.Add(() => SetAge(_age - 1));
        _plusButton?.OnClick.Add(() => SetAge(_age + 1));
        _continueButton?.OnClick.Add(AnswerAge);
        _personaliseButton?.OnClick.Add(() => AnswerPersonalisation(true));
        _dontPersonaliseButton?.OnClick.Add(() => AnswerPersonalisation(false));
        Show(eStep.CLOSED);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        if (_pShouldAsk) Open();
    }

    /// <summary>Opens the dialog at its first question, with the stored age if there is one.</summary>
    public void Open()
    {
        AdFacade.LoadAgeAndConsent();
        _age = AdFacade._pHasUserAge ? Math.Clamp(AdFacade._pUserAge, MIN_AGE, MAX_AGE) : START_AGE;
        _mayCancel = PauseMenu._pIsOpen;
        Show(eStep.AGE);
    }

    protected override void Update()
    {
        // Escape is the dialog's while it is open: asked again from the menu, it leaves the answer as it was; at the
        // first start it waits for an answer.
        if (_step != eStep.CLOSED && Input.GetKeyDown(Key.Escape))
        {
            if (_mayCancel) Show(eStep.CLOSED);
            return;
        }
        switch (_step)
        {
            case eStep.AGE:
                if (Down(Key.Left) || Down(Key.Down)) SetAge(_age - 1);
                else if (Down(Key.Right) || Down(Key.Up)) SetAge(_age + 1);
                else if (Down(Key.Enter) || Down(Key.KeypadEnter)) AnswerAge();
                break;
            case eStep.PERSONALISATION:
                if (Down(Key.Enter) || Down(Key.KeypadEnter)) AnswerPersonalisation(false);
                break;
        }
    }

    /// <summary>The dialog's own keys, unless focus navigation has them (its ring shows).</summary>
    private static bool Down(Key key) => Input.GetKeyDown(key) && !DpadNavigator.TakesKey(key);

    private void SetAge(int age)
    {
        _age = Math.Clamp(age, MIN_AGE, MAX_AGE);
        if (_ageLabel != null) _ageLabel.Text = _age.ToString(System.Globalization.CultureInfo.CurrentCulture);
    }

    public void AnswerAge()
    {
        if (_step != eStep.AGE) return;
        // A child's adverts are never personalised: the facade stores that answer with the age.
        AdFacade.SetAge(_age);
        Show(AdFacade._pShouldAskAdPermission ? eStep.PERSONALISATION : eStep.CLOSED);
    }

    public void AnswerPersonalisation(bool personalise)
    {
        if (_step != eStep.PERSONALISATION) return;
        AdFacade.SetAdPermission(personalise);
        Show(eStep.CLOSED);
    }

    private void Show(eStep step)
    {
        _step = step;
        _root?.SceneObject.SetActive(step != eStep.CLOSED);
        _ageRow?.SceneObject.SetActive(step == eStep.AGE);
        _choiceRow?.SceneObject.SetActive(step == eStep.PERSONALISATION);
        _root?.SceneObject.GetComponent<DpadScreen>()?.FocusInitial();
        if (_title != null) _title.Text = step == eStep.PERSONALISATION ? "Personalised adverts?" : "Adverts in Isleforge";
        if (_text != null)
            _text.Text = step == eStep.PERSONALISATION
                ? "Adverts can be chosen from how you play, such as the unlock you are saving for. You can change this later in the settings."
                : "Isleforge shows adverts for its own islands and unlocks. How old are you? Players under 16 only see adverts that are not personalised.";
        SetAge(_age);
    }

    /// <summary>The dialog's canvas, above the interface and below the adverts.</summary>
    public static AdConsentDialog Build()
    {
        var canvas = UiBuilder.Canvas("AdConsent", sortOrder: 500);
        var dialog = canvas.SceneObject.AddComponent<AdConsentDialog>();
        var root = UiBuilder.Stretched("Dialog", canvas);
        dialog._root = root;
        // Over the game's screens and below the adverts; while the focus ring is hidden its keys stay its own.
        var dpad = root.SceneObject.AddComponent<DpadScreen>();
        dpad._depth = 500;
        dpad._isBlocking = true;
        dpad._initialFocus = () => dpad.ElementFor(dialog._step == eStep.PERSONALISATION ? dialog._dontPersonaliseButton : dialog._continueButton);
        dpad._reservedKeys = new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.KeypadEnter };
        UiBuilder.Image(root, new Color(0.02f, 0.03f, 0.06f, 0.7f));

        // Centred in the area the banner leaves clear, so a banner shown at the first start never covers it.
        var area = UiBuilder.Stretched("SafeArea", root);
        area.SceneObject.AddComponent<UIScreenSafeRect>();
        var panel = UiBuilder.Element("Panel", area, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700f, 420f));
        UiBuilder.Image(panel, new Color(0.09f, 0.11f, 0.18f), UiSprites.RoundedRect(24), ImageType.Sliced);
        dialog._title = UiBuilder.Label(UiBuilder.Element("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(620f, 56f)),
            "", 40f, UiArt.Gold);
        dialog._title.Font = UiFont.Bold;
        var text = UiBuilder.Element("Text", panel, new Vector2(0.5f, 1f), new Vector2(0f, -104f), new Vector2(620f, 120f));
        dialog._text = UiBuilder.Label(text, "", 24f, new Color(0.86f, 0.9f, 0.98f), TextAlignment.UpperCenter);
        dialog._text.Wrap = true;

        var age = UiBuilder.Element("AgeRow", panel, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(620f, 190f));
        dialog._ageRow = age;
        dialog._minusButton = UiBuilder.Button(UiBuilder.Element("Minus", age, new Vector2(0.5f, 1f), new Vector2(-130f, -10f), new Vector2(80f, 80f)),
            "\u2212", null, new Color(0.2f, 0.3f, 0.5f), 44f);
        dialog._ageLabel = UiBuilder.Label(UiBuilder.Element("Age", age, new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(140f, 80f)),
            START_AGE.ToString(System.Globalization.CultureInfo.InvariantCulture), 52f);
        dialog._ageLabel.Font = UiFont.Bold;
        dialog._plusButton = UiBuilder.Button(UiBuilder.Element("Plus", age, new Vector2(0.5f, 1f), new Vector2(130f, -10f), new Vector2(80f, 80f)),
            "+", null, new Color(0.2f, 0.3f, 0.5f), 44f);
        dialog._continueButton = UiBuilder.Button(UiBuilder.Element("Continue", age, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(300f, 72f)),
            "Continue", null, new Color(0.2f, 0.68f, 0.32f), 32f);

        var choice = UiBuilder.Element("ChoiceRow", panel, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(620f, 90f));
        dialog._choiceRow = choice;
        dialog._personaliseButton = UiBuilder.Button(UiBuilder.Element("Personalise", choice, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(295f, 76f)),
            "Personalise", null, new Color(0.5f, 0.28f, 0.82f), 30f);
        dialog._dontPersonaliseButton = UiBuilder.Button(UiBuilder.Element("DontPersonalise", choice, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(295f, 76f)),
            "Not personalised", null, new Color(0.2f, 0.3f, 0.5f), 30f);
        return dialog;
    }
}
