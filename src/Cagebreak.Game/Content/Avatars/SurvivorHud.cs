using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content.Avatars;

/// <summary>
/// The human survivor's own controls, on its owner's screen only: the interact button (lit while something
/// usable is in front of the survivor), the pick-up bar, and with touch controls the joystick, the look
/// pad and the jump button (a phone has no space bar). Other clients' copies build nothing.
/// </summary>
public sealed class SurvivorHud : NetworkBehaviour
{
    public const string InteractCaption = "Use  [P]";
    public const string JumpCaption = "Jump";

    static readonly Color Usable = new(0.98f, 0.8f, 0.15f, 0.95f);
    static readonly Color NothingInFront = new(0.6f, 0.6f, 0.6f, 0.45f);

    Canvas? _canvas;
    Button? _interact;
    Image? _interactImage;
    GameObject? _barFrame;
    Joystick? _joystick;
    GameObject? _lookPad;
    Button? _jump;
    PickUpManager? _pickUp;
    ThirdPersonInput? _input;
    int _interactMask;

    /// <summary>The HUD's canvas; null on other clients' copies.</summary>
    public Canvas? Canvas => _canvas;

    public Button? InteractButton => _interact;

    /// <summary>The on-screen jump, shown with touch controls only.</summary>
    public Button? JumpButton => _jump;

    protected override void Start()
    {
        if (!IsMine)
            return;
        _pickUp = GetComponent<PickUpManager>();
        _input = GetComponent<ThirdPersonInput>();
        _interactMask = Layers.GetMask("Interactable");
        Build();
    }

    protected override void OnDestroy()
    {
        if (_canvas is { IsDestroyed: false })
            World.Destroy(_canvas.GameObject);
    }

    protected override void LateUpdate()
    {
        if (_canvas is null || _canvas.IsDestroyed)
            return;
        var bar = _pickUp?.progressbar;
        _barFrame?.SetActive(bar is { IsDestroyed: false } && bar.GameObject.ActiveSelf);
        var touch = _input is { Mobile: true };
        _joystick?.GameObject.SetActive(touch);
        _lookPad?.SetActive(touch);
        _jump?.GameObject.SetActive(touch);
        if (_interactImage is not null)
        {
            var usable = World.Physics().Raycast(Transform.Position, Transform.Forward, PickUpManager.InteractionRange, _interactMask, QueryTriggerInteraction.Collide);
            _interactImage.Color = usable ? Usable : NothingInFront;
        }
    }

    void Build()
    {
        _canvas = Ui.CreateCanvas(World, "Survivor HUD", sortOrder: 1);
        var hud = _canvas.GameObject;

        // The look pad first, so the buttons and the stick lie on top of it and keep their touches.
        var pad = Ui.CreateTouchArea(hud, "TouchPad").At(Anchors.TopRight, Vector2.Zero, new Vector2(640f, 720f));
        pad.GameObject.Tag = ThirdPersonInput.LookPadTag;
        pad.GameObject.AddComponent<Lookpad>();
        _lookPad = pad.GameObject;
        _lookPad.SetActive(false);

        _joystick = Ui.CreateJoystick(hud, "Joystick", 220f).At(Anchors.BottomLeft, new Vector2(70f, -70f), new Vector2(220f, 220f));
        _joystick.GameObject.SetActive(false);

        _interact = Ui.CreateButton(hud, "Interact", InteractCaption, () => _pickUp?.PickUpItem(), NothingInFront, 26f)
            .At(Anchors.BottomRight, new Vector2(-40f, -150f), new Vector2(170f, 76f));
        _interactImage = _interact.GetComponent<Image>();

        // Under the Use button, within the same thumb's reach.
        _jump = Ui.CreateButton(hud, "Jump", JumpCaption, () => GetComponent<ThirdPersonMotor>()?.JumpBtnClick(), new Color(0.3f, 0.55f, 0.95f, 0.9f), 26f)
            .At(Anchors.BottomRight, new Vector2(-40f, -50f), new Vector2(170f, 76f));
        _jump.GameObject.SetActive(false);

        var frame = Ui.CreateImage(hud, "PickUpBarFrame", new Color(0f, 0f, 0f, 0.55f)).At(Anchors.BottomCenter, new Vector2(0f, -150f), new Vector2(420f, 34f));
        frame.RaycastTarget = false;
        _barFrame = frame.GameObject;
        var fill = Ui.CreateFillBar(hud, "progressbar", new Color(0.35f, 0.95f, 0.45f)).At(Anchors.BottomCenter, new Vector2(0f, -154f), new Vector2(410f, 26f));
        fill.RaycastTarget = false;
        if (_pickUp is not null)
            _pickUp.progressbar = fill;
        fill.GameObject.SetActive(false);
        _barFrame.SetActive(false);
    }
}
