/*
 * Checks how remote settings are fetched, read, stored and replaced when a fetch fails. A
 * completed fetch names its origin: Remote for the server's document, Cached for the copy stored
 * in the data folder by an earlier fetch, and Default when there is neither. WithServer sets up a
 * server with a given document and a world that is not connected, and Fetch runs the sandbox until
 * the result is heard. Tests that need a missing or silent server build their worlds themselves.
 */
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests.Services;

public sealed class RemoteSettingsServiceTests
{
    /// <summary>
    /// Each entry tries one reading rule: a whole number, a fraction, a whole value written with a
    /// decimal point, digits inside a string, and a number beyond the float range of about 3.4e38.
    /// </summary>
    const string Document = """{ "Whole": 6, "Half": 6.5, "WrittenOne": 1.0, "Text": "6", "Huge": 1e40, "SettingVersion": 3 }""";

    /// <summary>
    /// The caller owns the returned sandbox and has to dispose it.
    /// </summary>
    static (Sandbox Sandbox, SandboxWorld Ann) WithServer(string document)
    {
        var sandbox = Sandbox.Start(seed: 5);
        sandbox.ServerOptions = new() { RemoteSettingsJson = document };
        return (sandbox, sandbox.Join("Ann", connect: false));
    }

    static List<RemoteSettingsOrigin> Fetch(Sandbox sandbox, World world)
    {
        var heard = new List<RemoteSettingsOrigin>();
        var settings = world.RemoteSettings();
        // Subscribed before the fetch starts, so that its completion can't be missed. The list is
        // returned whole, so a caller comparing it with one origin also checks that there was just
        // one completion.
        settings.FetchCompleted += r => heard.Add(r.Origin);
        settings.FetchConfigs(new object(), new object());
        sandbox.RunUntil(() => heard.Count > 0, 600, "the fetch");
        return heard;
    }

    [Fact]
    public void A_fetch_before_connecting_reaches_the_server_and_reads_numbers_exactly()
    {
        var (sandbox, ann) = WithServer(Document);
        using var _ = sandbox;
        var settings = ann.World.RemoteSettings();

        Assert.Equal([RemoteSettingsOrigin.Remote], Fetch(sandbox, ann.World));
        Assert.Equal(RemoteSettingsOrigin.Remote, settings.Origin);
        // The fetch used a short connection of its own and left the world's network client
        // unconnected.
        Assert.False(ann.World.Network().IsConnected);

        Assert.Equal(6f, settings.GetFloat("Whole"));
        Assert.Equal(6, settings.GetInt("Whole"));
        Assert.Equal(6.5f, settings.GetFloat("Half"));
        // 6.5 is not rounded: a value that does not fit the requested type gives the fallback.
        Assert.Equal(-1, settings.GetInt("Half", -1));
        Assert.Equal(1f, settings.GetFloat("WrittenOne"));
        // 1.0 reads as a float, but its written form is not that of an integer, so GetInt gives
        // the fallback.
        Assert.Equal(-1, settings.GetInt("WrittenOne", -1));
        Assert.Equal("6", settings.GetString("Text"));
        // Strings are not parsed as numbers, and in the next line numbers are not turned into
        // strings.
        Assert.Equal(-1f, settings.GetFloat("Text", -1f));
        Assert.Equal("none", settings.GetString("Whole", "none"));
        // 1e40 doesn't fit a float, and the caller gets the fallback instead of infinity.
        Assert.Equal(-1f, settings.GetFloat("Huge", -1f));
        Assert.Equal(0f, settings.GetFloat("Missing"));
        Assert.Equal(7, settings.GetInt("Missing", 7));
        // The short connection hung up: nothing of it stays on the server.
        sandbox.RunFrames(5);
        Assert.Equal(0, sandbox.Server.ClientCount);
    }

    [Fact]
    public void A_failed_fetch_falls_back_to_the_stored_document_and_without_one_to_the_fallbacks()
    {
        var (sandbox, ann) = WithServer(Document);
        using var _ = sandbox;
        // This fetch succeeds and leaves the stored document that the later world falls back to.
        Fetch(sandbox, ann.World);
        var stored = Path.Combine(ann.DataFolder, RemoteSettingsService.CacheFileName);
        Assert.True(File.Exists(stored));

        // The next start of the app finds no server.
        using var later = ServiceFixture.OfflineWorld(ann.DataFolder);
        var heard = new List<RemoteSettingsOrigin>();
        later.RemoteSettings().FetchCompleted += r => heard.Add(r.Origin);
        later.RemoteSettings().FetchConfigs(1, 2);
        ServiceFixture.RunSeconds(later, 1);
        Assert.Equal([RemoteSettingsOrigin.Cached], heard);
        // The stored copy is read by the same rules as a fresh one, so the fraction survives.
        Assert.Equal(6.5f, later.RemoteSettings().GetFloat("Half"));
        Assert.Equal(3, later.RemoteSettings().GetInt("SettingVersion"));

        // A first start without a server has nothing to fall back to.
        var empty = ServiceFixture.TempFolder();
        using var first = ServiceFixture.OfflineWorld(empty);
        var firstHeard = new List<RemoteSettingsOrigin>();
        first.RemoteSettings().FetchCompleted += r => firstHeard.Add(r.Origin);
        first.RemoteSettings().FetchConfigs(1, 2);
        ServiceFixture.RunSeconds(first, 1);
        Assert.Equal([RemoteSettingsOrigin.Default], firstHeard);
        // With no document at all, even a known name gives the fallback, which is 0 when the
        // caller passes none.
        Assert.Equal(0f, first.RemoteSettings().GetFloat("Half"));
        Assert.Empty(first.RemoteSettings().Keys);
        Directory.Delete(empty, recursive: true);
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_on_after_five_seconds_of_world_time()
    {
        using var sandbox = Sandbox.Start(seed: 6);
        var ann = sandbox.AddWorld("Ann");
        // Something accepts connections on the port but never reads them.
        var network = new Cagebreak.Protocol.Transport.InMemory.InMemoryNetwork(seed: 2);
        using var deaf = network.CreateServer(5055);
        deaf.Start();
        // Has to be set before FetchConfigs, so that the fetch connects to the deaf server and not
        // to the sandbox's.
        ann.World.Network().TransportFactory = () => network.CreateClient();
        var heard = new List<RemoteSettingsOrigin>();
        ann.World.RemoteSettings().FetchCompleted += r => heard.Add(r.Origin);
        ann.World.RemoteSettings().FetchConfigs(1, 2);

        sandbox.RunSeconds(4.9);
        Assert.Empty(heard);
        Assert.True(ann.World.RemoteSettings().IsFetching);
        // 4.9 + 0.2 = 5.1 s, just past the limit. The folder holds no stored document, so the
        // origin is Default.
        sandbox.RunSeconds(0.2);
        Assert.Equal([RemoteSettingsOrigin.Default], heard);
        Assert.False(ann.World.RemoteSettings().IsFetching);
    }

    [Fact]
    public void A_removed_handler_hears_nothing_and_a_throwing_one_costs_only_itself()
    {
        var (sandbox, ann) = WithServer(Document);
        using var _ = sandbox;
        var settings = ann.World.RemoteSettings();
        var removedCalls = 0;
        // A named function, because removing a handler needs the same method that was added; a
        // second lambda would not match.
        void Removed(RemoteSettingsResponse r) => removedCalls++;
        settings.FetchCompleted += Removed;
        // Added before the handler inside Fetch, so the origin heard below shows that handlers
        // after a throwing one are still called.
        settings.FetchCompleted += _ => throw new InvalidOperationException("boom");
        settings.FetchCompleted -= Removed;
        // Without this the logged exception would make the sandbox fail the test on dispose.
        sandbox.AllowErrors(e => e.Exception is InvalidOperationException { Message: "boom" });

        var heard = Fetch(sandbox, ann.World);

        Assert.Equal([RemoteSettingsOrigin.Remote], heard);
        Assert.Equal(0, removedCalls);
        Assert.Single(ann.World.Log.Entries, e => e.Exception?.Message == "boom");
    }

    [Fact]
    public void A_document_that_is_not_an_object_counts_as_a_failed_fetch()
    {
        // Valid JSON, but an array at the top, so there are no named settings to read.
        var (sandbox, ann) = WithServer("[1, 2, 3]");
        using var _ = sandbox;
        Assert.Equal([RemoteSettingsOrigin.Default], Fetch(sandbox, ann.World));
        // The rejected document is not stored either, so a later start can't fall back to it.
        Assert.False(File.Exists(Path.Combine(ann.DataFolder, RemoteSettingsService.CacheFileName)));
    }
}
