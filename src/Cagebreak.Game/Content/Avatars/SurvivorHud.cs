using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Match;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content.Avatars;

/// <summary>
/// The human survivor's own controls, on its owner's screen only: the interact button (lit while something
/// usable is in front of the survivor), a hint over it when what is in front is still locked, the pick-up
/// bar, and with touch controls the joystick, the look pad and the jump button (a phone has no space bar).
/// Other clients' copies build nothing.
/// </summary>
public sealed class SurvivorHud : NetworkBehaviour
{
    public const string InteractCaption = "Use  [P]";
    public const string JumpCaption = "Jump";

    // The hints, made once: they are asked for every frame the survivor faces the chest or the door. The exit
    // door's by the items still missing, one bit per item in list order.
    static readonly Dictionary<int, string> chestHints = SurvivorKey.All.ToDictionary(k => k.Door, k => $"Needs the {k.Name} key");
    static readonly string[] exitHints = [.. Enumerable.Range(0, 1 << EscapeItem.Count).Select(ExitHint)];

    static readonly Color Usable = new(0.98f, 0.8f, 0.15f, 0.95f);
    static readonly Color NothingInFront = new(0.6f, 0.6f, 0.6f, 0.45f);

    Canvas? _canvas;
    Button? _interact;
    Image? _interactImage;
    Label? _hint;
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

    /// <summary>The hint over the interact button; empty while nothing locked is in front.</summary>
    public Label? Hint => _hint;

    /// <summary>
    /// What the survivor lacks for <paramref name="target"/>, in front of it: the key of a closed chest or the
    /// escape items of the exit door; empty when nothing is missing or the object is neither.
    /// </summary>
    public static string LockedHint(GameObject? target, MyGameManager? match)
    {
        if (target is null || match is null)
            return "";
        if (target.GetComponent<ChestManager>() is { isOpen: false } chest && (target.CompareTag(PickUpManager.ItemTag) || target.CompareTag(PickUpManager.DoorTag)))
            return match.IsKeyAvailable(chest.doorType, ai: true) ? "" : ChestLockedHint(chest.doorType);
        if (!target.CompareTag(PickUpManager.ExitDoorTag) || match.canEscape)
            return "";
        var missing = 0;
        foreach (var item in EscapeItem.All)
            missing |= match.Holds(item) ? 0 : 1 << item.Index;
        return exitHints[missing];
    }

    /// <summary>"Needs the Map, Fuel and Vehicle Key", naming only the items whose bits <paramref name="missing"/> sets.</summary>
    public static string ExitHint(int missing)
    {
        string[] names = [.. EscapeItem.All.Where(i => (missing & (1 << i.Index)) != 0).Select(i => i.Name)];
        return names.Length switch
        {
            0 => "",
            1 => $"Needs the {names[0]}",
            _ => $"Needs the {string.Join(", ", names[..^1])} and {names[^1]}",
        };
    }

    /// <summary>The key a chest's door colour asks for: "Needs the Red key"; empty for a colour no key opens.</summary>
    public static string ChestLockedHint(int doorType) => chestHints.GetValueOrDefault(doorType, "");

    protected override void Start()
    {
        if (!IsMine)
            return;
        // Both lookups must come before Build, which passes the fill bar to the pick-up component
        // if there is one.
        _pickUp = GetComponent<PickUpManager>();
        _input = GetComponent<ThirdPersonInput>();
        _interactMask = Layers.GetMask("Interactable");
        Build();
    }

    protected override void OnDestroy()
    {
        // The canvas is created in the world, not under the avatar, so it has to be destroyed
        // explicitly here.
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
            var usable = World.Physics().Raycast(Transform.Position, Transform.Forward, out var hit, PickUpManager.InteractionRange, _interactMask, QueryTriggerInteraction.Collide);
            _interactImage.Color = usable ? Usable : NothingInFront;
            if (_hint is not null)
            {
                var hint = usable ? LockedHint(hit.GameObject, MyGameManager.Instance) : "";
                if (hint != _hint.Text)
                    _hint.Text = hint;
            }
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
        // Just above the pick-up bar's place: a locked object starts no timer, so the two never show together.
        _hint = Ui.CreateLabel(hud, "InteractHint", "", 24f, TextAlignment.MiddleCenter, new Color(1f, 0.85f, 0.4f))
            .At(Anchors.BottomCenter, new Vector2(0f, -190f), new Vector2(560f, 36f));
        _hint.Bold = true;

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
