using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>
/// Who gets a peer. A connection request alone costs the server nothing: the first one from an address is
/// answered with a cookie, computed from the address and a secret of this process, and only a request that
/// brings the cookie back gets a peer. A sender that never reads the answer (a flood of requests, a forged
/// source address) never gets one; one that does has paid a round trip per connection.
/// </summary>
/// <remarks>
/// Both answers go out without the library keeping anything: it remembers a refused request as a peer of its
/// own for the disconnect timeout unless the refusal is its forced kind, which is sent once and forgotten. A
/// lost answer costs the client one of the library's connect retries.
/// </remarks>
internal sealed class Doorway
{
    /// <summary>In front of the cookie in the refusal, so a client can tell a challenge from a refusal.</summary>
    static ReadOnlySpan<byte> ChallengeTag => "cb-cookie"u8;

    /// <summary>The refusal of a full server or a wrong key: something the client can read, where the forced kind sends nothing without data.</summary>
    static ReadOnlySpan<byte> RefusalTag => "cb-refused"u8;

    const int CookieBytes = 16;

    /// <summary>A cookie is good in the window it was made in and the next one: 10 to 20 seconds.</summary>
    const long WindowMs = 10_000;

    readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    readonly string _key;

    public Doorway(string connectionKey) => _key = connectionKey;

    /// <summary>Whether the request carries the key and this address's cookie; answers it if not.</summary>
    public bool Admits(LiteConnectionRequest request)
    {
        var data = request.Data;
        if (!data.TryGetString(out var key) || key != _key)
        {
            Refuse(request);
            return false;
        }
        Span<byte> expected = stackalloc byte[CookieBytes];
        var cookie = data.GetRemainingBytesSpan();
        var window = Environment.TickCount64 / WindowMs;
        if (cookie.Length == CookieBytes)
        {
            Cookie(request.RemoteEndPoint, window, expected);
            if (CryptographicOperations.FixedTimeEquals(cookie, expected))
                return true;
            Cookie(request.RemoteEndPoint, window - 1, expected);
            if (CryptographicOperations.FixedTimeEquals(cookie, expected))
                return true;
        }
        Cookie(request.RemoteEndPoint, window, expected);
        Span<byte> answer = stackalloc byte[ChallengeTag.Length + CookieBytes];
        ChallengeTag.CopyTo(answer);
        expected.CopyTo(answer[ChallengeTag.Length..]);
        request.RejectForce(answer);
        return false;
    }

    /// <summary>Refuses a request with an answer the client can read, and keeps nothing.</summary>
    public static void Refuse(LiteConnectionRequest request) => request.RejectForce(RefusalTag);

    /// <summary>The cookie of a challenge the server answered with, if <paramref name="refusal"/> is one.</summary>
    public static bool TryReadChallenge(ReadOnlySpan<byte> refusal, out ReadOnlySpan<byte> cookie)
    {
        cookie = default;
        if (refusal.Length != ChallengeTag.Length + CookieBytes || !refusal.StartsWith(ChallengeTag))
            return false;
        cookie = refusal[ChallengeTag.Length..];
        return true;
    }

    /// <summary>What a client sends to connect: the key, and the cookie once it has one.</summary>
    public static NetDataWriter ConnectData(string key, ReadOnlySpan<byte> cookie)
    {
        var writer = NetDataWriter.FromString(key);
        writer.Put(cookie.ToArray());
        return writer;
    }

    void Cookie(IPEndPoint from, long window, Span<byte> into)
    {
        Span<byte> input = stackalloc byte[8 + 2 + 16];
        BinaryPrimitives.WriteInt64LittleEndian(input, window);
        BinaryPrimitives.WriteUInt16LittleEndian(input[8..], (ushort)from.Port);
        if (!from.Address.TryWriteBytes(input[10..], out var written))
            throw new UnreachableException("An IP address is at most 16 bytes.");
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(_secret, input[..(10 + written)], hash);
        hash[..CookieBytes].CopyTo(into);
    }
}
