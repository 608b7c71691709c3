using System.Collections;
using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Effects;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Timing;

namespace Cagebreak.Game.WorldObjects;

/// <summary>
/// A chest of the facility: a networked scene object with a door colour (the key it needs), a lid that turns
/// open, an opening sound, a glow marker, and at most one escape item that the master client puts in at match
/// start. Opening shows a spinning copy of the item above the chest for a few seconds.
/// </summary>
public sealed class ChestManager : Component
{
    /// <summary>Degrees the lid turns when the chest opens.</summary>
    public float targetRotation = 90;

    /// <summary>Seconds the lid takes to turn.</summary>
    public float duration = 0.5f;

    /// <summary>Played once when the chest opens.</summary>
    public AudioClip? doorOpen;

    /// <summary>The door colour, the key it needs: 1 red, 2 blue, 3 green.</summary>
    public int doorType;

    /// <summary>The lid has finished opening.</summary>
    public bool isOpen;

    /// <summary>The escape item inside, by its <see cref="EscapeItem.Number"/>: 1 map, 2 fuel can, 3 vehicle key.</summary>
    public int itemType;

    /// <summary>The chest holds an escape item.</summary>
    public bool hasItem;

    /// <summary>The lid that turns, hinged at its back edge.</summary>
    public GameObject? chestLid;

    /// <summary>Names of the local templates of the display models, one for each of <see cref="EscapeItem.All"/>.</summary>
    public readonly string[] DisplayTemplates = [.. EscapeItem.All.Select(_ => "")];

    /// <summary>The display copies made for each escape item, in the same order.</summary>
    public readonly GameObject?[] DisplayCopies = new GameObject?[EscapeItem.Count];

    public string map { get => DisplayTemplates[EscapeItem.Map.Index]; set => DisplayTemplates[EscapeItem.Map.Index] = value; }
    public string oilCan { get => DisplayTemplates[EscapeItem.Fuel.Index]; set => DisplayTemplates[EscapeItem.Fuel.Index] = value; }
    public string goldKey { get => DisplayTemplates[EscapeItem.VehicleKey.Index]; set => DisplayTemplates[EscapeItem.VehicleKey.Index] = value; }

    public GameObject? go { get => DisplayCopies[EscapeItem.Map.Index]; set => DisplayCopies[EscapeItem.Map.Index] = value; }
    public GameObject? go2 { get => DisplayCopies[EscapeItem.Fuel.Index]; set => DisplayCopies[EscapeItem.Fuel.Index] = value; }
    public GameObject? go3 { get => DisplayCopies[EscapeItem.VehicleKey.Index]; set => DisplayCopies[EscapeItem.VehicleKey.Index] = value; }

    /// <summary>The glow marker of an unopened chest, removed when it opens.</summary>
    public GameObject? bloom;

    AudioSource? _source;
    bool hasTarget;
    bool _turning;

    /// <summary>An AI survivor has chosen this chest in the last 10 s.</summary>
    public bool HasTarget => hasTarget;

    public int DoorType => doorType;

    protected override void Start() => _source = GetComponent<AudioSource>();

    /// <summary>Puts escape item <paramref name="item"/> into this chest on every client, latecomers included.</summary>
    public void SetItem(int item) => Send(nameof(RPC_SetItem), RpcTarget.AllBuffered, item);

    public void RPC_SetItem(int item)
    {
        itemType = item;
        hasItem = true;
    }

    /// <summary>Opens the chest on every client, unless it stands open already.</summary>
    public void OpenDoor()
    {
        if (isOpen)
            return;
        Send(nameof(RPC_OpenDoor), RpcTarget.All);
    }

    public void RPC_OpenDoor()
    {
        // A second opening while the lid still turns would turn it past open and leave a second display copy
        // floating for good, so it is dropped like one that comes after the turn.
        if (isOpen || _turning)
            return;
        TurnLid();
        (_source ??= GetComponent<AudioSource>())?.PlayOneShot(doorOpen, 1f);
        if (hasItem)
            ShowItem();
    }

    /// <summary>Marks the chest as chosen for 10 s, so that other AI survivors pick another one.</summary>
    public void SetTarget() => StartRoutine(Claim());

    IEnumerator Claim()
    {
        hasTarget = true;
        yield return Wait.Seconds(10);
        hasTarget = false;
    }

    void TurnLid()
    {
        if (chestLid is null || chestLid.IsDestroyed)
        {
            Opened();
            return;
        }
        _turning = true;
        chestLid.Transform.RotateBy(-Vector3.UnitX, targetRotation, duration).OnComplete(Opened);
    }

    void Opened()
    {
        _turning = false;
        isOpen = true;
        if (bloom is not null)
            World.Destroy(bloom);
    }

    void ShowItem()
    {
        var index = EscapeItem.ByNumber(itemType)?.Index ?? -1;
        var template = index >= 0 ? DisplayTemplates[index] : "";
        if (template.Length == 0)
            return;
        if (!World.Templates.Contains(template))
        {
            World.Log.Error($"{Name}: no display template '{template}' for item {itemType}");
            return;
        }
        var copy = World.Instantiate(template, Transform.Position + Vector3.UnitY, Quaternion.Identity);
        DisplayCopies[index] = copy;
        copy.Transform.RotateBy(Vector3.UnitY, 360, 2.5f).SetLoops(3).OnComplete(() => World.Destroy(KeptCopy()));
    }

    // The copy kept for the item the chest holds when the spin ends, as the item may have been set anew meanwhile.
    GameObject? KeptCopy() => EscapeItem.ByNumber(itemType) is { } item ? DisplayCopies[item.Index] : null;

    void Send(string method, RpcTarget target, params object?[] args)
    {
        var view = GetComponent<NetworkView>();
        if (view is null)
        {
            World.Log.Error($"{Name} has no network identity; {method} not sent");
            return;
        }
        view.Rpc(method, target, args);
    }
}
