using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Cagebreak.Desktop;

/// <summary>Where a room server listens: a host name or IP address and a UDP port.</summary>
sealed record ServerAddress(string Host, int Port)
{
    const int MaxHostLength = 253;
    const int MaxLabelLength = 63;

    /// <summary>
    /// "host:port", "1.2.3.4:port" or "[::1]:port"; null unless the host is a well-formed name or address
    /// and the port lies in 1..65535. The host is used as a name to resolve, never as anything else.
    /// </summary>
    public static ServerAddress? TryParse(string text)
    {
        text = text.Trim();
        string host;
        string port;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf("]:", StringComparison.Ordinal);
            if (close < 0)
                return null;
            host = text[1..close];
            port = text[(close + 2)..];
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
                return null;
        }
        else
        {
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            // A second colon means an IPv6 address without brackets: which colon ends it is anyone's guess.
            if (colon < 0 || text.IndexOf(':', colon + 1) >= 0)
                return null;
            host = text[..colon];
            port = text[(colon + 1)..];
            if (!IsHostName(host))
                return null;
        }
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is < 1 or > 65535)
            return null;
        return new ServerAddress(host, number);
    }

    /// <summary>An IPv4 address or a DNS name of letters, digits and inner hyphens.</summary>
    static bool IsHostName(string host)
    {
        if (host.Length is 0 or > MaxHostLength)
            return false;
        foreach (var label in host.Split('.'))
        {
            if (label.Length is 0 or > MaxLabelLength || label[0] == '-' || label[^1] == '-')
                return false;
            foreach (var c in label)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '-')
                    return false;
            }
        }
        return true;
    }

    public override string ToString() =>
        Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
