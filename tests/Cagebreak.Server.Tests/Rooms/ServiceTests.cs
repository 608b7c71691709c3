/*
 * Checks what the server offers outside the play of a room: clock and ping replies, remote
 * settings, the analytics sink, shutdown and the hello timeout. Most tests need just a connected
 * client and no room. Time is the harness's virtual clock, so long waits are counted in 10 ms
 * steps and cost no real waiting.
 */
using System.Text.Json;
using Cagebreak.Protocol.Messages;
using Cagebreak.Protocol.Transport;
using Cagebreak.Server.Hosting;
using Cagebreak.Server.Tests.Support;

namespace Cagebreak.Server.Tests.Rooms;

public sealed class ServiceTests
{
    [Fact]
    public void Time_requests_echo_the_client_time_with_the_server_clock_and_pings_are_answered()
    {
        using var harness = new ServerHarness();
        var client = harness.Connect("A");
        // A hundred steps of 10 ms move the clock on by one second, which gives the lower bound of
        // 1.0 below; the upper bound is the network's present time.
        harness.Run(100);
        client.Send(new TimeRequest(123.5), Channel.UnreliableSequenced);
        client.Send(new Ping(77));
        harness.Run(2);

        var time = client.Last<TimeResponse>();
        Assert.Equal(123.5, time.ClientTime);
        Assert.InRange(time.ServerTime, 1.0, harness.Network.Now.TotalSeconds);
        Assert.Equal(new Pong(77), client.Last<Pong>());
    }

    [Fact]
    public void The_built_in_remote_settings_hold_every_start_screen_key_with_its_initial_value()
    {
        using var harness = new ServerHarness();
        var client = harness.Connect("A");
        client.Send(new GetRemoteSettings());
        harness.Run();

        using var document = JsonDocument.Parse(client.Last<RemoteSettings>().Json);
        var root = document.RootElement;
        var expected = new Dictionary<string, double>
        {
            ["AppVersion"] = 1.0,
            ["EnemySpeed"] = 6,
            ["EnemyAiSpeed"] = 5,
            ["PlayerSpeed"] = 6,
            ["PlayerAiSpeed"] = 5,
            ["TimeToStart"] = 30,
            ["DuosGameTime"] = 450,
            ["SoloGameTime"] = 600,
            ["SquadGameTime"] = 300,
            ["SettingVersion"] = 1,
            ["App"] = 1,
        };
        // Equal counts together with the lookup of each expected key rule out both missing and
        // extra settings.
        Assert.Equal(expected.Count, root.EnumerateObject().Count());
        Assert.All(expected, kv => Assert.Equal(kv.Value, root.GetProperty(kv.Key).GetDouble()));
        // GetDouble would also accept 1.0, while TryGetInt32 succeeds only if the number is
        // written as an integer.
        Assert.True(root.GetProperty("SettingVersion").TryGetInt32(out _));
    }

    [Fact]
    public void Analytics_events_are_appended_as_json_lines()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The inner block disposes the harness first and then the sink, so the file is read
            // only after both are finished with it.
            using (var sink = new JsonLinesAnalyticsSink(path))
            using (var harness = new ServerHarness(options: new RoomServerOptions { Analytics = sink }))
            {
                var client = harness.Connect("Ann####4711");
                client.Send(new AnalyticsEvent("Solo", []));
                // The quote and the newline must be escaped: a raw newline would split the record
                // and break the count of two lines.
                client.Send(new AnalyticsEvent("rate_type_event", new() { ["type"] = "a\"b\n", ["n"] = 3 }));
                harness.Run();
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("rate_type_event", second.RootElement.GetProperty("name").GetString());
            Assert.Equal("a\"b\n", second.RootElement.GetProperty("parameters").GetProperty("type").GetString());
            Assert.Equal("Ann####4711", second.RootElement.GetProperty("nickname").GetString());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Shutdown_tells_every_client_why_before_closing()
    {
        using var harness = new ServerHarness();
        // One client is in a room and the other is merely connected, so the notice cannot depend
        // on room membership.
        var a = harness.CreateRoom("A", "r");
        var b = harness.Connect("B");
        harness.Server.Shutdown("Maintenance.");
        harness.Run();

        Assert.All(new[] { a, b }, c =>
        {
            Assert.True(c.Disconnected);
            Assert.Equal(new DisconnectNotice(ErrorCode.ServerShutdown, "Maintenance."), c.Notice);
        });
        Assert.Equal(0, harness.Server.ClientCount);
    }

    [Fact]
    public void A_connection_that_never_says_hello_is_closed()
    {
        using var harness = new ServerHarness();
        var silent = harness.Open("Silent");
        // Open sends no hello, and 1200 steps are 12 virtual seconds, enough for the timeout to
        // strike.
        harness.Run(1200);

        Assert.Equal(ErrorCode.HelloTimeout, silent.Notice?.Code);
    }
}
