using Bulwark.Game.Battle;
using Bulwark.Game.Economy;
using Bulwark.Game.Onboarding;
using Bulwark.Game.Presentation;
using Bulwark.Game.Shared;

namespace Bulwark.Game.Powers;

/// <summary>
/// A placer on the field: the player presses it, drags it over the ground and lets go, which leaves a copy of its
/// load (a mine, or a poison cloud) where it was let go and hides the placer until the next cast. The placer's
/// object stays at y = −0.8; its model and collider sit on the ground above that.
/// </summary>
public class MineController : Component
{
    public const float PlacerHeight = -0.8f;
    public const int DropSfx = 2;

    public GameObject Mine = null!;
    public GameObject? pointer;
    public ButtonInfo? _buttonInfo;
    internal AudioManager? _audioManager;
    internal Tutorial? _tutorial;
    internal SpellsWrapper _spellsWrapper = null!;
    public Vector3 screenSpace;
    public Vector3 offset;

    // The drag follows the pointer's ray on the plane of the ground it was grabbed at, so the point under the
    // finger stays under it whatever the camera's angle; the depth of the press alone would drift off the ground.
    private Plane _dragPlane;

    protected override void Start()
    {
        _audioManager = FindObjectOfType<AudioManager>();
        _tutorial = FindObjectOfType<Tutorial>();
        _spellsWrapper = FindObjectOfType<SpellsWrapper>()!;
        if (!PlayerPrefs.HasKey(SaveKeys.TutorialUI) && pointer is not null) pointer.SetActive(true);
    }

    protected override void OnMouseDown()
    {
        var camera = Host.MainCamera;
        if (camera is null) return;
        var position = Transform.Position;
        screenSpace = camera.WorldToScreenPoint(position, Host.Screen);
        _dragPlane = PlaneUtil.Horizontal(position.Y - PlacerHeight);
        var grabbed = PointerOnGround(camera) ?? camera.ScreenToWorldPoint(new Vector3(Input.PointerPosition, screenSpace.Z), Host.Screen);
        offset = position - grabbed;
    }

    protected override void OnMouseDrag()
    {
        var camera = Host.MainCamera;
        if (camera is null || PointerOnGround(camera) is not { } point) return;
        Transform.Position = new Vector3(point.X + offset.X, PlacerHeight, point.Z + offset.Z);
    }

    protected override void OnMouseUp()
    {
        Instantiate(Mine, Transform.Position, Quaternion.Identity);
        GameObject.SetActive(false);
        _audioManager?.SFXPlay(DropSfx);
        if (!PlayerPrefs.HasKey(SaveKeys.TutorialUI))
        {
            _tutorial?.ActiveButtons();
            MenuUI.IsGame = true;
            PlayerPrefs.SetInt(SaveKeys.TutorialUI, 1);
        }
        // Which placer this is follows from the object itself; the hint pointer is optional scene data.
        if (pointer is not null) pointer.SetActive(false);
        if (GameObject == _spellsWrapper.mineActivator) _spellsWrapper.isActiveMine = false;
        else _spellsWrapper.isActivePoison = false;
        _buttonInfo?.AdsButtonChecker(true);
    }

    private Vector3? PointerOnGround(Camera camera) => _dragPlane.Intersect(camera.ScreenPointToRay(Input.PointerPosition, Host.Screen));
}
