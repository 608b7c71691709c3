using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content;

/// <summary>
/// The pause menu of a match, on the escape (back) key: resume, the player's settings, or leave the match.
/// Alone in a room nobody else can join (a Solo match) the menu really pauses: the match's clock, the AI,
/// every character and the sounds wait until the player resumes. Otherwise the match is online and goes on
/// meanwhile, and the menu says so instead of claiming a pause: only this player's hands are off their avatar
/// (no walking, no turning the camera). Escape again goes back a step: from the settings to the menu, from the
/// menu to the match. With no menu and no game-over screen up, the menu asks the window to hold the pointer,
/// so the mouse turns the camera without limit. When the game-over screen comes up the avatar leaves the
/// player's hands for good, as it does under the menu.
/// </summary>
public sealed class PauseMenu : Component
{
    public const int MenuSortOrder = 50;
    public const string PausedTitle = "Paused";
    public const string PausedNote = "Nobody else is in this match: it waits for you.";
    public const string OnlineTitle = "The match goes on";
    public const string OnlineNote = "The others play on while this menu is open.";

    static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    static readonly Color PanelColor = new(0.14f, 0.17f, 0.23f);
    static readonly Color Accent = new(0.96f, 0.58f, 0.16f);
    static readonly Color Secondary = new(0.26f, 0.3f, 0.38f);
    static readonly Color Muted = new(0.68f, 0.72f, 0.78f);

    readonly List<ThirdPersonInput> _heldInputs = [];
    bool _paused;
    bool _holdsTime;
    bool _heldForGameOver;
    float _timeScaleBefore = 1f;

    /// <summary>The menu itself, shown and hidden.</summary>
    public GameObject? Panel;

    /// <summary>The player's settings, opened from the menu.</summary>
    public SettingsMenu? Settings;

    /// <summary>The match controller whose <see cref="MyGameManager.Quit"/> leaves the match.</summary>
    public MyGameManager? Manager;

    /// <summary>The menu's title: "Paused" only where the match really waits.</summary>
    public Label? Title;

    /// <summary>The line under the title that says whether the match waits or goes on.</summary>
    public Label? Note;

    /// <summary>Whether the player has paused: the menu, or the settings opened from it, is up.</summary>
    public bool IsOpen => _paused;

    /// <summary>Whether the match itself waits (time stopped, sounds held): the menu is up in a Solo match.</summary>
    public bool HoldsMatch => _holdsTime;

    /// <summary>Whether the match can wait for this player: nobody else is in the room and nobody can join it.</summary>
    public bool CanHoldMatch => World.Network().CurrentRoom is { MaxPlayers: 1, PlayerCount: 1 };

    bool GameOverShown => Manager?.GOCanvas is { ActiveInHierarchy: true };

    protected override void Update()
    {
        // Someone came in after all: the match cannot wait for one player any more.
        if (_holdsTime && !CanHoldMatch)
            ShowHolding(false);
        if (!World.Input.TakeBack())
            return;
        if (Settings is { IsOpen: true })
            Settings.Close();
        else if (IsOpen)
            Resume();
        else if (!GameOverShown)
            Open();
    }

    // Through the whole match, a spell in the jail included: a cursor popping up whenever the avatar is not
    // steered would only be in the way. With touch controls the mouse stands in for a finger and stays free.
    protected override void LateUpdate()
    {
        var over = GameOverShown;
        // Once the match is over the pointer goes free to reach Leave; an avatar still in the player's hands
        // would turn the camera with every move towards the button and walk about behind the screen.
        if (over && !_heldForGameOver)
        {
            _heldForGameOver = true;
            HoldAvatar();
        }
        World.Input.PointerCaptureWanted = !_paused && !over && !World.PlayerSettings().TouchControlsInEffect;
    }

    protected override void OnDisable()
    {
        ReleaseAvatar();
        ShowHolding(false);
    }

    public void Open()
    {
        if (_paused)
            return;
        _paused = true;
        Panel?.SetActive(true);
        HoldAvatar();
        ShowHolding(CanHoldMatch);
    }

    /// <summary>Back to the match.</summary>
    public void Resume()
    {
        _paused = false;
        Settings?.Close();
        Panel?.SetActive(false);
        // A menu that was open when the match ended closes onto the game-over screen, not back into play.
        if (!_heldForGameOver)
            ReleaseAvatar();
        ShowHolding(false);
    }

    /// <summary>The player's settings, over the menu.</summary>
    public void OpenSettings()
    {
        if (Settings is null || !_paused)
            return;
        Panel?.SetActive(false);
        Settings.Open();
    }

    /// <summary>Leaves the match the way the game-over screen's Leave does.</summary>
    public void LeaveMatch()
    {
        Resume();
        Manager?.Quit();
    }

    void ShowHolding(bool hold)
    {
        Title?.Text = hold ? PausedTitle : OnlineTitle;
        Note?.Text = hold ? PausedNote : OnlineNote;
        if (hold == _holdsTime)
            return;
        _holdsTime = hold;
        var clock = World.Clock;
        if (hold)
        {
            _timeScaleBefore = clock.TimeScale;
            clock.TimeScale = 0f;
        }
        else
        {
            clock.TimeScale = _timeScaleBefore;
        }
        World.Audio().HoldAll(hold);
    }

    void HoldAvatar()
    {
        foreach (var input in World.FindObjectsOfType<ThirdPersonInput>())
        {
            if (!input.Enabled || input.GetComponent<ThirdPersonMotor>() is not { IsRemote: false } motor)
                continue;
            // Without this the avatar would keep walking on the last input it was given.
            motor.SetInput(Vector2.Zero, input.Camera?.Yaw ?? 0f);
            input.Enabled = false;
            _heldInputs.Add(input);
        }
    }

    void ReleaseAvatar()
    {
        foreach (var input in _heldInputs)
        {
            if (!input.IsDestroyed)
                input.Enabled = true;
        }
        _heldInputs.Clear();
    }

    /// <summary>A closed pause menu for the match of <paramref name="manager"/>, with the player's settings behind it.</summary>
    public static PauseMenu Create(World world, MyGameManager? manager)
    {
        var canvas = Ui.CreateCanvas(world, "PauseCanvas", MenuSortOrder).GameObject;
        var menu = canvas.AddComponent(new PauseMenu { Manager = manager });
        var panel = Ui.CreatePanel(canvas, "PauseMenu", Shade).GameObject;
        var box = Ui.CreateImage(panel, "Box", PanelColor).At(Anchors.Center, Vector2.Zero, new Vector2(620f, 444f)).GameObject;
        var title = Ui.CreateLabel(box, "Title", OnlineTitle, 44f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 22f), new Vector2(580f, 60f));
        title.Bold = true;
        var note = Ui.CreateLabel(box, "Note", OnlineNote, 24f, TextAlignment.MiddleCenter, Muted)
            .At(Anchors.TopCenter, new Vector2(0f, 84f), new Vector2(580f, 36f));
        MenuButton(box, "Resume", "Resume", menu.Resume, Accent, Ui.TextColor, 156f);
        MenuButton(box, "PauseSettings", "Settings", menu.OpenSettings, Secondary, Color.White, 248f);
        MenuButton(box, "LeaveMatch", "Leave match", menu.LeaveMatch, Secondary, Color.White, 340f);
        panel.SetActive(false);

        menu.Panel = panel;
        menu.Title = title;
        menu.Note = note;
        menu.Settings = SettingsMenu.Create(world, prefs: null, sortOrder: MenuSortOrder + 1);
        // Closing the settings goes back to the menu, not straight into the match.
        menu.Settings.Closed = () =>
        {
            if (menu._paused)
                menu.Panel?.SetActive(true);
        };
        return menu;
    }

    static void MenuButton(GameObject box, string name, string caption, Action onClick, Color color, Color textColor, float y)
    {
        var button = Ui.CreateButton(box, name, caption, onClick, color, 32f)
            .At(Anchors.TopCenter, new Vector2(0f, y), new Vector2(360f, 72f));
        var label = button.GetComponentInChildren<Label>()!;
        label.Bold = true;
        label.Color = textColor;
    }
}
