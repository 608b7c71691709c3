/*
 * Builds the start screen entirely in code and wires it together; it holds no state of its own
 * beyond a few fixed colours. Register hands Build to the world's scene list, and Build creates
 * the camera, the managers and then one canvas whose panels nearly all start switched off.
 * Handlers are bound while the buttons are made, so the components that own them come first. The
 * references StartManager needs are assigned at the very end, once the objects exist. Close and
 * QuickMatchButton are small helpers for the escape key's list and for the three match buttons.
 */
using System.Numerics;
using Cagebreak.Game.App;
using Cagebreak.Game.Lobby;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content;

/// <summary>
/// Scene 0, the start screen: the title, the name-entry panel, the user screen with the three quick matches,
/// the update notice, the loading overlay and the message shown when the server cannot be reached; the
/// settings menu, the way to the room browser and the rating prompt. The interface stays closed until the
/// player has accepted the terms (or need not). Laid out for a 1280×720 canvas; overlays come last so they
/// draw over the panels.
/// </summary>
public static class StartScene
{
    public const string SceneName = "Start";

    /// <summary>
    /// Used for both the camera's background and the canvas's bottom panel, so the window has the
    /// same colour while the canvas is still switched off as after it opens.
    /// </summary>
    static readonly Color Backdrop = new(0.07f, 0.09f, 0.13f);
    static readonly Color PanelColor = new(0.14f, 0.17f, 0.23f);
    static readonly Color Accent = new(0.96f, 0.58f, 0.16f);
    static readonly Color Muted = new(0.68f, 0.72f, 0.78f);
    static readonly Color Warning = new(1f, 0.38f, 0.33f);

    /// <summary>
    /// Passes Build as a delegate, so registering creates no objects; Build makes a fresh set each
    /// time it is called.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(SceneIndex.Start, SceneName, Build);

    public static void Build(World world)
    {
        var cameraObject = new GameObject(world, "Main Camera") { Tag = Tags.MainCamera };
        cameraObject.AddComponent(new Camera { Background = Backdrop });

        var managerObject = new GameObject(world, "StartManager");
        // Added before any of the interface because the buttons below bind to methods of this
        // instance. Its fields stay unassigned until the end of Build, so nothing that runs in
        // between may count on them.
        var manager = managerObject.AddComponent<StartManager>();
        // The escape key closes what is open; from the bare start screen it leaves the game.
        var backKey = managerObject.AddComponent<Quit>();

        // Kept apart from the canvas: the canvas is switched off at the end of Build, and what
        // sits on this object has to stay active regardless, above all the terms check that is
        // given the canvas.
        var app = new GameObject(world, "App");
        var prefs = app.AddComponent<Prefs>();
        var browseRooms = app.AddComponent<BrowseRooms>();
        var settings = SettingsMenu.Create(world, prefs);

        var canvas = Ui.CreateCanvas(world, "StartCanvas").GameObject;
        Ui.CreatePanel(canvas, "Background", Backdrop);
        var title = Ui.CreateLabel(canvas, "Title", "CAGEBREAK", 104f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 50f), new Vector2(1100f, 130f));
        title.Bold = true;
        Ui.CreateLabel(canvas, "Tagline", "Find the keys. Open the chests. Break out.", 28f, TextAlignment.MiddleCenter, Muted)
            .At(Anchors.TopCenter, new Vector2(0f, 180f), new Vector2(1100f, 40f));

        // Name entry.
        var login = Ui.CreateElement(canvas, "Login").At(Anchors.Center, new Vector2(0f, 90f), new Vector2(640f, 330f)).GameObject;
        login.AddComponent(new Image { Color = PanelColor });
        Ui.CreateLabel(login, "Prompt", "What should we call you?", 34f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 24f), new Vector2(600f, 50f));
        // The length limit is StartManager's own constant, so the field and the manager cannot
        // drift apart.
        var nameInput = Ui.CreateInputField(login, "NameInput", "Your name", StartManager.MaximumNameLength, 34f)
            .At(Anchors.TopCenter, new Vector2(0f, 96f), new Vector2(460f, 68f));
        // GlyphSet.CanDraw decides which characters the field takes, which keeps out names the
        // font could not show; the manager hears of refusals through OnRefused.
        nameInput.AcceptsCharacter = GlyphSet.CanDraw;
        nameInput.OnRefused.AddListener(manager.OnNameRefused);
        Ui.CreateButton(login, "EnterName", "Continue", manager.OnEnterName_BtnClick, Accent, 32f)
            .At(Anchors.TopCenter, new Vector2(0f, 190f), new Vector2(260f, 68f));
        var warning = Ui.CreateLabel(login, "NameWarning", "", 26f, TextAlignment.MiddleCenter, Warning)
            .At(Anchors.TopCenter, new Vector2(0f, 272f), new Vector2(600f, 40f));
        login.SetActive(false);

        // The user screen: who is playing, and the quick matches.
        var userScreen = Ui.CreatePanel(canvas, "UserScreen").GameObject;
        Ui.CreateLabel(userScreen, "PlayingAs", "Playing as", 26f, TextAlignment.MiddleCenter, Muted)
            .At(Anchors.Center, new Vector2(0f, -90f), new Vector2(600f, 36f));
        var userName = Ui.CreateLabel(userScreen, "UserName", "", 52f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.Center, new Vector2(0f, -40f), new Vector2(800f, 64f));
        userName.Bold = true;
        // The name is the player's own text, so markup is turned off: a name such as <b>Al</b>
        // appears with its brackets instead of as a bold Al.
        userName.RichText = false;
        Ui.CreateLabel(userScreen, "QuickMatch", "Quick match", 28f, TextAlignment.MiddleCenter, Muted)
            .At(Anchors.Center, new Vector2(0f, 40f), new Vector2(600f, 40f));
        // Centres 300 apart with buttons 250 wide leave gaps of 50, and the 280 wide hints beneath
        // them leave 20. A fourth button or a longer hint needs new offsets.
        QuickMatchButton(userScreen, "Solo", "Solo", "You against the facility", -300f, manager.JoinSoloGame);
        QuickMatchButton(userScreen, "Duos", "Duos", "Two survivors", 0f, manager.JoinDuosGame);
        // Squad is the odd one out in its handler's name: it calls JoinRoom, where the other two
        // call a method named after their mode.
        QuickMatchButton(userScreen, "Squad", "Squad", "Four survivors", 300f, manager.JoinRoom);
        var browse = Ui.CreateButton(userScreen, "BrowseRooms", "Browse rooms", browseRooms.BrowseRooms_BtnClick, new Color(0.26f, 0.3f, 0.38f), 26f)
            .At(Anchors.Center, new Vector2(0f, 266f), new Vector2(280f, 52f));
        browse.GetComponentInChildren<Label>()!.Color = Color.White;
        var browseMessage = Ui.CreateLabel(userScreen, "BrowseRoomsMessage", "", 24f, TextAlignment.MiddleCenter, Warning)
            .At(Anchors.Center, new Vector2(0f, 316f), new Vector2(900f, 36f));
        browseMessage.GameObject.SetActive(false);
        // BrowseRooms was created before its button so that the click could bind to it; the label
        // it reports in exists only now, so it is handed over afterwards.
        browseRooms.Message = browseMessage;
        userScreen.SetActive(false);

        // Always within reach, whichever panel is up.
        var settingsButton = Ui.CreateButton(canvas, "Settings", "Settings", settings.Open, new Color(0.26f, 0.3f, 0.38f), 26f)
            .At(Anchors.TopRight, new Vector2(-24f, 24f), new Vector2(180f, 52f));
        settingsButton.GetComponentInChildren<Label>()!.Color = Color.White;

        // The update notice.
        var update = Ui.CreateElement(canvas, "UpdateNotice")
            .At(Anchors.BottomCenter, new Vector2(0f, -24f), new Vector2(960f, 76f), Anchors.BottomCenter).GameObject;
        update.AddComponent(new Image { Color = new Color(0.3f, 0.25f, 0.08f) });
        Ui.CreateLabel(update, "Text", "A new version of Cagebreak is available. Update it from the store.", 26f, TextAlignment.MiddleLeft, Color.White)
            .At(Anchors.MiddleLeft, new Vector2(24f, 0f), new Vector2(760f, 60f));
        Ui.CreateButton(update, "Dismiss", "OK", () => update.SetActive(false), Accent, 28f)
            .At(Anchors.MiddleRight, new Vector2(-16f, 0f), new Vector2(140f, 56f));
        update.SetActive(false);

        // The loading overlay catches every click while the client connects or looks for a room.
        var loading = Ui.CreatePanel(canvas, "Loading", new Color(0f, 0f, 0f, 0.78f)).GameObject;
        Ui.CreateLabel(loading, "Text", "Loading...", 44f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.Center, Vector2.Zero, new Vector2(800f, 60f));
        // Created after the login, the user screen and the Settings button, so it covers them all
        // while shown. A panel that must stay usable during loading has to be created further
        // down.
        loading.SetActive(false);

        // What went wrong with the server, and the way on.
        var error = Ui.CreatePanel(canvas, "ConnectionError", new Color(0f, 0f, 0f, 0.85f)).GameObject;
        var box = Ui.CreateElement(error, "Box").At(Anchors.Center, Vector2.Zero, new Vector2(760f, 300f)).GameObject;
        box.AddComponent(new Image { Color = PanelColor });
        var errorText = Ui.CreateLabel(box, "Message", "", 32f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 30f), new Vector2(700f, 130f));
        var retry = Ui.CreateButton(box, "Retry", "Retry", manager.OnRetry_BtnClick, Accent, 32f)
            .At(Anchors.BottomCenter, new Vector2(-140f, -36f), new Vector2(240f, 68f));
        // Only the colour argument is skipped, so this button takes the default look and Retry
        // alone carries the accent.
        var back = Ui.CreateButton(box, "Back", "Back", manager.OnBack_BtnClick, fontSize: 32f)
            .At(Anchors.BottomCenter, new Vector2(140f, -36f), new Vector2(240f, 68f));
        error.SetActive(false);

        // Over everything else on this screen: the player should read it before typing a name that would be lost.
        var saveProblem = Ui.CreatePanel(canvas, "SaveProblem", new Color(0f, 0f, 0f, 0.7f)).GameObject;
        var saveBox = Ui.CreateElement(saveProblem, "Box").At(Anchors.Center, Vector2.Zero, new Vector2(760f, 280f)).GameObject;
        saveBox.AddComponent(new Image { Color = PanelColor });
        var saveText = Ui.CreateLabel(saveBox, "Message", "", 30f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 26f), new Vector2(700f, 140f));
        saveText.RichText = false;
        // Sits on the canvas and not on the panel it controls, so hiding the panel does not switch
        // the notice off with it. It must exist before the OK button, which binds to its Dismiss.
        var notice = canvas.AddComponent(new SaveProblemNotice { Panel = saveProblem, Text = saveText });
        Ui.CreateButton(saveBox, "SaveProblemOk", "OK", notice.Dismiss, Accent, 32f)
            .At(Anchors.BottomCenter, new Vector2(0f, -30f), new Vector2(240f, 68f));
        saveProblem.SetActive(false);

        // Started by the start screen once connected; it counts the start and the rating prompt may ask.
        var rateInit = new GameObject(world, "RateInit");
        var ratePrompt = rateInit.AddComponent(new RatePrompt
        {
            ReportRating = AnalyticsManager.ReportRateApp,
            ReportType = AnalyticsManager.ReportRateType,
        });
        // Shares the prompt made just above, the same instance the escape key's list asks whether
        // it is showing.
        rateInit.AddComponent(new GameManager { ratePrompt = ratePrompt });
        rateInit.SetActive(false);

        // Topmost first, as they draw.
        backKey.OpenPanels =
        [
            () => world.Share().DismissConfirmation(),
            () => world.Links().DismissNotice(),
            () => Close(world.Consent().Showing is { IsShowing: true }, () => world.Consent().Showing!.Dismiss()),
            () => Close(ratePrompt.IsShowing, ratePrompt.RateLater),
            () => Close(settings.IsOpen, settings.Close),
            () => Close(notice.IsShowing, notice.Dismiss),
            () => Close(error.ActiveInHierarchy, manager.OnBack_BtnClick),
            () => Close(update.ActiveInHierarchy, () => update.SetActive(false)),
        ];

        // Nothing of the interface shows before the terms are settled.
        canvas.SetActive(false);
        // Added only after the canvas is switched off. In the opposite order, a canvas the checker
        // had already opened would be closed again by Build.
        app.AddComponent(new GDPRchecker { UI = canvas });

        // The manager gets whole objects for what it shows and hides, and labels for what it
        // writes. Retry and Back are passed as separate objects, so either can be hidden without
        // the other.
        manager.Login = login;
        manager.NameInput = nameInput;
        // This is the input field's own text label, not a second one, so it shows whatever is
        // typed there.
        manager.DisplayNameTxt = nameInput.TextComponent;
        manager.NameWarningText = warning;
        manager.UserScreen = userScreen;
        manager.UserNameTxt = userName;
        manager.updateUi = update;
        manager.Loading = loading;
        manager.rateInit = rateInit;
        manager.ErrorPanel = error;
        manager.ErrorText = errorText;
        manager.RetryButton = retry.GameObject;
        manager.BackButton = back.GameObject;
    }

    /// <summary>
    /// Returns whether the panel was open before the call, since the flag is passed by value and
    /// closing cannot change it. With the settings open, Close(true, settings.Close) closes them
    /// and returns true; with them shut it does nothing and returns false. The list wraps each call
    /// in a lambda so that the flag is read at the key press, not during Build. The consent entry
    /// relies on the action running only when the flag is true, as Showing may be null otherwise.
    /// </summary>
    static bool Close(bool open, Action close)
    {
        if (open)
            close();
        return open;
    }

    /// <summary>
    /// Places a button and its hint in the same column: x is the offset of both from the parent's
    /// centre, and the hint lies 70 lower. The hint is a child of the parent, not of the button,
    /// and takes the button's name as a prefix, as in SoloHint.
    /// </summary>
    static void QuickMatchButton(GameObject parent, string name, string caption, string hint, float x, Action onClick)
    {
        var button = Ui.CreateButton(parent, name, caption, onClick, Accent, 40f)
            .At(Anchors.Center, new Vector2(x, 130f), new Vector2(250f, 96f));
        button.GetComponentInChildren<Label>()!.Bold = true;
        Ui.CreateLabel(parent, name + "Hint", hint, 22f, TextAlignment.MiddleCenter, Muted)
            .At(Anchors.Center, new Vector2(x, 200f), new Vector2(280f, 32f));
    }
}
