using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport.LiteNet;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Transport;

/// <summary>The dedicated server as its own process on 127.0.0.1: how it ends, and what reaches its output.</summary>
public sealed partial class HostProcessTests
{
    sealed class Host : IDisposable
    {
        readonly Process _process;
        readonly BlockingCollection<int> _port = new(1);

        public Host(int port)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Cagebreak.Server.dll"), "--address", "127.0.0.1", "--port", port.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(arg);
            info.Environment["Logging__Console__FormatterName"] = "simple";
            info.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";
            _process = Process.Start(info)!;
            _process.OutputDataReceived += (_, e) => Read(e.Data);
            _process.ErrorDataReceived += (_, e) => Read(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public ConcurrentQueue<string> Lines { get; } = new();

        void Read(string? line)
        {
            if (line is null)
                return;
            Lines.Enqueue(line);
            if (Listening().Match(line) is { Success: true } m)
                _port.TryAdd(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }

        public int Port => _port.TryTake(out var port, TimeSpan.FromSeconds(30)) ? port : throw new TimeoutException("The server never said where it listens: " + string.Join(" | ", Lines));

        public int Exit()
        {
            Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(30)), "The server did not exit within 30 s.");
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Terminate()
        {
            using var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false });
            term?.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
                _process.Kill();
            _process.Dispose();
        }
    }

    [GeneratedRegex(@"Listening on [^\s]+:(\d+) ")]
    private static partial Regex Listening();

    [Fact]
    public void A_server_that_stops_on_an_error_exits_with_a_failure_and_one_told_to_stop_exits_cleanly()
    {
        // Its port held by somebody else: the server cannot start and must not look like it stopped on purpose.
        using var holder = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        holder.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using (var faulted = new Host(((IPEndPoint)holder.LocalEndPoint!).Port))
            Assert.Equal(1, faulted.Exit());

        using var stopped = new Host(0);
        _ = stopped.Port;
        stopped.Terminate();
        Assert.Equal(0, stopped.Exit());
    }

    [Fact]
    public void A_flood_of_garbage_datagrams_reaches_the_output_as_a_few_rate_limited_log_lines()
    {
        using var host = new Host(0);
        var target = new IPEndPoint(IPAddress.Loopback, host.Port);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Not a packet of the library's at all: its type field is out of range, which the library reports.
        var garbage = new byte[] { 0x1F, 1, 2, 3, 4, 5, 6, 7 };
        for (var i = 0; i < 20_000; i++)
            socket.SendTo(garbage, target);
        var said = false;
        // The socket is read in order: once a real client is welcomed after the flood, the flood has been read.
        var client = new TestClient("After", new LiteNetClientTransport(new LiteNetSettings()));
        try
        {
            client.Transport.Connect("127.0.0.1", target.Port);
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(15) && !client.Has<Welcome>())
            {
                client.Poll();
                if (client.Connected && client.Received.Count == 0 && !said)
                {
                    client.Send(new Hello("1.0", "After", "eu", ""));
                    said = true;
                }
                client.Transport.Flush();
                Thread.Yield();
            }
            Assert.True(client.Has<Welcome>(), "the client after the flood was never welcomed");
        }
        finally
        {
            client.Transport.Dispose();
        }
        host.Terminate();
        Assert.Equal(0, host.Exit());

        var library = host.Lines.Count(l => l.Contains("Socket library", StringComparison.Ordinal));
        Assert.InRange(library, 1, 20);
        Assert.DoesNotContain(host.Lines, l => l.StartsWith("[NM]", StringComparison.Ordinal));
    }
}
