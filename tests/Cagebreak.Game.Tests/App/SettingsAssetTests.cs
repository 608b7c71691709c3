/*
 * Checks the drawn nickname of GameSettings and the lookup behind MasterManager.Instance. The
 * lookup is static but answers for the world that has been entered, so the tests wrap it in
 * World.Enter. It yields an instance only when exactly one asset is loaded there, and otherwise
 * logs an error and gives null. Assets get loaded either directly through DataAssets or by
 * Referencing, which builds an object that refers to one.
 */
using System.Text.RegularExpressions;
using Cagebreak.Game.App;
using Cagebreak.Game.Lobby;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.App;

public sealed class SettingsAssetTests
{
    /// <summary>
    /// Both texts are compared with whole log messages, so they must match the logged wording to
    /// the letter, including the missing space before the type name.
    /// </summary>
    const string TooMany = "SingletonScriptableobject -> Instance -> results length is greater than 1 for typeCagebreak.Game.App.MasterManager.";
    const string None = "SingletonScriptableobject -> Instance -> results length is 0 for typeCagebreak.Game.App.MasterManager.";

    static int Lines(World world, string line) => world.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == line);

    static GameObject Referencing(World world, MasterManager asset)
    {
        GameObject? o = null;
        world.Construct(() =>
        {
            o = new GameObject(world, "SingletonReferences");
            o.AddComponent(new SingletonReferences { mgr = asset });
        });
        return o!;
    }

    [Fact]
    public void Two_reads_of_the_nickname_give_the_same_name_with_two_drawn_numbers()
    {
        using var sandbox = Sandbox.Start(seed: 31);
        var w = sandbox.AddWorld("browser");
        var settings = new GameSettings("1.0", "Rook");
        w.World.DataAssets().Load(settings);
        // A second generator with the world's seed predicts the draws. This works only while
        // nothing else draws from the world's numbers before the nickname is read; an extra draw
        // would shift the sequence.
        var expected = new GameRandom(w.World.Options.Seed);

        // ToArray fixes the two reads. Left lazy, the sequence would read the nickname anew on
        // each pass below and draw further numbers.
        var reads = Enumerable.Range(0, 2).Select(_ => settings.NickName).ToArray();

        foreach (var read in reads)
            Assert.Matches(new Regex("^Rook####([1-9][0-9]{0,3})$"), read);
        // Each read draws afresh from the world's numbers, so a seeded run gives the same two again.
        Assert.Equal(reads, new[] { $"Rook####{expected.Range(1, 10000)}", $"Rook####{expected.Range(1, 10000)}" });
        // Two separate draws may coincide in principle, so this rests on the fixed seed.
        Assert.NotEqual(reads[0], reads[1]);
    }

    [Fact]
    public void A_new_settings_asset_holds_the_first_version()
    {
        var settings = new GameSettings();
        Assert.Equal("0.0.1", settings.GameVersion);
    }

    [Fact]
    public void With_two_master_assets_every_access_logs_the_error_and_yields_no_instance()
    {
        using var sandbox = Sandbox.Start(seed: 32);
        sandbox.AllowErrors(e => e.Message == TooMany);
        var w = sandbox.AddWorld("twice");
        w.World.DataAssets().Load(new MasterManager { _gameSettings = new GameSettings() });
        w.World.DataAssets().Load(new MasterManager { _gameSettings = new GameSettings() });

        using var _ = w.World.Enter();
        Assert.Null(MasterManager.Instance);
        Assert.Null(MasterManager.GameSettings);

        // One error comes from Instance and one from GameSettings, which goes through the same
        // lookup and passes the null on instead of throwing.
        Assert.Equal(2, Lines(w.World, TooMany));
    }

    [Fact]
    public void A_failed_lookup_is_not_kept_and_the_one_asset_is_found_once_a_scene_references_it()
    {
        using var sandbox = Sandbox.Start(seed: 33);
        sandbox.AllowErrors(e => e.Message == None);
        var w = sandbox.AddWorld("late");
        // Getting the asset does not load it: the lookup that follows still finds none.
        var shipped = AppAssets.Master(w.World);

        using (w.World.Enter())
            Assert.Null(MasterManager.Instance);
        Assert.Equal(1, Lines(w.World, None));

        Referencing(w.World, shipped);
        // A second scene referencing the shipped asset does not make it two.
        Referencing(w.World, AppAssets.Master(w.World));
        using (w.World.Enter())
        {
            Assert.Same(shipped, MasterManager.Instance);
            Assert.Equal(AppVersion.Text, MasterManager.GameSettings!.GameVersion);
            Assert.StartsWith(AppAssets.ShippedNickName + "####", MasterManager.GameSettings.NickName, StringComparison.Ordinal);

            // An asset that is no longer loaded is not a live instance: the lookup searches again.
            w.World.DataAssets().Unload(shipped);
            Assert.Null(MasterManager.Instance);
        }
        // The second error comes from the lookup after Unload; the successful ones between added
        // nothing.
        Assert.Equal(2, Lines(w.World, None));
    }

    [Fact]
    public void Each_world_finds_its_own_asset()
    {
        using var sandbox = Sandbox.Start(seed: 34);
        var ann = sandbox.AddWorld("ann");
        var bob = sandbox.AddWorld("bob");
        Referencing(ann.World, AppAssets.Master(ann.World));
        Referencing(bob.World, AppAssets.Master(bob.World));

        MasterManager? annSees;
        MasterManager? bobSees;
        // Each read has its own scope, so the first world is left before the second is entered and
        // each answer belongs to one world.
        using (ann.World.Enter())
            annSees = MasterManager.Instance;
        using (bob.World.Enter())
            bobSees = MasterManager.Instance;

        Assert.NotNull(annSees);
        Assert.NotNull(bobSees);
        Assert.NotSame(annSees, bobSees);
    }
}
