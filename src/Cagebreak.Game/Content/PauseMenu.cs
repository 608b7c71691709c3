using System.Numerics;
using Cagebreak.Game.Match;
using Cagebreak.Platform.Characters;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content;

/// <summary>
/// The pause menu of a match, on the escape (back) key: resume, the player's settings, or leave the match.
/// The match is online and goes on meanwhile; only this player's hands are off their avatar (no walking, no
/// turning the camera) until they resume. Escape again goes back a step: from the settings to the menu, from
/// the menu to the match.
/// </summary>
public sealed class PauseMenu : Component
{
    public const int MenuSortOrder = 50;

    static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    static readonly Color PanelColor = new(0.14f, 0.17f, 0.23f);
    static readonly Color Accent = new(0.96f, 0.58f, 0.16f);
    static readonly Color Secondary = new(0.26f, 0.3f, 0.38f);

    readonly List<ThirdPersonInput> _heldInputs = [];
    bool _paused;

    /// <summary>The menu itself, shown and hidden.</summary>
    public GameObject? Panel;

    /// <summary>The player's settings, opened from the menu.</summary>
    public SettingsMenu? Settings;

    /// <summary>The match controller whose <see cref="MyGameManager.Quit"/> leaves the match.</summary>
    public MyGameManager? Manager;

    /// <summary>Whether the player has paused: the menu, or the settings opened from it, is up.</summary>
    public bool IsOpen => _paused;

    protected override void Update()
    {
        if (!World.Input.BackPressed)
            return;
        if (Settings is { IsOpen: true })
            Settings.Close();
        else if (IsOpen)
            Resume();
        else
            Open();
    }

    protected override void OnDisable() => ReleaseAvatar();

    public void Open()
    {
        if (_paused)
            return;
        _paused = true;
        Panel?.SetActive(true);
        HoldAvatar();
    }

    /// <summary>Back to the match.</summary>
    public void Resume()
    {
        _paused = false;
        Settings?.Close();
        Panel?.SetActive(false);
        ReleaseAvatar();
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
        var box = Ui.CreateImage(panel, "Box", PanelColor).At(Anchors.Center, Vector2.Zero, new Vector2(520f, 404f)).GameObject;
        var title = Ui.CreateLabel(box, "Title", "Paused", 48f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 26f), new Vector2(460f, 64f));
        title.Bold = true;
        MenuButton(box, "Resume", "Resume", menu.Resume, Accent, Ui.TextColor, 116f);
        MenuButton(box, "PauseSettings", "Settings", menu.OpenSettings, Secondary, Color.White, 208f);
        MenuButton(box, "LeaveMatch", "Leave match", menu.LeaveMatch, Secondary, Color.White, 300f);
        panel.SetActive(false);

        menu.Panel = panel;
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
