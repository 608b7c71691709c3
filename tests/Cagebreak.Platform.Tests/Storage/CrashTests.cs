using System.Diagnostics;
using System.Globalization;
using Cagebreak.CrashingWriter;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Storage;

namespace Cagebreak.Platform.Tests.Storage;

/// <summary>
/// A separate process saves the player's name and a preference in a loop and is killed outright (SIGKILL
/// on Unix) at seeded points; what it leaves must always read back as a whole save.
/// </summary>
public sealed class CrashTests : IDisposable
{
    const int Kills = 12;
    readonly string _folder = Directory.CreateTempSubdirectory("cagebreak-crash").FullName;

    [Fact]
    public void A_writer_killed_at_any_point_leaves_the_old_or_the_new_values_never_a_damaged_file()
    {
        var random = new Random(20261223);
        var counter = 0;
        var kills = new List<string>();
        for (var round = 0; round < Kills; round++)
        {
            using var child = StartWriter();
            // The writer first reads what its killed predecessor left, exactly as the game would at start.
            var greeting = child.StandardOutput.ReadLine() ?? throw new Xunit.Sdk.XunitException($"the writer said nothing: {child.StandardError.ReadToEnd()}");
            Assert.Equal($"start {counter}", string.Join(' ', greeting.Split(' ').Take(2)));
            Assert.EndsWith(" 0", greeting, StringComparison.Ordinal);

            // Let it run a seeded number of saves, then kill it somewhere inside the next one.
            var target = counter + 1 + random.Next(120);
            var confirmed = counter;
            while (confirmed < target && child.StandardOutput.ReadLine() is { } line)
                confirmed = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
            Thread.SpinWait(random.Next(50_000));
            child.Kill();
            child.WaitForExit();
            Assert.True(confirmed >= target, $"the writer stopped at {confirmed} before the kill: {child.StandardError.ReadToEnd()}");

            var (name, saved) = ReadBack();
            // The name is saved before the counter: a kill between the two leaves the next round's name.
            Assert.True(saved >= confirmed, $"round {round}: the counter went back from {confirmed} to {saved}");
            Assert.True(name == Rounds.NameFor(saved) || name == Rounds.NameFor(saved + 1), $"round {round}: '{name}' is not the name of save {saved} or {saved + 1}");
            // Only the killed writer's own temporary file may be left; those of earlier kills were tidied away.
            Assert.InRange(Directory.GetFiles(_folder, "*.tmp").Length, 0, 1);
            kills.Add($"{confirmed}->{saved}{(name == Rounds.NameFor(saved) ? "" : "+name")}");
            counter = saved;
        }
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt"));
        Assert.True(counter > Kills, string.Join(", ", kills));
    }

    (string? Name, int Counter) ReadBack()
    {
        var world = new World(new WorldOptions { DataDirectory = _folder });
        var name = world.Saves().Load(Rounds.NameKey, Rounds.FileName);
        var counter = world.Preferences().GetInt(Rounds.CounterKey, -1);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt"));
        world.Dispose();
        return (name, counter);
    }

    Process StartWriter()
    {
        var writer = typeof(Rounds).Assembly.Location;
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(writer);
        info.ArgumentList.Add(_folder);
        return Process.Start(info) ?? throw new InvalidOperationException("the writer did not start");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
