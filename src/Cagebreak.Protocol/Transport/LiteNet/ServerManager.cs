using System.Net.Sockets;
using LiteNetLib;

namespace Cagebreak.Protocol.Transport.LiteNet;

/// <summary>
/// The library's manager as a server runs it, with a deeper socket receive buffer. Everything that arrives while a
/// pass runs waits in that buffer, and the library asks for 1 MB (on Linux 2 MB of kernel accounting). A relay at
/// 200,000 calls a second takes in about 1,700 small datagrams per 5 ms pass, data and acknowledgements, each
/// counted at its full kernel size, so a pass a little longer than usual (a burst, a moment off the CPU) filled
/// the buffer: the kernel dropped what came next, the senders resent it a round trip later on top of what was
/// due, and the next pass was longer still. That spiral, not the thread's speed, was where the relay gave way.
/// </summary>
internal sealed class ServerManager(ILiteNetEventListener listener) : LiteNetManager(listener)
{
    /// <summary>
    /// Asks the kernel for a receive buffer of <paramref name="bytes"/> on the IPv4 socket (the one the library lets
    /// a subclass reach; clients over IPv6 keep the library's). The kernel caps the request at its own limit
    /// (net.core.rmem_max on Linux) without failing, so a smaller buffer is not an error; a smaller request than the
    /// library's own is ignored.
    /// </summary>
    public void DeepenReceiveBuffer(int bytes)
    {
        if (_udpSocketv4 is not { } socket || bytes <= NetConstants.SocketBufferSize)
            return;
        try
        {
            socket.ReceiveBufferSize = bytes;
        }
        catch (SocketException)
        {
            // A system that refuses the option keeps the library's buffer; the server still runs.
        }
    }

    /// <summary>The IPv4 socket's receive buffer as the kernel reports it (Linux counts its bookkeeping in: twice the grant); 0 before the start.</summary>
    public int ReceiveBufferBytes => _udpSocketv4?.ReceiveBufferSize ?? 0;
}
