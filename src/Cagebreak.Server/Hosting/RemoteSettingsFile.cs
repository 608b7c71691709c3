using System.Text.Json;
using Cagebreak.Protocol;

namespace Cagebreak.Server.Hosting;

/// <summary>Reads the remote settings document an operator gives.</summary>
public static class RemoteSettingsFile
{
    /// <summary>The file's text, checked to be one JSON object small enough to send.</summary>
    public static string Load(string path)
    {
        var json = File.ReadAllText(path);
        using (var document = JsonDocument.Parse(json))
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{path}: the remote settings must be a JSON object.");
        }
        if (System.Text.Encoding.UTF8.GetByteCount(json) > ProtocolLimits.Default.MaxPacketBytes - 8)
            throw new InvalidDataException($"{path}: the remote settings are too large to send.");
        return json;
    }
}
