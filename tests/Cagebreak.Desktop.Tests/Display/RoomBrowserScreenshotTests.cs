using System.Diagnostics;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Server.Hosting;
using Xunit.Abstractions;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>
/// The room browser in the real program: reached from the start screen, listing two rooms that other players
/// opened on the same server, then a room of its own with the player in it.
/// </summary>
[Collection(DisplayRequirement.Collection)]
public sealed class RoomBrowserScreenshotTests(ITestOutputHelper output)
{
    // Where the browser puts its parts at 1280×720, inset so edges and captions stay out.
    static readonly (int Left, int Top, int Right, int Bottom) firstRow = (110, 245, 780, 295);
    static readonly (int Left, int Top, int Right, int Bottom) thirdRow = (110, 395, 780, 445);
    static readonly (int Left, int Top, int Right, int Bottom) createButton = (860, 356, 1160, 366);
    static readonly (int Left, int Top, int Right, int Bottom) startButton = (670, 598, 910, 608);

    [SkippableFact]
    public void The_room_browser_lists_the_open_rooms_and_then_the_players_of_the_room_entered()
    {
        DisplayRequirement.Require();
        using var server = EmbeddedServer.Start();
        OpenRoomsAndStepAway(server, "Night shift", "Alice's den");

        using var run = new DesktopProcess();
        var shots = Path.Combine(Path.GetTempPath(), "cagebreak-room-browser-shots");
        Directory.CreateDirectory(shots);
        var list = Path.Combine(shots, "rooms.png");
        var room = Path.Combine(shots, "room.png");
        foreach (var old in new[] { list, room })
            File.Delete(old);
        Directory.CreateDirectory(run.DataDirectory);
        File.WriteAllText(Path.Combine(run.DataDirectory, "Settings.json"), """{"UserName": "Annabel"}""");
        // A returning player: the terms were accepted on an earlier start.
        File.WriteAllText(Path.Combine(run.DataDirectory, "prefs.json"), $$"""{"{{Cagebreak.Platform.Services.ConsentService.TermsAcceptedKey}}": 1}""");
        var script = Path.Combine(run.Folder, "rooms.script");
        File.WriteAllText(script, $"""
            until-widget UserScreen max 600
            click-widget BrowseRooms
            until-scene 3 max 600
            until-text "Alice's den" max 600
            until-text "Night shift" max 600
            after 10 screenshot "{list}"
            click-widget RoomName
            after 2 type "Annabel's lair"
            after 2 click-widget Create
            until-text "Start match" max 600
            after 10 screenshot "{room}"
            exit
            """);

        var result = run.Run(["--server", $"127.0.0.1:{server.Port}", "--input-script", script], timeout: TimeSpan.FromMinutes(2));

        output.WriteLine($"Screenshots in {shots}");
        Assert.True(result.ExitCode == 0, result.ToString());
        var listImage = PngImage.Read(File.ReadAllBytes(list));
        var roomImage = PngImage.Read(File.ReadAllBytes(room));
        Assert.Equal((1280, 720), (listImage.Width, listImage.Height));
        // Two rows, each a lighter band than the list's panel; no third.
        Assert.True(Share(listImage, firstRow, Row) > 0.5, "no first room row");
        Assert.True(Share(listImage, thirdRow, Row) < 0.05, "a third room row");
        Assert.True(Share(listImage, createButton, Orange) > 0.6, "no Create button");
        // In the room it created the player is the master: the start button shows.
        Assert.True(Share(roomImage, startButton, Orange) > 0.6, "no Start button in the room");
        Assert.Contains("Room Creation success", result.Error + result.Output, StringComparison.Ordinal);
    }

    /// <summary>Two players open a room each and step away keeping their seats, so the rooms stay listed.</summary>
    static void OpenRoomsAndStepAway(EmbeddedServer server, params string[] rooms)
    {
        var worlds = rooms.Select((_, i) => Client(server, $"Host{i}")).ToList();
        try
        {
            foreach (var w in worlds)
                w.Network().ConnectUsingSettings();
            SpinUntil(worlds, () => worlds.All(w => w.Network().IsConnectedAndReady), "connecting");
            for (var i = 0; i < rooms.Length; i++)
                worlds[i].Network().CreateRoom(rooms[i], new RoomOptions { MaxPlayers = 4, PlayerTtl = 120_000 });
            SpinUntil(worlds, () => worlds.All(w => w.Network().InRoom), "opening the rooms");
            foreach (var w in worlds)
                w.Network().LeaveRoom(becomeInactive: true);
            SpinUntil(worlds, () => worlds.All(w => !w.Network().InRoom), "stepping away");
        }
        finally
        {
            foreach (var w in worlds)
                w.Dispose();
        }
    }

    static World Client(EmbeddedServer server, string name)
    {
        var world = new World(new WorldOptions { Name = name });
        var net = world.Network();
        net.Settings.Host = server.Host;
        net.Settings.Port = server.Port;
        net.NickName = name;
        return world;
    }

    /// <summary>Ticks the clients until <paramref name="condition"/> holds; bounded, it never sleeps.</summary>
    static void SpinUntil(List<World> worlds, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < 2_000_000 && clock.Elapsed < TimeSpan.FromSeconds(20); i++)
        {
            if (condition())
                return;
            foreach (var world in worlds)
                world.Tick(1f / 60);
            Thread.Yield();
        }
        Assert.Fail($"{what} did not happen ({clock.Elapsed.TotalSeconds:0.0} s).");
    }

    static bool Row((byte R, byte G, byte B, byte A) p) => p.R is > 40 and < 70 && p.G is > 50 and < 80 && p.B is > 70 and < 100;

    static bool Orange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 110 and < 190 && p.B < 90;

    static double Share(PngImage image, (int Left, int Top, int Right, int Bottom) r, Func<(byte R, byte G, byte B, byte A), bool> colour)
    {
        var hits = 0;
        for (var y = r.Top; y < r.Bottom; y++)
        {
            for (var x = r.Left; x < r.Right; x++)
            {
                if (colour(image[x, y]))
                    hits++;
            }
        }
        return hits / (double)((r.Right - r.Left) * (r.Bottom - r.Top));
    }
}
