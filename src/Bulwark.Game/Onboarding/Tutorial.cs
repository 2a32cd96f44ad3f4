using Bulwark.Game.Battle;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Onboarding;

/// <summary>
/// The tutorial-done state. This edition counts the tutorial as done from the first start: creation stores
/// "TutorialUI" before anything tests it, which the start of a game relies on (it sets <c>MenuUI.IsGame</c> only
/// when the key exists). The guided steps stay callable for the controls bound to them, and do nothing once done.
/// </summary>
public class Tutorial : Component
{
    /// <summary>Steps of the guided mode; a control completing into step 8 or later is past its end.</summary>
    public const int StepCount = 8;

    /// <summary>The share of the remaining way the pointer moves per second of frame time.</summary>
    public const float PointerSpeed = 5f;

    // Where the pointer stands from its target, and how it is turned, at each guided step.
    private static readonly (Vector2 Offset, float Rotation)[] PointerSteps =
    {
        (new Vector2(35f, -45f), 0f),
        (new Vector2(20f, -100f), 0f),
        (new Vector2(50f, -80f), 0f),
        (new Vector2(60f, -60f), 0f),
        (new Vector2(-50f, 90f), -180f),
        (new Vector2(0f, -90f), 0f),
        (new Vector2(-50f, 90f), -180f),
    };

    /// <summary>The tutorial is done (or not running); once set it stays set for the life of the process.</summary>
    public static bool isTutorial;

    public int _counter;
    public GameObject _skipButton = null!;
    public GameObject pointerImage = null!;
    public List<RectTransform> tutorialObjects = new();
    public List<GameObject> Descriptions = new();
    public Vector3 _newPosition;
    public List<Button> _needButtons = new();
    public List<Button> _buttons = new();
    public int buttonLenght;

    protected override void Awake()
    {
        PlayerPrefs.SetInt(SaveKeys.TutorialUI, 1);
        // The key is always present now, so the guided mode is not entered.
        isTutorial = true;
        pointerImage.SetActive(false);
        _skipButton.SetActive(false);
    }

    protected override void Update()
    {
        if (isTutorial) return;
        var rect = pointerImage.GetComponent<RectTransform>();
        if (rect is null) return;
        var t = Math.Clamp(Time.DeltaTime * PointerSpeed, 0f, 1f);
        rect.CanvasPosition = Vector2.Lerp(rect.CanvasPosition, new Vector2(_newPosition.X, _newPosition.Y), t);
    }

    /// <summary>Ends the tutorial: every control is usable. Also called by the mine controls.</summary>
    public void ActiveButtons()
    {
        isTutorial = true;
        _skipButton.SetActive(false);
        foreach (var button in _buttons) button.Interactable = true;
    }

    /// <summary>The skip control of the guided mode.</summary>
    public void SkipTutorial()
    {
        if (PlayerPrefs.HasKey(SaveKeys.TutorialUI)) return;
        ActiveButtons();
        pointerImage.SetActive(false);
        MenuUI.IsGame = true;
        PlayerPrefs.SetInt(SaveKeys.TutorialUI, 1);
    }

    /// <summary>Bound to the controls of the guided steps; <paramref name="value"/> is the step the control completes into.</summary>
    public void NextTutorial(int value)
    {
        if (isTutorial) return;
        if (_counter >= StepCount) return;
        if (value == _counter + 1) _counter = value;
        CheckPointer();
    }

    /// <summary>Only the controls the current step needs stay usable.</summary>
    public void CheckButtons()
    {
        foreach (var button in _buttons) button.Interactable = false;
        for (var i = 7; i < _needButtons.Count; i++) _needButtons[i].Interactable = true;
        if (_counter <= 6 && _counter < _needButtons.Count) _needButtons[_counter].Interactable = true;
    }

    /// <summary>Moves the pointer to the current step's target and shows the step's panels.</summary>
    public void CheckPointer()
    {
        switch (_counter)
        {
            case 1:
                _skipButton.SetActive(true);
                break;
            case 4:
                ShowDescription(0, true);
                break;
            case 6:
                ShowDescription(0, false);
                ShowDescription(1, true);
                break;
            case 7:
                pointerImage.SetActive(false);
                ShowDescription(1, false);
                break;
        }
        if (_counter < PointerSteps.Length)
        {
            var (offset, rotation) = PointerSteps[_counter];
            SetTransformPointer(offset, rotation);
        }
        CheckButtons();
    }

    /// <summary>Aims the pointer at the current step's target, <paramref name="offset"/> from it, turned by <paramref name="rotation"/> degrees.</summary>
    public void SetTransformPointer(Vector2 offset, float rotation)
    {
        if (_counter >= tutorialObjects.Count) return;
        var target = tutorialObjects[_counter].CanvasPosition + offset;
        _newPosition = new Vector3(target, 0f);
        pointerImage.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180f);
    }

    private void ShowDescription(int index, bool shown)
    {
        if (index < Descriptions.Count) Descriptions[index].SetActive(shown);
    }
}
