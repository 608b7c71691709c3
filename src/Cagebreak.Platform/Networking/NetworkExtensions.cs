using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Networking;

/// <summary>Reaching a world's network client.</summary>
public static class NetworkExtensions
{
    /// <summary>The network client of <paramref name="world"/>, created the first time it is asked for.</summary>
    public static NetworkClient Network(this World world) => world.GetOrAddSystem(w => new NetworkClient(w));
}
