using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Protocol.Transport.InMemory;
using Cagebreak.Server;

namespace Cagebreak.Platform.Tests.Services;

/// <summary>An analytics sink that keeps what the server recorded.</summary>
internal sealed class RecordingSink : IAnalyticsSink
{
    public List<(string Nickname, string Name, Dictionary<string, object?> Parameters)> Events { get; } = [];

    public void Record(double serverTime, string nickname, string region, string name, IReadOnlyDictionary<string, object?> parameters) =>
        Events.Add((nickname, name, new Dictionary<string, object?>(parameters)));
}

internal static class ServiceFixture
{
    /// <summary>Points the world's client at a network where nothing listens, so every connection fails.</summary>
    public static void Unreachable(World world)
    {
        var nowhere = new InMemoryNetwork(seed: 1);
        world.Network().TransportFactory = () => nowhere.CreateClient();
    }

    /// <summary>A world of its own on <paramref name="folder"/> whose server is unreachable.</summary>
    public static World OfflineWorld(string folder)
    {
        var world = new World(new WorldOptions { Name = "offline", DataDirectory = folder });
        Unreachable(world);
        return world;
    }

    public static void RunSeconds(World world, double seconds)
    {
        for (var i = 0; i < (int)Math.Ceiling(seconds * 60); i++)
            world.Tick(1f / 60f);
    }

    public static string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cagebreak-tests", "services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }
}
