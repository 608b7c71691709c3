/*
 * Holds the key and item lists to the rules their lookups depend on: entries can be told apart,
 * indexes follow the list order from zero, a notice's text leads to one entry, and unknown numbers
 * lead to none. The tests read the static lists directly, without a sandbox or a match.
 */
using Cagebreak.Game.Match;

namespace Cagebreak.Game.Tests.Match;

/// <summary>The key and item lists, read the way their users read them.</summary>
public sealed class EscapeListsTests
{
    [Fact]
    public void No_two_entries_share_a_number_a_word_a_template_or_an_icon()
    {
        // Keys and items share the columns for words, templates and icons, so a key may not repeat
        // an item's either. Type and Door are separate columns, because one key can have different
        // numbers in each.
        Assert.All(new[]
        {
            SurvivorKey.All.Select(k => k.Type.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            SurvivorKey.All.Select(k => k.Door.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            EscapeItem.All.Select(i => i.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            SurvivorKey.All.Select(k => k.Word).Concat(EscapeItem.All.Select(i => i.Name)),
            SurvivorKey.All.Select(k => k.Template).Concat(EscapeItem.All.Select(i => i.DisplayTemplate)),
            SurvivorKey.All.Select(k => k.HudIcon).Concat(EscapeItem.All.Select(i => i.HudIcon)),
        }, column => Assert.Equal(column.Count(), column.Distinct(StringComparer.Ordinal).Count()));
        // Index has to be the entry's position in All, because the HUD icon arrays are read by it.
        Assert.Equal(Enumerable.Range(0, SurvivorKey.Count), SurvivorKey.All.Select(k => k.Index));
        Assert.Equal(Enumerable.Range(0, EscapeItem.Count), EscapeItem.All.Select(i => i.Index));
    }

    /// <summary>
    /// Player names can be item words too: with a player called Map picking up the Blue key, the
    /// key is found first and the item list is not asked. An empty word before "key" names nothing.
    /// </summary>
    [Theory]
    // text, key recorded, item recorded
    [InlineData("<color=#FF0000>Ann</color> has picked up Red key", "Red", null)]
    [InlineData("<color=#FF0000>Map</color> has picked up Blue key", "Blue", null)]
    [InlineData("<color=#FF0000>Ann</color> has picked up Vehicle Key", null, "Vehicle Key")]
    [InlineData("<color=#FF0000>Fuel</color> has picked up Map", null, "Map")]
    [InlineData("<color=#FF0000>Ann</color> has picked up  key", null, null)]
    public void A_notice_names_the_first_key_then_the_first_item_it_holds(string text, string? key, string? item)
    {
        var named = SurvivorKey.NamedIn(text);
        Assert.Equal(key, named?.Name);
        Assert.Equal(item, named is null ? EscapeItem.NamedIn(text)?.Name : null);
    }

    /// <summary>
    /// Type and door numbers cross for two keys: type 1 is Blue, but door 1 belongs to Red. For 0
    /// and 4 NameOf gives an empty string and ForDoor gives null.
    /// </summary>
    [Theory]
    // number, key word by type, key word by door, item word
    [InlineData(1, "Blue", "Red", "Map")]
    [InlineData(2, "Red", "Blue", "Fuel")]
    [InlineData(3, "Green", "Green", "Vehicle Key")]
    [InlineData(0, "", "", "")]
    [InlineData(4, "", "", "")]
    public void Numbers_from_the_network_map_to_their_words_and_unknown_ones_to_nothing(int number, string byType, string byDoor, string itemName)
    {
        Assert.Equal(byType, SurvivorKey.NameOf(number));
        Assert.Equal(byDoor, SurvivorKey.ForDoor(number)?.Name ?? "");
        Assert.Equal(itemName, EscapeItem.NameOf(number));
    }
}
