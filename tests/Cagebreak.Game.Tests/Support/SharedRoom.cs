using Cagebreak.Platform.Networking;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.Support;

/// <summary>Several connected clients gathered in one room by name, for tests of networked world objects and characters.</summary>
internal static class SharedRoom
{
    public const string Name = "r";

    /// <summary>Joins every name through <paramref name="player"/>; the first creates the room, the others enter it.</summary>
    public static SandboxWorld[] Gather(Sandbox sandbox, Func<Sandbox, string, SandboxWorld> player, params string[] names)
    {
        var worlds = names.Select(n => player(sandbox, n)).ToArray();
        worlds[0].World.Network().CreateRoom(Name, new RoomOptions { MaxPlayers = 4 });
        sandbox.RunUntil(() => worlds[0].World.Network().InRoom, 300, "room creation");
        foreach (var w in worlds.Skip(1))
            Enter(sandbox, w);
        return worlds;
    }

    /// <summary>A late joiner enters the room.</summary>
    public static void Enter(Sandbox sandbox, SandboxWorld w)
    {
        w.World.Network().JoinRoom(Name);
        sandbox.RunUntil(() => w.World.Network().InRoom, 300, $"{w.World.Name} joining");
    }
}
