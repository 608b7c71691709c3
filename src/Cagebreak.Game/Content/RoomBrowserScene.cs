/*
 * Builds the room browser scene and the match its rooms play, and registers both with a world,
 * along with the templates for their list rows. Register only hands over builder methods; Build
 * then stacks three layers on one canvas: the room list with its create box, the opaque panel of
 * the current room, and the notice on top. The last two start hidden. The builders create plain UI
 * pieces and hand references to them to the components that fill or switch them at run time.
 * BuildRoomsMatch reuses the ordinary match scene and changes its controller's speeds afterwards.
 */
using System.Numerics;
using Cagebreak.Game.App;
using Cagebreak.Game.Match;
using Cagebreak.Game.Rooms;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;
using UI;

namespace Cagebreak.Game.Content;

/// <summary>
/// Scene 3, the room browser: the open rooms of the lobby with a create box, the current room's players
/// with start and leave buttons once in a room, and a notice for what went wrong. Also scene 2, the facility
/// match its rooms play, which carry no match settings. Laid out for a 1280×720 canvas.
/// </summary>
public static class RoomBrowserScene
{
    public const string SceneName = "Rooms";

    public const string RoomsMatchSceneName = "Facility (rooms)";

    /// <summary>
    /// Used twice, as the key in Register and as the name the list menu is given in RoomCreator;
    /// both must agree, or the menu asks for a template that was never registered.
    /// </summary>
    public const string RoomListingTemplate = "RoomListing";
    /// <summary>
    /// Shared in the same way by Register and CurrentRoom, whose players menu is given this name
    /// rather than a builder.
    /// </summary>
    public const string PlayerListingTemplate = "PlayerListing";

    /// <summary>The speeds of scene 2's match controller, the same as a quick match's defaults.</summary>
    public const float RoomsEnemySpeed = 6;
    /// <summary>
    /// Either side has the pair 6 and 5, so an AI is slower than a human whichever side it plays
    /// on.
    /// </summary>
    public const float RoomsEnemyAiSpeed = 5;
    public const float RoomsPlayerSpeed = 6;
    public const float RoomsPlayerAiSpeed = 5;

    /// <summary>
    /// The camera, the background panel and the current room's panel share this colour, so opening
    /// a room covers the list without a visible change of background.
    /// </summary>
    static readonly Color Backdrop = new(0.07f, 0.09f, 0.13f);
    static readonly Color PanelColor = new(0.14f, 0.17f, 0.23f);
    static readonly Color RowColor = new(0.2f, 0.24f, 0.32f);
    static readonly Color Accent = new(0.96f, 0.58f, 0.16f);
    static readonly Color Muted = new(0.68f, 0.72f, 0.78f);

    /// <summary>
    /// Has to run before either scene is loaded: scenes are found by their SceneIndex and rows by
    /// template name. The builders are passed as methods and not called here.
    /// </summary>
    public static void Register(World world)
    {
        world.Templates.Register(RoomListingTemplate, RoomRow);
        world.Templates.Register(PlayerListingTemplate, PlayerRow);
        world.Scenes.Register(SceneIndex.RoomBrowser, SceneName, Build);
        world.Scenes.Register(SceneIndex.RoomsMatch, RoomsMatchSceneName, BuildRoomsMatch);
    }

    /// <summary>The facility match with the scene object's seat counts and speeds, which rooms without settings play by.</summary>
    public static void BuildRoomsMatch(World world)
    {
        // The match scene comes first because the controller to change is one of the objects it
        // makes. The search below includes inactive objects, and a scene without a controller
        // stops the build with an exception rather than playing at the wrong speeds.
        MatchScene.Build(world);
        // Still before the controller wakes and reads the room: what is set here is what it plays with.
        var manager = world.FindObjectOfType<MyGameManager>(includeInactive: true)
            ?? throw new InvalidOperationException("The match scene has no match controller.");
        // Four speeds are replaced and nothing else; the seat counts stay as MatchScene.Build left
        // them.
        manager.enemySpeed = RoomsEnemySpeed;
        manager.enemyAiSpeed = RoomsEnemyAiSpeed;
        manager.playerSpeed = RoomsPlayerSpeed;
        manager.playerAiSpeed = RoomsPlayerAiSpeed;
    }

    public static void Build(World world)
    {
        var cameraObject = new GameObject(world, "Main Camera") { Tag = Tags.MainCamera };
        cameraObject.AddComponent(new Camera { Background = Backdrop });

        var canvas = Ui.CreateCanvas(world, "RoomsCanvas").GameObject;
        Ui.CreatePanel(canvas, "Background", Backdrop);
        // Its two canvas fields are filled further down, once both panels exist, so nothing called
        // before that may rely on them.
        var root = canvas.AddComponent<RoomsCanvases>();
        // The settings asset the connection reads its nickname and version from is loaded with the scene.
        canvas.AddComponent(new SingletonReferences { mgr = AppAssets.Master(world) });
        canvas.AddComponent<TestConnect>();

        var title = Ui.CreateLabel(canvas, "Title", "Rooms", 64f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 28f), new Vector2(1100f, 80f));
        title.Bold = true;
        Ui.CreateLabel(canvas, "Tagline", "Open a room for your friends, or join one that is waiting.", 26f, TextAlignment.MiddleCenter, Muted)
            .At(Anchors.TopCenter, new Vector2(0f, 104f), new Vector2(1100f, 36f));

        root._roomCreatorCanvas = RoomCreator(canvas);
        root._currentRoomCanvas = CurrentRoom(canvas);
        // Notice runs here, after both panels are on the canvas, so its own panel is added last
        // and lies over them. Calling it earlier would put the current room's opaque panel on top
        // of the message.
        canvas.AddComponent(new RoomBrowserBackKey { Notice = Notice(canvas), Rooms = root });
    }

    /// <summary>
    /// On the 1280-wide canvas the list covers x 80 to 800, and the create box, placed from the
    /// right edge, covers 820 to 1200. That leaves 20 between them and a margin of 80 on both
    /// sides.
    /// </summary>
    static RoomCreatorCanvas RoomCreator(GameObject canvas)
    {
        var panel = Ui.CreatePanel(canvas, "RoomCreator").GameObject;
        var creator = panel.AddComponent<RoomCreatorCanvas>();

        // The open rooms.
        var listBox = Ui.CreateElement(panel, "RoomList")
            .At(Anchors.TopLeft, new Vector2(80f, 160f), new Vector2(720f, 430f), Anchors.TopLeft).GameObject;
        listBox.AddComponent(new Image { Color = PanelColor });
        Ui.CreateLabel(listBox, "Header", "Open rooms", 30f, TextAlignment.MiddleLeft, Color.White)
            .At(Anchors.TopLeft, new Vector2(28f, 18f), new Vector2(400f, 44f), Anchors.TopLeft).Bold = true;
        // The width 672 is the box's 720 less 24 on either side, and matches the rows of RoomRow.
        // Rows are 64 high and 10 apart, so four take 4 × 64 + 3 × 10 = 286 of the 330, while five
        // would need 360.
        var content = Ui.CreateElement(listBox, "Content")
            .At(Anchors.TopLeft, new Vector2(24f, 78f), new Vector2(672f, 330f), Anchors.TopLeft).GameObject;
        content.AddComponent(new VerticalLayoutGroup { Spacing = 10f });
        var hint = Ui.CreateLabel(listBox, "EmptyHint", "No open rooms yet. Create one!", 26f, TextAlignment.MiddleCenter, Muted)
            .At(Anchors.Center, new Vector2(0f, 30f), new Vector2(640f, 40f)).GameObject;
        // Content carries the layout group, so rows parented to it are stacked without anyone
        // setting their positions; the menu needs just that parent and the template's name.
        var listing = listBox.AddComponent(new CreateRoomListingMenu { Content = content.Transform, RoomListing = RoomListingTemplate });
        // Sits on the list box and not on the hint it is given, so the hint can be switched off
        // without switching off the component that watches the list.
        listBox.AddComponent(new RoomListHint { Menu = listing, Hint = hint });

        // A new room.
        var createBox = Ui.CreateElement(panel, "CreateRoom")
            .At(Anchors.TopRight, new Vector2(-80f, 160f), new Vector2(380f, 430f), Anchors.TopRight).GameObject;
        createBox.AddComponent(new Image { Color = PanelColor });
        Ui.CreateLabel(createBox, "Header", "Create a room", 30f, TextAlignment.MiddleLeft, Color.White)
            .At(Anchors.TopLeft, new Vector2(28f, 18f), new Vector2(320f, 44f), Anchors.TopLeft).Bold = true;
        var nameInput = Ui.CreateInputField(createBox, "RoomName", "Room name", characterLimit: 24, fontSize: 28f)
            .At(Anchors.TopCenter, new Vector2(0f, 96f), new Vector2(324f, 64f));
        // Takes the field's text label rather than the field, so the input has to be built first;
        // the Create button below needs this menu's handler in turn.
        var menu = createBox.AddComponent(new CreateRoomMenu { name = nameInput.TextComponent });
        Ui.CreateButton(createBox, "Create", "Create", menu.OnClick_createRoom, Accent, 30f)
            .At(Anchors.TopCenter, new Vector2(0f, 190f), new Vector2(324f, 68f));
        Ui.CreateLabel(createBox, "Capacity", "Rooms hold up to 4 players; the facility fills the other seats.", 22f, TextAlignment.UpperCenter, Muted)
            .At(Anchors.TopCenter, new Vector2(0f, 290f), new Vector2(324f, 90f));

        Ui.CreateButton(panel, "Back", "Back", () => panel.World.Scenes.LoadScene(SceneIndex.Start), fontSize: 28f)
            .At(Anchors.BottomLeft, new Vector2(80f, -40f), new Vector2(200f, 64f), Anchors.BottomLeft);

        creator._createRoomMenu = menu;
        creator._CreateRoomListingMenu = listing;
        return creator;
    }

    static CurrentRoomCanvas CurrentRoom(GameObject canvas)
    {
        // Opaque over the room list, which stays behind it.
        var panel = Ui.CreatePanel(canvas, "CurrentRoom", Backdrop).GameObject;
        var current = panel.AddComponent<CurrentRoomCanvas>();
        var header = panel.AddComponent<CurrentRoomHeader>();

        Ui.CreateLabel(panel, "Caption", "Room", 26f, TextAlignment.MiddleCenter, Muted)
            .At(Anchors.TopCenter, new Vector2(0f, 40f), new Vector2(1100f, 36f));
        var title = Ui.CreateLabel(panel, "Title", "", 56f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 78f), new Vector2(1100f, 72f));
        title.Bold = true;
        // The title is empty now and gets its text at run time. With rich text off, formatting
        // tags in that text appear as typed instead of changing the look of the heading.
        title.RichText = false;

        var playersBox = Ui.CreateElement(panel, "Players")
            .At(Anchors.TopCenter, new Vector2(0f, 170f), new Vector2(720f, 340f)).GameObject;
        playersBox.AddComponent(new Image { Color = PanelColor });
        // Rows from PlayerRow are 56 high, so the four players a room holds take 4 × 56 + 3 × 10 =
        // 254 of the 292.
        var content = Ui.CreateElement(playersBox, "Content")
            .At(Anchors.TopLeft, new Vector2(24f, 24f), new Vector2(672f, 292f), Anchors.TopLeft).GameObject;
        content.AddComponent(new VerticalLayoutGroup { Spacing = 10f });
        var players = playersBox.AddComponent(new PlayerListingsMenu { Content = content.Transform, PlayerListing = PlayerListingTemplate });

        var start = Ui.CreateButton(panel, "Start", "Start match", players.OnClickStartGame, Accent, 32f)
            .At(Anchors.BottomCenter, new Vector2(150f, -56f), new Vector2(260f, 72f));
        start.GetComponentInChildren<Label>()!.Bold = true;
        // Made without a handler, unlike Start: LeaveRoomMenu lives on the button's own object, so
        // the button must exist before there is a method to attach.
        var leaveButton = Ui.CreateButton(panel, "Leave", "Leave room", fontSize: 30f)
            .At(Anchors.BottomCenter, new Vector2(-150f, -56f), new Vector2(260f, 72f));
        var leave = leaveButton.GameObject.AddComponent<LeaveRoomMenu>();
        leaveButton.OnClick.AddListener(leave.Onclick_leaveRoom);
        var hint = Ui.CreateLabel(panel, "Hint", "", 24f, TextAlignment.MiddleCenter, Muted)
            .At(Anchors.BottomCenter, new Vector2(0f, -150f), new Vector2(900f, 36f));

        header.Title = title;
        header.Hint = hint;
        // The header gets the button's whole object, so it can take Start off the screen entirely
        // and not merely grey it out.
        header.StartButton = start.GameObject;
        current._playerListingsMenu = players;
        current._leaveRoomMenu = leave;
        // Hidden once everything is wired, so the scene opens on the room list.
        panel.SetActive(false);
        return current;
    }

    static RoomBrowserNotice Notice(GameObject canvas)
    {
        // The component lives on a separate object outside the panel, so it stays active while the
        // panel is hidden and can still bring it up.
        var holder = new GameObject(canvas.World, "Notice");
        var notice = holder.AddComponent<RoomBrowserNotice>();
        var panel = Ui.CreatePanel(canvas, "NoticePanel", new Color(0f, 0f, 0f, 0.82f)).GameObject;
        var box = Ui.CreateElement(panel, "Box").At(Anchors.Center, Vector2.Zero, new Vector2(760f, 300f)).GameObject;
        box.AddComponent(new Image { Color = PanelColor });
        var text = Ui.CreateLabel(box, "Message", "", 30f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 30f), new Vector2(700f, 130f));
        text.RichText = false;
        var ok = Ui.CreateButton(box, "Ok", "OK", notice.Dismiss, Accent, 30f)
            .At(Anchors.BottomCenter, new Vector2(-140f, -36f), new Vector2(240f, 68f));
        // Retry has exactly the position and size of OK, with Back to the right of both. Show one
        // of the two at a time; with both active, one covers the other.
        var retry = Ui.CreateButton(box, "Retry", "Retry", notice.Retry, Accent, 30f)
            .At(Anchors.BottomCenter, new Vector2(-140f, -36f), new Vector2(240f, 68f));
        Ui.CreateButton(box, "Back", "Back", notice.Back, fontSize: 30f)
            .At(Anchors.BottomCenter, new Vector2(140f, -36f), new Vector2(240f, 68f));
        notice.Panel = panel;
        notice.Text = text;
        notice.OkButton = ok.GameObject;
        notice.RetryButton = retry.GameObject;
        panel.SetActive(false);
        return notice;
    }

    /// <summary>
    /// Image and Button sit on the row itself, so a click anywhere on it counts; the Join text is a
    /// plain label with no handler of its own.
    /// </summary>
    static GameObject RoomRow(World world)
    {
        var row = new GameObject(world, "RoomListing");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(672f, 64f);
        var image = row.AddComponent(new Image { Color = RowColor });
        var button = row.AddComponent(new Button { TargetGraphic = image });
        var name = Ui.CreateLabel(row, "Name", "", 28f, TextAlignment.MiddleLeft, Color.White)
            .At(Anchors.MiddleLeft, new Vector2(24f, 0f), new Vector2(500f, 48f), Anchors.MiddleLeft);
        name.RichText = false;
        // A long name runs on past its 500-wide box on one line instead of being wrapped within a
        // row just 64 high.
        name.HorizontalOverflow = HorizontalOverflow.Overflow;
        Ui.CreateLabel(row, "Join", "Join  >", 26f, TextAlignment.MiddleRight, Accent)
            .At(Anchors.MiddleRight, new Vector2(-24f, 0f), new Vector2(140f, 48f), Anchors.MiddleRight).Bold = true;
        var listing = row.AddComponent(new RoomListing { _text = name });
        // Attached by hand because the handler belongs to the listing, which needs the name label
        // and so is created after the button.
        button.OnClick.AddListener(listing.Onclick_CreateBtn);
        return row;
    }

    static GameObject PlayerRow(World world)
    {
        var row = new GameObject(world, "PlayerListing");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(672f, 56f);
        // Player rows have no action, so their background is left out of pointer hits, unlike the
        // clickable background in RoomRow.
        row.AddComponent(new Image { Color = RowColor, RaycastTarget = false });
        var name = Ui.CreateLabel(row, "Name", "", 26f, TextAlignment.MiddleLeft, Color.White)
            .At(Anchors.MiddleLeft, new Vector2(24f, 0f), new Vector2(620f, 44f), Anchors.MiddleLeft);
        name.RichText = false;
        row.AddComponent(new PlayerListing { _text = name });
        return row;
    }
}
