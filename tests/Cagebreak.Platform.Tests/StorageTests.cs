/*
 * Runs the save and preference stores against real temporary folders and checks what reaches the
 * disk, what a later read returns and what the log records. Values go in through a world's Saves
 * and Preferences, and are read back through the same world, through a second world on the same
 * folder, or straight from the files. Damage is staged by writing the file before the first load,
 * and a failing write by putting a folder where the file belongs.
 */
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Storage;
using Cagebreak.TestKit;

namespace Cagebreak.Platform.Tests;

public sealed class StorageTests
{
    [Fact]
    public void Saved_values_and_preferences_survive_a_new_world_on_the_same_folder()
    {
        using var sandbox = Sandbox.Start();
        var first = sandbox.AddWorld("first");
        first.World.Saves().Save("UserName", "Ann", "Settings");
        first.World.Preferences().SetInt("gameOpenCounter", 3);

        // Nothing is flushed or disposed before the second world opens, so Save and SetInt must
        // already have put their values on disk.
        var again = new World(new WorldOptions { DataDirectory = first.DataFolder });
        Assert.True(again.Saves().Exists("UserName", "Settings"));
        Assert.Equal("Ann", again.Saves().Load("UserName", "Settings"));
        // A key belongs to the file it was saved in: the same "UserName" asked for under another
        // file name does not exist.
        Assert.False(again.Saves().Exists("UserName", "Other"));
        Assert.Equal(3, again.Preferences().GetInt("gameOpenCounter", 0));
        // This key was never set, so the 7 passed in as the default comes back.
        Assert.Equal(7, again.Preferences().GetInt("remindRating", 7));
    }

    [Fact]
    public void A_replacing_write_leaves_no_temporary_files_and_the_new_value_whole()
    {
        var folder = Directory.CreateTempSubdirectory("cagebreak-atomic").FullName;
        try
        {
            var path = Path.Combine(folder, "Settings.json");
            AtomicFile.WriteAllText(path, "old");
            // The second write meets an existing file, which makes it a replacement rather than a
            // creation. Its length differs greatly from "old", so a partial or mixed result would
            // show in the count.
            AtomicFile.WriteAllText(path, new string('x', 100_000));
            Assert.Equal(100_000, File.ReadAllText(path).Length);
            // Comparing the whole directory listing catches a leftover temporary file under
            // whatever name it has.
            Assert.Equal(["Settings.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_file_that_does_not_parse_is_kept_aside_logged_and_read_as_empty(string damaged)
    {
        using var sandbox = Sandbox.Start();
        sandbox.AllowErrors(e => e.Message.Contains(".corrupt", StringComparison.Ordinal));
        var w = sandbox.AddWorld("w");
        var path = Path.Combine(w.DataFolder, "Settings.json");
        // The damaged file has to be in place before the first Load, which is the call that meets
        // it.
        File.WriteAllText(path, damaged);

        Assert.Null(w.World.Saves().Load("UserName", "Settings"));
        Assert.Equal(damaged, File.ReadAllText(path + ".corrupt"));
        Assert.Contains(w.World.Log.Entries, e => e.Message.Contains("Settings.json", StringComparison.Ordinal));

        w.World.Saves().Save("UserName", "Bob", "Settings");
        // The save after the damage creates a good Settings.json but must leave the copy set aside
        // as it was, so the player's old data can still be inspected.
        Assert.Equal(damaged, File.ReadAllText(path + ".corrupt"));
        Assert.Contains("Bob", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    public void Save_file_names_cannot_leave_the_data_folder(string name)
    {
        var world = new World(new WorldOptions { DataDirectory = Path.GetTempPath() });
        // Assert.Throws accepts the exact type only, so an exception derived from
        // ArgumentException would fail here too. The empty name is refused like the ones that
        // climb out of the folder.
        Assert.Throws<ArgumentException>(() => world.Saves().Save("k", "v", name));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_values_in_memory_and_is_reported_once_with_a_sentence_for_the_player()
    {
        using var sandbox = Sandbox.Start();
        var w = sandbox.AddWorld("w");
        // A folder where the file should go: the write fails as in a read-only folder, even for root.
        Directory.CreateDirectory(Path.Combine(w.DataFolder, "prefs.json"));
        var raised = new List<string>();
        // The handler is attached before the first failing write, because the problem is raised
        // only once.
        w.World.StorageProblems().Raised += raised.Add;

        w.World.Preferences().SetInt("termsAccepted", 1);
        w.World.Preferences().SetInt("gameOpenCounter", 2);
        w.World.Saves().Save("UserName", "Ann", "Settings");

        Assert.Equal(1, w.World.Preferences().GetInt("termsAccepted"));
        Assert.Equal(2, w.World.Preferences().GetInt("gameOpenCounter"));
        Assert.Equal("Ann", w.World.Saves().Load("UserName", "Settings"));
        // Only prefs.json is blocked. Settings.json lies in the same folder and is still written,
        // so one failing file does not stop the others.
        Assert.True(File.Exists(Path.Combine(w.DataFolder, "Settings.json")));
        // Two SetInt calls both fail to reach the disk, yet they give one message and, below, one
        // log entry.
        var message = Assert.Single(raised);
        Assert.Equal(message, w.World.StorageProblems().Message);
        Assert.Contains(w.DataFolder, message, StringComparison.Ordinal);
        Assert.Single(w.World.Log.Entries, e => e.Message.Contains("prefs.json", StringComparison.Ordinal));
        Assert.DoesNotContain(w.World.Log.Entries, e => e.Exception is not null);
    }
}
