using System.Numerics;
using Cagebreak.Game.Characters;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Physics;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.AI;

/// <summary>
/// The identity of a computer-controlled character. An AI survivor gets its display name here, drawn once by
/// whichever client is master when it starts, and is taken out of the jail here when the prisoners are freed.
/// </summary>
public sealed class AiManager : NetworkBehaviour, IAiSurvivorIdentity
{
    public const string RespawnTag = "Respawn";

    /// <summary>The character's name label; set in the template.</summary>
    public Label? text;

    /// <summary>The display name; a template value is replaced by an AI survivor's drawn name.</summary>
    public string aiName { get; set; } = "";

    /// <summary>The AI survivor sits in the jail and the next release must move it out.</summary>
    public bool inPrison { get; set; }

    /// <summary>The release areas, gathered once at start.</summary>
    public Collider[] respawnPositions = [];

    FriendlyAiControl? _aiControl;

    public string AIName => aiName;

    protected override void OnEnable()
    {
        base.OnEnable();
        MyGameManager.ReleasePrisoners += SetPos;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        MyGameManager.ReleasePrisoners -= SetPos;
    }

    protected override void Start()
    {
        if (Network.IsMasterClient && GetComponent<AICharacterControl>() is null)
        {
            aiName = RandomNames.Draw(World.Random);
            SendName(aiName);
        }
        // In the order found; an area object without a collider has nowhere to put anybody.
        respawnPositions = [.. World.FindGameObjectsWithTag(RespawnTag).Select(o => o.GetComponent<Collider>()).OfType<Collider>()];
        _aiControl = GetComponent<FriendlyAiControl>();
    }

    public void SendName(string nametext)
    {
        if (View is { } view)
            view.Rpc(nameof(RPC_Name), RpcTarget.All, nametext);
        else
            Rename(nametext);
    }

    public void RPC_Name(string message, NetworkMessageInfo info)
    {
        // The name lands in every client's label and in rich-text messages: only the client that runs the
        // character (or the one that made it, whose call may arrive just after a hand-over) may set it.
        if (info.SenderNumber != info.View.ControllerActorNr && info.SenderNumber != info.View.CreatorActorNr)
        {
            World.Log.Warning($"{Name}: a name from player {info.SenderNumber}, who does not run this character; ignored");
            return;
        }
        Rename(message);
    }

    void Rename(string message)
    {
        aiName = message;
        if (text is { IsDestroyed: false })
            text.Text = message;
    }

    /// <summary>The prisoners were released: the master client puts this AI survivor down in a release area.</summary>
    public void SetPos()
    {
        if (!Network.IsMasterClient || !inPrison)
            return;
        inPrison = false;
        if (respawnPositions.Length == 0)
        {
            World.Log.Error($"{Name}: the scene has no release area tagged \"{RespawnTag}\"; the AI survivor stays where it is");
            return;
        }
        var area = respawnPositions[World.Random.Range(0, respawnPositions.Length)];
        if (area.IsDestroyed)
        {
            World.Log.Error($"{Name}: a release area is gone; the AI survivor stays where it is");
            return;
        }
        _aiControl?.Setpos(GetSpawnPoint(area));
        GetComponent<NetworkTransform>()?.Teleport();
    }

    /// <summary>A point in <paramref name="spawnPoint"/>'s bounds, not tested against its shape.</summary>
    public Vector3 GetSpawnPoint(Collider spawnPoint)
    {
        var bounds = spawnPoint.Bounds;
        var x = World.Random.Range(bounds.Min.X, bounds.Max.X);
        var y = World.Random.Range(bounds.Min.Y, bounds.Max.Y);
        var z = World.Random.Range(bounds.Min.Z, bounds.Max.Z);
        return new Vector3(x, y, z);
    }
}
