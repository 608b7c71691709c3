using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content;

/// <summary>
/// The match's heads-up display, laid out for 1280×720: the timer (or, before the match, the wait for players)
/// and the notice line at the top, the prisoner
/// counter at the top left, the keys and escape items at the top right, the message feed at the bottom left,
/// a full-screen fade, and the game-over screen with its victory and defeat panels and a Leave button.
/// </summary>
public static class MatchHud
{
    /// <summary>The template of one feed line.</summary>
    public const string FeedLineTemplate = "textobj";

    public const string VictoryTitle = "VICTORY";
    public const string VictorySubtitle = "You got out. The facility is behind you.";
    public const string DefeatTitle = "DEFEAT";
    public const string DefeatSubtitle = "The cage keeps its prisoners this time.";

    /// <summary>How a key or escape item looks before the survivors hold it.</summary>
    public static readonly Color NotHeld = new(0.35f, 0.35f, 0.35f, 0.35f);

    const float FeedLineHeight = 32f;
    const float IconSize = 44f;

    static readonly Color Shade = new(0f, 0f, 0f, 0.45f);

    public static void RegisterTemplates(World world) =>
        world.Templates.Register(FeedLineTemplate, static w =>
        {
            var line = new GameObject(w, FeedLineTemplate);
            line.AddComponent(new RectTransform { SizeDelta = new Vector2(560f, FeedLineHeight) });
            line.AddComponent(new Image { Color = Shade, RaycastTarget = false });
            var label = Ui.CreateLabel(line, "Text", "", 21f, TextAlignment.MiddleLeft, Color.White).Stretched();
            label.Rect().OffsetMin = new Vector2(12f, 0f);
            return line;
        });

    /// <summary>Builds the HUD and the game-over screen and hands their parts to <paramref name="manager"/>.</summary>
    public static Canvas Create(World world, MyGameManager manager)
    {
        var canvas = Ui.CreateCanvas(world, "HUD", sortOrder: 0);
        var hud = canvas.GameObject;

        manager.startTimer = Ui.CreateLabel(hud, "startTimer", "", 40f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 14f), new Vector2(220f, 52f));
        manager.startTimer.Bold = true;

        // In the timer's place while the lobby waits for players; the timer itself stays empty until the countdown.
        var waiting = Ui.CreateLabel(hud, "waitText", "", 26f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 18f), new Vector2(900f, 44f));
        hud.AddComponent(new PreMatchNotice { Manager = manager, Text = waiting });

        manager.topText = Ui.CreateLabel(hud, "topText", "", 26f, TextAlignment.MiddleCenter, new Color(1f, 0.95f, 0.75f))
            .At(Anchors.TopCenter, new Vector2(0f, 70f), new Vector2(620f, 44f));
        manager.topText.Bold = true;

        var prisoners = Ui.CreateImage(hud, "Prisoners", Shade).At(Anchors.TopLeft, new Vector2(20f, 18f), new Vector2(230f, 44f));
        manager.noOfPrisonersText = Ui.CreateLabel(prisoners.GameObject, "noOfPrisonersText", MyGameManager.PrisonersPrefix + "0", 24f, TextAlignment.MiddleLeft, Color.White)
            .Stretched();
        manager.noOfPrisonersText.Rect().OffsetMin = new Vector2(14f, 0f);

        // Under the prisoner counter, clear of the notice line: what to do next.
        var goal = Ui.CreateImage(hud, "Objective", Shade).At(Anchors.TopLeft, new Vector2(20f, 70f), new Vector2(290f, 56f));
        goal.RaycastTarget = false;
        var goalText = Ui.CreateLabel(goal.GameObject, "objectiveText", "", 19f, TextAlignment.MiddleLeft, new Color(1f, 0.88f, 0.5f)).Stretched();
        goalText.Rect().OffsetMin = new Vector2(14f, 0f);
        goalText.Rect().OffsetMax = new Vector2(-8f, 0f);
        hud.AddComponent(new ObjectiveLine { Manager = manager, Text = goalText, Backdrop = goal.GameObject });
        goal.GameObject.SetActive(false);

        var progress = Ui.CreateImage(hud, "Progress", Shade).At(Anchors.TopRight, new Vector2(-20f, 18f), new Vector2(300f, 146f));
        Ui.CreateLabel(progress.GameObject, "Keys", "Keys", 20f, TextAlignment.MiddleLeft, Color.White)
            .At(Anchors.TopLeft, new Vector2(12f, 8f), new Vector2(70f, IconSize));
        Ui.CreateLabel(progress.GameObject, "Items", "Items", 20f, TextAlignment.MiddleLeft, Color.White)
            .At(Anchors.TopLeft, new Vector2(12f, 80f), new Vector2(70f, IconSize));
        var slots = progress.GameObject.AddComponent(new ProgressSlots { Manager = manager });
        foreach (var key in SurvivorKey.All)
            slots.Add(key, manager.KeyIcons[key.Index] = Icon(progress.GameObject, key.HudIcon, key.Index, 8f));
        foreach (var item in EscapeItem.All)
            slots.Add(item, manager.ItemIcons[item.Index] = Icon(progress.GameObject, item.HudIcon, item.Index, 80f));

        var feed = Ui.CreateElement(hud, "msgPanel").Place(Anchors.BottomLeft, new Vector2(20f, -20f), new Vector2(560f, (FeedLineHeight * 3) + 12f));
        feed.GameObject.AddComponent(new VerticalLayoutGroup { Spacing = 6f, AlignToBottom = true });
        manager.msgPanel = feed.GameObject;
        manager.textobj = FeedLineTemplate;

        // Last, so that it covers the rest while it is opaque.
        manager.FadeImage = Ui.CreateImage(hud, "FadeImage", Color.Black.WithAlpha(0f)).Stretched();
        manager.FadeImage.RaycastTarget = false;

        manager.GOCanvas = CreateGameOverScreen(world, manager);
        return canvas;
    }

    static Image Icon(GameObject parent, string name, int column, float y)
    {
        // Columns wide enough for the names under the squares ("Vehicle Key" is the widest).
        var icon = Ui.CreateImage(parent, name, NotHeld).At(Anchors.TopLeft, new Vector2(88f + (column * (IconSize + 28f)), y), new Vector2(IconSize, IconSize));
        icon.RaycastTarget = false;
        return icon;
    }

    static GameObject CreateGameOverScreen(World world, MyGameManager manager)
    {
        var canvas = Ui.CreateCanvas(world, "GOCanvas", sortOrder: 10);
        var screen = canvas.GameObject;
        Ui.CreatePanel(screen, "Backdrop", new Color(0.02f, 0.03f, 0.05f, 0.78f));

        var victory = Panel(screen, "Victory", VictoryTitle, VictorySubtitle, new Color(0.35f, 0.95f, 0.45f));
        var defeat = Panel(screen, "Defeat", DefeatTitle, DefeatSubtitle, new Color(1f, 0.3f, 0.25f));

        Ui.CreateButton(screen, "Leave", "Leave", manager.Quit, fontSize: 28f)
            .At(Anchors.Center, new Vector2(0f, 150f), new Vector2(240f, 64f));

        var gameOver = screen.AddComponent<GameOver>();
        gameOver.victory = victory;
        gameOver.Defeat = defeat;
        gameOver.VictoryLine = victory.Transform.Find("Subtitle")?.GameObject.GetComponent<Label>();
        gameOver.DefeatLine = defeat.Transform.Find("Subtitle")?.GameObject.GetComponent<Label>();
        screen.SetActive(false);
        return screen;
    }

    static GameObject Panel(GameObject screen, string name, string title, string subtitle, Color color)
    {
        var panel = Ui.CreateElement(screen, name).Place(Anchors.Center, new Vector2(0f, -60f), new Vector2(900f, 220f));
        var heading = Ui.CreateLabel(panel.GameObject, "Title", title, 96f, TextAlignment.MiddleCenter, color)
            .At(Anchors.TopCenter, Vector2.Zero, new Vector2(900f, 120f));
        heading.Bold = true;
        Ui.CreateLabel(panel.GameObject, "Subtitle", subtitle, 28f, TextAlignment.MiddleCenter, new Color(0.92f, 0.92f, 0.92f))
            .At(Anchors.TopCenter, new Vector2(0f, 130f), new Vector2(900f, 44f));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }
}
