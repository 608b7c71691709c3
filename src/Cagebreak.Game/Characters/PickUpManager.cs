using System.Collections;
using Cagebreak.Game.Match;
using Cagebreak.Game.WorldObjects;
using Cagebreak.Platform.Animation;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Timing;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Characters;

/// <summary>
/// What a human survivor does with the world besides walking and throwing: picks up keys by walking into
/// them, opens chests, takes the escape items out, frees the prisoners at the cage key and leaves through the
/// exit door. Timed interactions run while the survivor keeps facing the object, with a bar on the owner's
/// screen and the interaction pose on everybody's; what they achieve is announced through the match's
/// messages, which is how every client learns what the survivors hold. Only the owner's copy acts.
/// </summary>
public sealed class PickUpManager : NetworkBehaviour
{
    public const string CageKeyTag = "CageKey";
    public const string ItemTag = "Item";
    public const string DoorTag = "Door";
    public const string ExitDoorTag = "ExitDoor";
    public const string KeyTag = "Key";
    public const string FireTag = "Fire";

    public const string FireSound = "Fireplace loop 4";
    public const string KeySound = "Coins";

    public const string RescueNotice = "<color=#FF0000>Someone is trying to rescue Prisoners</color>";
    public const string ReleasedLine = "released all";

    /// <summary>How far in front of the survivor an object can be used.</summary>
    public const float InteractionRange = 2f;

    public const float CageKeySeconds = 3f;
    public const float ItemSeconds = 3f;
    public const float ExitDoorSeconds = 6f;

    public const Key InteractKey = Key.P;

    public static readonly int Interact = Animator.StringToHash("Interact");

    /// <summary>The object the interaction ray met last.</summary>
    public GameObject? _interactedObject;

    /// <summary>The bar of a running pick-up timer, on the owner's HUD.</summary>
    public Image? progressbar;

    /// <summary>The pick-up timer last started (kept after it ends).</summary>
    public RoutineHandle? pickCoroutine;

    /// <summary>The fire crackle this avatar started last.</summary>
    public PlayingSound? playResult;

    bool _picking;
    Animator? _animator;
    int _interactMask;

    /// <summary>A pick-up timer runs.</summary>
    public bool Picking => _picking;

    protected override void Start()
    {
        _interactMask = Layers.GetMask("Interactable");
        _animator = GetComponent<Animator>();
        World.Audio().Sounds.StopAllSounds();
        ShowBar(false);
    }

    protected override void Update()
    {
        if (IsMine && !_picking && World.Input.GetKeyDown(InteractKey))
            PickUpItem();
    }

    /// <summary>Uses what is in front of the survivor: the key P and the on-screen interact button call it.</summary>
    public void PickUpItem()
    {
        if (!IsMine || MyGameManager.Instance is not { } match)
            return;
        if (Cast(_interactMask) is not { } hit)
            return;
        _interactedObject = hit;
        if (hit.CompareTag(CageKeyTag))
        {
            if (!_picking)
                pickCoroutine = StartRoutine(Timer(CageKeySeconds, CageKeyTag, _interactMask));
        }
        else if (hit.CompareTag(ItemTag))
        {
            if (hit.GetComponent<ChestManager>() is not { } chest || chest.isOpen)
                return;
            if (!match.IsKeyAvailable(chest.doorType, false))
                return;
            if (!_picking)
                pickCoroutine = StartRoutine(Timer(ItemSeconds, ItemTag, _interactMask));
        }
        else if (hit.CompareTag(DoorTag))
        {
            if (hit.GetComponent<ChestManager>() is not { } chest || chest.isOpen)
                return;
            if (match.IsKeyAvailable(chest.doorType, false))
                chest.OpenDoor();
        }
        else if (hit.CompareTag(ExitDoorTag) && match.CanEscapeNow() && !_picking)
        {
            pickCoroutine = StartRoutine(Timer(ExitDoorSeconds, ExitDoorTag, _interactMask));
        }
    }

    /// <summary>The pick-up timer: fills the bar over <paramref name="time"/> seconds while the ray keeps meeting an object tagged <paramref name="itag"/>.</summary>
    public IEnumerator Timer(float time, string itag, int mask)
    {
        SendAnim(true);
        if (itag == CageKeyTag)
            OnPickUp(RescueNotice, 1);
        _picking = true;
        ShowBar(true);
        var progress = 0f;
        var rate = 1f / time;
        while (true)
        {
            _interactedObject = Cast(mask);
            progress += World.Clock.DeltaTime * rate;
            progressbar?.FillAmount = progress;
            yield return null;
            if (_interactedObject is null || _interactedObject.IsDestroyed || !_interactedObject.CompareTag(itag))
            {
                SendAnim(false);
                ShowBar(false);
                _picking = false;
                yield break;
            }
            if (progress >= 1)
                break;
        }
        SendAnim(false);
        Complete(_interactedObject);
        _picking = false;
        ShowBar(false);
    }

    void Complete(GameObject target)
    {
        if (MyGameManager.Instance is not { } match)
            return;
        if (target.CompareTag(CageKeyTag))
        {
            match.Release();
            OnPickUp(ReleasedLine, 0);
        }
        else if (target.CompareTag(ExitDoorTag))
        {
            match.EscapedHere = true;
            match.EndGame(0);
            World.Log.Info("Player won");
        }
        else if (target.CompareTag(ItemTag) && target.GetComponent<ChestManager>() is { } chest)
        {
            chest.OpenDoor();
            if (chest.hasItem)
                OnPickUp(PickUpNotice.Text(match.PlayerName, EscapeItem.NameOf(chest.itemType)), 1);
        }
    }

    /// <summary>Stops a running pick-up timer without its action (the survivor was hit).</summary>
    public void CancelPickup()
    {
        if (pickCoroutine is null)
            return;
        StopRoutine(pickCoroutine);
        _picking = false;
        ShowBar(false);
        SendAnim(false);
    }

    public void RPC_Anim(bool value) => _animator?.SetBool(Interact, value);

    /// <summary>Raises <paramref name="msg"/> as a top notice (<paramref name="id"/> 1) or a feed line (0) on every client.</summary>
    public void OnPickUp(string msg, int id) => MyGameManager.Instance?.SendMsg(msg, id);


    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsMine)
            return;
        var touched = other.GameObject;
        if (touched.CompareTag(FireTag))
            CrackleAt(touched);
        else if (touched.CompareTag(KeyTag) && touched.GetComponent<KeyType>() is { } key)
            PickUpKey(key);
    }

    // Entering a fire (re)starts its crackle there; this avatar keeps at most one crackle going.
    void CrackleAt(GameObject fire)
    {
        var sounds = World.Audio().Sounds;
        var current = playResult is { Variation: not null, IsPlaying: true }
            ? playResult
            : sounds.Play3DAtPosition(FireSound, fire.Transform.Position);
        playResult = current;
        if (current.IsPlaying)
        {
            current.Stop();
            playResult = sounds.Play3DAtPosition(FireSound, fire.Transform.Position);
        }
    }

    void PickUpKey(KeyType key)
    {
        if (MyGameManager.Instance is not { } match || !key.Claim())
            return;
        OnPickUp(PickUpNotice.Text(match.PlayerName, SurvivorKey.NameOf(key.Type) + " key"), 1);
        World.Audio().Sounds.PlayAndForget3DAtPosition(KeySound, key.Transform.Position);
        key.NetworkDestroy();
    }

    GameObject? Cast(int mask) =>
        World.Physics().Raycast(Transform.Position, Transform.Forward, out var hit, InteractionRange, mask, QueryTriggerInteraction.Collide)
            ? hit.GameObject
            : null;

    void SendAnim(bool value)
    {
        if (View is { } view)
            view.Rpc(nameof(RPC_Anim), RpcTarget.All, value);
        else
            RPC_Anim(value);
    }

    void ShowBar(bool shown)
    {
        if (progressbar is null || progressbar.IsDestroyed)
            return;
        progressbar.GameObject.SetActive(shown);
        if (!shown)
            progressbar.FillAmount = 0;
    }
}
