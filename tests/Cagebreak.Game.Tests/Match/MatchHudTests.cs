/*
 * Builds the HUD in a bare world, without a match or network, and checks its layout and starting
 * state. The world is entered and the templates registered before the HUD is created, and creating
 * it fills the manager's fields that the test then reads.
 */
using System.Numerics;
using Cagebreak.Game.Content;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Tests.Match;

public sealed class MatchHudTests
{
    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// The comparisons are strict, so parts that merely touch do not overlap: one ending at 10 and
    /// another starting at 10 pass.
    /// </summary>
    static bool Overlap(UiRect a, UiRect b) => a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;

    [Fact]
    public void At_1280_by_720_the_HUD_parts_lie_on_screen_apart_from_each_other()
    {
        var world = new World();
        using var _ = world.Enter();
        MatchHud.RegisterTemplates(world);
        var gm = new GameObject(world, "GameManager").AddComponent<MyGameManager>();
        var hud = MatchHud.Create(world, gm);

        // Texts and icons that sit on a plate are represented by their parent's image, so the
        // whole plate is measured.
        Component[] parts = [gm.startTimer!, gm.topText!, gm.noOfPrisonersText!.Transform.Parent!.GameObject.GetComponent<Image>()!,
            gm.blueKeyImg!.Transform.Parent!.GameObject.GetComponent<Image>()!, gm.msgPanel!.GetComponent<RectTransform>()!,
            hud.Transform.Find("Objective")!.GameObject.GetComponent<Image>()!];
        var rects = parts.Select(p => p.Rect().GetCanvasRect(Screen)).ToArray();
        foreach (var r in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Max.X <= Screen.X && r.Max.Y <= Screen.Y, $"{r} leaves the screen");
        for (var i = 0; i < rects.Length; i++)
        {
            // Starting at i + 1 compares each pair once: six parts give 15 pairs.
            for (var j = i + 1; j < rects.Length; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{parts[i].Name} {rects[i]} overlaps {parts[j].Name} {rects[j]}");
        }
        // The fade covers the full screen on purpose and is therefore kept out of the overlap
        // check; zero alpha keeps it invisible.
        Assert.Equal(new UiRect(0, 0, 1280, 720), gm.FadeImage!.Rect().GetCanvasRect(Screen));
        Assert.Equal(0f, gm.FadeImage!.Color.A);
        Assert.All([gm.blueKeyImg, gm.redKeyImg, gm.greenKeyImg, gm.mapImage, gm.canImage, gm.goldImage], icon => Assert.Equal(MatchHud.NotHeld, icon!.Color));
        Assert.False(gm.GOCanvas!.ActiveSelf);
        Assert.Equal("Prisoners : 0", gm.noOfPrisonersText!.Text);
    }
}
