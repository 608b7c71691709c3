using System.Globalization;
using Xunit.Abstractions;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>
/// The signs of what happens in a match, seen in the real program at high graphics quality and missing at low: an
/// opened chest's glow while its item is in it, the exit's light beating once escape is possible, the stars over a
/// stunned enemy, and a hit's flash and the puffs of the capture that follows it. One Squad match each way (the
/// capture needs a team mate free, or the match ends), staged by the script's shortcuts.
/// </summary>
[Collection(DisplayRequirement.Collection)]
public sealed class EffectsScreenshotTests(EffectsScreenshotTests.Runs runs, ITestOutputHelper output) : IClassFixture<EffectsScreenshotTests.Runs>
{
    /// <summary>Screenshots of the exit, 12 frames apart: together a little longer than one beat of its light (1.57 s).</summary>
    const int ExitShots = 8;

    /// <summary>Screenshots taken while the survivor is out of sight, from before its vanishing to after.</summary>
    const int VanishShots = 20;

    /// <summary>Screenshots taken once the capture is announced, which is the moment it reappears in the jail.</summary>
    const int JailShots = 8;

    [SkippableFact]
    public void An_opened_chest_lights_the_floor_round_it_while_its_item_is_in_it_at_high_quality_only()
    {
        DisplayRequirement.Require();
        var (high, low) = runs.Shots.Value;
        output.WriteLine($"Screenshots in {runs.Folder}");
        // The floor beside the chest, clear of the chest, the survivor and the item shown above the chest.
        double Floor(Shot shot, string name) => Brightness(shot(name), 330, 440, 450, 560);
        var (closed, open, kept, taken) = (Floor(high, "chest-closed"), Floor(high, "chest-open"), Floor(high, "chest-open-later"), Floor(high, "chest-taken"));
        var (lowClosed, lowOpen) = (Floor(low, "chest-closed"), Floor(low, "chest-open"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Floor beside the chest, high: closed {closed:F1}, open {open:F1}, still open 8 s later {kept:F1}, item taken {taken:F1}; low: closed {lowClosed:F1}, open {lowOpen:F1}"));
        Assert.True(open > 1.4 * closed, $"at high quality the open chest lights the floor beside it to only {open:F1} from {closed:F1}");
        Assert.True(kept > 1.4 * closed, $"the glow went out while the item still lay in the chest ({kept:F1} against {closed:F1} closed)");
        Assert.True(taken < 1.15 * closed, $"the glow stayed on after the item was taken ({taken:F1} against {closed:F1} closed)");
        Assert.True(lowOpen < 1.15 * lowClosed, $"at low quality the open chest lights the floor beside it ({lowOpen:F1} from {lowClosed:F1})");
    }

    [SkippableFact]
    public void The_exit_and_its_light_beat_from_frame_to_frame_once_escape_is_possible_at_high_quality_only()
    {
        DisplayRequirement.Require();
        var (high, low) = runs.Shots.Value;
        // The exit's mat and the floor round it, under the survivor's feet, and the door's leaf left of the survivor.
        double Spread(Shot shot, string state, string what, (int X0, int Y0, int X1, int Y1) r)
        {
            var levels = Enumerable.Range(1, ExitShots).Select(i => Brightness(shot($"exit-{state}-{i}"), r.X0, r.Y0, r.X1, r.Y1)).ToList();
            output.WriteLine($"{what}, {state}: {string.Join(", ", levels.Select(l => l.ToString("F1", CultureInfo.InvariantCulture)))}");
            return levels.Max() - levels.Min();
        }
        var (floor, door) = ((430, 500, 850, 660), (490, 170, 560, 470));
        var (shut, open, lowOpen) = (Spread(high, "shut", "Exit floor", floor), Spread(high, "open", "Exit floor", floor), Spread(low, "open", "Exit floor, low", floor));
        var (doorShut, doorOpen, doorLow) = (Spread(high, "shut", "Exit door", door), Spread(high, "open", "Exit door", door), Spread(low, "open", "Exit door, low", door));
        Assert.True(open > 12, $"at high quality the exit's light changes by only {open:F1} over a beat once escape is possible");
        Assert.True(doorOpen > 3, $"at high quality the exit door itself changes by only {doorOpen:F1} over a beat once escape is possible");
        Assert.True(shut < 2 && doorShut < 1, $"the exit's light or door changes by {shut:F1} and {doorShut:F1} before escape is possible");
        Assert.True(lowOpen < 2 && doorLow < 1, $"at low quality the exit's light or door changes by {lowOpen:F1} and {doorLow:F1}");
    }

    [SkippableFact]
    public void Yellow_stars_circle_over_a_stunned_enemys_head_at_high_quality_only()
    {
        DisplayRequirement.Require();
        var (high, low) = runs.Shots.Value;
        // Above the enemy's head, five metres ahead of the survivor.
        static bool Star((byte R, byte G, byte B, byte A) p) => p.R >= 170 && p.G >= 140 && p.B <= 120 && p.G >= 0.7 * p.R;
        int Stars(Shot shot, string name) => Count(shot(name), 400, 170, 700, 265, Star);
        var (before, after, lowAfter) = (Stars(high, "stun-before"), Stars(high, "stun-after"), Stars(low, "stun-after"));
        output.WriteLine($"Yellow pixels over the enemy's head: {before} before the stun, {after} stunned; {lowAfter} stunned at low quality");
        Assert.True(after - before >= 40, $"only {after - before} more yellow pixels over the stunned enemy's head");
        Assert.True(lowAfter - Stars(low, "stun-before") < 10, "yellow pixels over the stunned enemy's head at low quality");
    }

    [SkippableFact]
    public void A_hit_flashes_and_the_capture_puffs_where_the_survivor_vanishes_and_where_it_reappears_in_the_jail()
    {
        DisplayRequirement.Require();
        var (high, low) = runs.Shots.Value;
        // Seen from 11 m down the corridor, and the jail from 11 m outside its cage.
        static bool White((byte R, byte G, byte B, byte A) p) => Math.Min(p.R, Math.Min(p.G, p.B)) >= 200;
        static bool Pale((byte R, byte G, byte B, byte A) p) =>
            Math.Min(p.R, Math.Min(p.G, p.B)) >= 110 && Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) <= 60;
        int Flash(Shot shot) => new[] { "hit-1", "hit-2", "hit-3" }.Max(n => Count(shot(n), 540, 240, 740, 450, White)) - Count(shot("hit-before"), 540, 240, 740, 450, White);
        // The most pale pixels in a run of shots against the fewest, or against the shot given (long after the puff).
        (int Most, int Least) Puffs(Shot shot, string prefix, int shots, (int X0, int Y0, int X1, int Y1) r, string? after = null)
        {
            int Pales(string name) => Count(shot(name), r.X0, r.Y0, r.X1, r.Y1, Pale);
            var counts = Enumerable.Range(1, shots).Select(i => Pales($"{prefix}-{i:00}")).ToList();
            return (counts.Max(), after is null ? counts.Min() : Pales(after));
        }
        var corridor = (540, 260, 740, 450);
        var cage = (430, 290, 850, 470);
        var (flash, lowFlash) = (Flash(high), Flash(low));
        var (vanish, lowVanish) = (Puffs(high, "vanish", VanishShots, corridor), Puffs(low, "vanish", VanishShots, corridor));
        var (jail, lowJail) = (Puffs(high, "jail", JailShots, cage, "jail-after"), Puffs(low, "jail", JailShots, cage, "jail-after"));
        output.WriteLine($"Hit flash: {flash} more white pixels (low {lowFlash}); pale puff pixels where it vanished: most {vanish.Most}, least {vanish.Least} (low {lowVanish.Most}, {lowVanish.Least}); in the jail: most {jail.Most}, least {jail.Least} (low {lowJail.Most}, {lowJail.Least})");
        Assert.True(flash >= 150, $"the hit adds only {flash} white pixels round the survivor at 11 m");
        Assert.True(vanish.Most - vanish.Least >= 300, $"the capture's puff where the survivor vanished covers only {vanish.Most - vanish.Least} pixels at 11 m");
        Assert.True(jail.Most - jail.Least >= 200, $"the capture's puff where the survivor reappeared in the jail covers only {jail.Most - jail.Least} pixels at 11 m more than the jail shows later");
        // At low quality only what else moves there changes the counts (a team mate's pale head walking past).
        Assert.True(lowFlash < 40, $"low quality adds {lowFlash} white pixels at the hit");
        Assert.True(lowVanish.Most - lowVanish.Least < (vanish.Most - vanish.Least) / 4, $"low quality shows {lowVanish.Most - lowVanish.Least} pale pixels where the survivor vanished");
        Assert.True(lowJail.Most - lowJail.Least < (jail.Most - jail.Least) / 4, $"low quality shows {lowJail.Most - lowJail.Least} pale pixels where the survivor reappeared");
    }

    static double Brightness(PngImage image, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = image[x, y];
                sum += (p.R + p.G + p.B) / 3.0;
            }
        }
        return sum / ((x1 - x0) * (y1 - y0));
    }

    static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> colour)
    {
        var hits = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
                hits += colour(image[x, y]) ? 1 : 0;
        }
        return hits;
    }

    internal delegate PngImage Shot(string name);

    /// <summary>The two runs, high quality and low, made once for all the tests here and only when a test asks.</summary>
    public sealed class Runs : IDisposable
    {
        readonly DesktopProcess _run = new();

        public Runs() => Shots = new Lazy<(Shot High, Shot Low)>(() => (Play("high"), Play("low")));

        public string Folder => Path.Combine(_run.Folder, "shots");

        internal Lazy<(Shot High, Shot Low)> Shots { get; }

        Shot Play(string quality)
        {
            var folder = Path.Combine(Folder, quality);
            Directory.CreateDirectory(folder);
            Directory.CreateDirectory(_run.DataDirectory);
            File.WriteAllText(Path.Combine(_run.DataDirectory, "Settings.json"), """{"UserName": "Annabel"}""");
            _run.AcceptTerms();
            string File_(string name) => Path.Combine(folder, name + ".png");
            var script = Path.Combine(_run.Folder, quality + ".script");
            File.WriteAllText(script, Script(File_));
            var settings = Path.Combine(_run.Folder, "squad.json");
            File.WriteAllText(settings, """
                { "AppVersion": 1.0, "EnemySpeed": 6, "EnemyAiSpeed": 5, "PlayerSpeed": 6, "PlayerAiSpeed": 5, "TimeToStart": 3,
                  "DuosGameTime": 450, "SoloGameTime": 600, "SquadGameTime": 300, "SettingVersion": 1, "App": 1 }
                """);
            var result = _run.Run(["--remote-settings", settings, "--input-script", script, "--quality", quality], timeout: TimeSpan.FromMinutes(3));
            Assert.True(result.ExitCode == 0, result.ToString());
            var read = new Dictionary<string, PngImage>();
            return name => read.TryGetValue(name, out var image) ? image : read[name] = PngImage.Read(File.ReadAllBytes(File_(name)));
        }

        static string Script(Func<string, string> shot)
        {
            static string Shots(int count, int every, Func<int, string> path) =>
                string.Join("\n", Enumerable.Range(1, count).Select(i => $"after {every} screenshot \"{path(i)}\""));
            return $"""
                until-widget UserScreen max 600
                click-widget Squad
                until-scene 1 max 1200
                until-text "04:5" max 2400
                place-before ExitDoor
                after 50 orbit 0 25
                {Shots(ExitShots, 12, i => shot($"exit-shut-{i}"))}
                enemy-ahead 60
                place-before Item
                after 50 orbit 40 35
                after 5 screenshot "{shot("chest-closed")}"
                stage open-chest
                after 60 screenshot "{shot("chest-open")}"
                after 480 screenshot "{shot("chest-open-later")}"
                announce "<color=#FF0000>Annabel</color> has picked up Map"
                announce "<color=#FF0000>Annabel</color> has picked up Fuel"
                announce "<color=#FF0000>Annabel</color> has picked up Vehicle Key"
                after 20 screenshot "{shot("chest-taken")}"
                place-before ExitDoor
                after 50 orbit 0 25
                {Shots(ExitShots, 12, i => shot($"exit-open-{i}"))}
                place-at 10 -8 0
                orbit 0 8
                after 50 enemy-ahead 5 1.2
                after 1 screenshot "{shot("stun-before")}"
                stage stun
                after 10 screenshot "{shot("stun-after")}"
                enemy-ahead 60
                place-at 10 -8 0
                orbit 0 8
                after 60 view 10 3 -19 10 1 -8
                after 1 screenshot "{shot("hit-before")}"
                stage hit
                {Shots(3, 3, i => shot($"hit-{i}"))}
                after 30 screenshot "{shot("vanish-01")}"
                {Shots(VanishShots - 1, 4, i => shot($"vanish-{i + 1:00}"))}
                view 0 4.5 13 0 0.5 24
                until-text "Annabel has been captured" max 600
                {Shots(JailShots, 3, i => shot($"jail-{i:00}"))}
                after 90 screenshot "{shot("jail-after")}"
                exit
                """;
        }

        public void Dispose() => _run.Dispose();
    }
}
