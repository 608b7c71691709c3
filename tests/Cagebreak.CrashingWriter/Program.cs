using Cagebreak.CrashingWriter;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Storage;

// Usage: Cagebreak.CrashingWriter <data folder>
// Reads the name and the launch counter a killed predecessor left, checks they read cleanly, then saves the
// next pair again and again, telling the parent after each pair, until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Cagebreak.CrashingWriter <data folder>");
    return 64;
}
var world = new World(new WorldOptions { Name = "crashing writer", DataDirectory = args[0] });
var saves = world.Saves();
var preferences = world.Preferences();
var start = preferences.GetInt(Rounds.CounterKey, 0);
var name = saves.Load(Rounds.NameKey, Rounds.FileName);
var faults = world.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
Console.WriteLine($"start {start} {name ?? "-"} {faults.Count}");
Console.Out.Flush();
if (faults.Count > 0)
    return 3;
for (var i = start + 1; ; i++)
{
    saves.Save(Rounds.NameKey, Rounds.NameFor(i), Rounds.FileName);
    preferences.SetInt(Rounds.CounterKey, i);
    Console.WriteLine($"saved {i}");
    Console.Out.Flush();
}
