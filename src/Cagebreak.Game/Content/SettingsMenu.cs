/*
 * Builds the settings panel on a canvas of its own and keeps its controls in step with the world's
 * PlayerSettings. The button handlers only write to those settings; the Changed event then leads
 * to Refresh, which redraws every row from the stored values. The component sits on the canvas and
 * hides just its child Panel, so it stays subscribed while the menu is closed. Create returns a
 * closed menu, and its caller may set Closed to hear when it shuts, as PauseMenu does to bring its
 * own panel back.
 */
using System.Globalization;
using System.Numerics;
using Cagebreak.Game.App;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.UI;

namespace Cagebreak.Game.Content;

/// <summary>
/// The settings menu: on the start screen the app's buttons (share, rate, privacy policy, quit) and the
/// player's own settings below them; in a match (from the pause menu) the player's settings alone. Every
/// change is stored at once and takes effect at once.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>
    /// The default order, used when Create is given none. The pause menu passes its own order plus
    /// one, 50 + 1 = 51, which is enough to lie over it.
    /// </summary>
    public const int MenuSortOrder = 100;
    /// <summary>
    /// Steps are in percentage points: volume 80 goes to 90 or 70. No limit is checked in this
    /// class, and the label shows whatever the setting holds afterwards.
    /// </summary>
    public const int VolumeStep = 10;
    public const int SensitivityStep = 25;
    public const int RenderScaleStep = 10;

    static readonly Color Shade = new(0f, 0f, 0f, 0.72f);
    static readonly Color PanelColor = new(0.14f, 0.17f, 0.23f);
    static readonly Color Accent = new(0.96f, 0.58f, 0.16f);
    static readonly Color Secondary = new(0.26f, 0.3f, 0.38f);
    static readonly Color Divider = new(0.3f, 0.34f, 0.42f);

    const float BoxWidth = 760f;
    // Seven rows under the app's buttons still leave the box inside a 720-pixel-high window.
    const float RowHeight = 48f;
    /// <summary>
    /// Distance from the top of one row to the next: 48 of row and 8 of gap.
    /// </summary>
    const float RowPitch = 56f;

    /// <summary>The menu itself, shown and hidden.</summary>
    public GameObject? Panel;
    public Label? VolumeValue;
    public Label? SensitivityValue;
    public Button? InvertLookButton;
    public Button? FullscreenButton;
    public Button? TouchControlsButton;
    public Label? RenderScaleValue;
    public Button? RenderScaleDownButton;
    public Button? RenderScaleUpButton;
    public Button? GraphicsButton;

    /// <summary>Called when the menu closes (the pause menu comes back).</summary>
    public Action? Closed;

    /// <summary>
    /// Asks for the panel's state in the hierarchy, so a menu whose canvas is switched off counts
    /// as closed too, as does one still being built, whose Panel is null.
    /// </summary>
    public bool IsOpen => Panel is { ActiveInHierarchy: true };

    PlayerSettings Settings => World.PlayerSettings();

    public void Open()
    {
        Panel?.SetActive(true);
        // The value labels are built empty and the toggles all say Off, after the component was
        // added, so this fills them in before the player reads them.
        Refresh();
    }

    public void Close()
    {
        // Without this check Closed would also fire for a menu that was not open: PauseMenu.Resume
        // calls Close every time, whether or not the settings are up.
        if (!IsOpen)
            return;
        Panel?.SetActive(false);
        // Runs after the panel is hidden, so the callback already finds IsOpen false and can show
        // another panel in its place.
        Closed?.Invoke();
    }

    public void VolumeDown() => Settings.MasterVolumePercent -= VolumeStep;

    public void VolumeUp() => Settings.MasterVolumePercent += VolumeStep;

    public void SensitivityDown() => Settings.LookSensitivityPercent -= SensitivityStep;

    public void SensitivityUp() => Settings.LookSensitivityPercent += SensitivityStep;

    public void RenderScaleDown() => StepRenderScale(-RenderScaleStep);

    public void RenderScaleUp() => StepRenderScale(RenderScaleStep);

    // The command line's scale holds for the session, so the stepper stays still (its buttons are off too).
    void StepRenderScale(int step)
    {
        // With no override, a stored 80 becomes 90 on a step up. With one, the stored value is
        // left alone, so it is unchanged for a session without the override.
        if (Settings.RenderScaleOverride is null)
            Settings.RenderScalePercent += step;
    }

    public void ToggleInvertLook() => Settings.InvertLook = !Settings.InvertLook;

    public void ToggleFullscreen() => Settings.Fullscreen = !Settings.Fullscreen;

    public void ToggleTouchControls()
    {
        // Same rule as for the render scale: a forced value must not alter the stored choice.
        if (Settings.TouchControlsOverride is null)
            Settings.TouchControls = !Settings.TouchControls;
    }

    public void ToggleGraphics() =>
        Settings.GraphicsQuality = Settings.GraphicsQuality == GraphicsQuality.High ? GraphicsQuality.Low : GraphicsQuality.High;

    protected override void OnEnable()
    {
        // Paired with OnDisable; without the removal there, the settings would go on calling a
        // menu that is no longer in use. Create adds the component before any control exists, so a
        // Refresh this early may meet null fields, which is why it tolerates them.
        Settings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable() => Settings.Changed -= Refresh;

    /// <summary>Shows the stored values.</summary>
    public void Refresh()
    {
        var s = Settings;
        VolumeValue?.Text = s.MasterVolumePercent.ToString(CultureInfo.InvariantCulture) + "%";
        SensitivityValue?.Text = s.LookSensitivityPercent.ToString(CultureInfo.InvariantCulture) + "%";
        ShowToggle(InvertLookButton, s.InvertLook, "On", "Off");
        ShowToggle(FullscreenButton, s.Fullscreen, "On", "Off");
        // The override wins over the stored value: with 100 stored and 50 forced, the label reads
        // 50% and both step buttons are off.
        RenderScaleValue?.Text = (s.RenderScaleOverride ?? s.RenderScalePercent).ToString(CultureInfo.InvariantCulture) + "%";
        RenderScaleDownButton?.Interactable = s.RenderScaleOverride is null;
        RenderScaleUpButton?.Interactable = s.RenderScaleOverride is null;
        ShowToggle(GraphicsButton, s.GraphicsQuality == GraphicsQuality.High, "High", "Low");
        // An override of false counts as forced too, so the test is for null and not for true. The
        // other branch turns the button on again, since Refresh may run after the override has
        // gone.
        if (s.TouchControlsOverride is { } forced)
        {
            ShowToggle(TouchControlsButton, forced, "On (--touch)", "Off");
            TouchControlsButton?.Interactable = false;
        }
        else
        {
            ShowToggle(TouchControlsButton, s.TouchControls, "On", "Off");
            TouchControlsButton?.Interactable = true;
        }
    }

    /// <summary>
    /// Shows the state by colour as well as by text: orange face with the standard text colour for
    /// on, grey-blue face with white text for off. A missing button, face image or label is
    /// skipped.
    /// </summary>
    static void ShowToggle(Button? button, bool on, string onText, string offText)
    {
        if (button is null)
            return;
        if (button.TargetGraphic is Image face)
            face.Color = on ? Accent : Secondary;
        if (button.GetComponentInChildren<Label>() is { } label)
        {
            label.Text = on ? onText : offText;
            label.Color = on ? Ui.TextColor : Color.White;
        }
    }

    /// <summary>
    /// Builds a closed settings menu on a canvas of its own. With <paramref name="prefs"/> it carries the app's
    /// buttons (the start screen); without, the player's settings alone (the match).
    /// </summary>
    public static SettingsMenu Create(World world, Prefs? prefs, int sortOrder = MenuSortOrder)
    {
        var canvas = Ui.CreateCanvas(world, "SettingsCanvas", sortOrder).GameObject;
        var menu = canvas.AddComponent<SettingsMenu>();
        var panel = Ui.CreatePanel(canvas, "SettingsMenu", Shade).GameObject;

        // Must equal the number of rows added below, since it sets the box's height. With the
        // app's buttons that is 196 + 7 × 56 + 112 = 700, and 604 without; an eighth row would
        // make it 756, too tall for 720.
        var rows = 7;
        // Without the app's buttons the rows move up to 100, where those buttons would be. With
        // them, the buttons fill 100 to 156, the divider lies at 178 and the rows start at 196.
        var top = prefs is null ? 100f : 196f;
        var boxHeight = top + (rows * RowPitch) + 112f;
        var box = Ui.CreateImage(panel, "Box", PanelColor).At(Anchors.Center, Vector2.Zero, new Vector2(BoxWidth, boxHeight)).GameObject;
        var title = Ui.CreateLabel(box, "Title", "Settings", 44f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopCenter, new Vector2(0f, 22f), new Vector2(BoxWidth - 60f, 60f));
        title.Bold = true;

        if (prefs is not null)
        {
            (string Name, string Caption, Action Click)[] app =
            [
                ("Share", "Share", prefs.SharebtnClick),
                ("Rate", "Rate", prefs.RatebtnClick),
                ("Policy", "Privacy", prefs.PolicybtnClick),
                ("QuitGame", "Quit", prefs.QuitBtnClick),
            ];
            const float width = 160f;
            const float gap = 16f;
            // Centres four buttons 176 apart: their middles fall at -264, -88, 88 and 264. Another
            // number of buttons needs another factor, half of the count less one.
            var x = -1.5f * (width + gap);
            foreach (var (name, caption, click) in app)
            {
                SecondaryButton(box, name, caption, click, 26f).At(Anchors.TopCenter, new Vector2(x, 100f), new Vector2(width, 56f));
                x += width + gap;
            }
            Ui.CreateImage(box, "Divider", Divider).At(Anchors.TopCenter, new Vector2(0f, 178f), new Vector2(BoxWidth - 80f, 2f)).RaycastTarget = false;
        }

        var y = top;
        menu.VolumeValue = StepperRow(box, "Volume", "Master volume", y, menu.VolumeDown, menu.VolumeUp);
        y += RowPitch;
        menu.SensitivityValue = StepperRow(box, "Sensitivity", "Look sensitivity", y, menu.SensitivityDown, menu.SensitivityUp);
        y += RowPitch;
        menu.InvertLookButton = ToggleRow(box, "InvertLook", "Invert look", y, menu.ToggleInvertLook);
        y += RowPitch;
        menu.FullscreenButton = ToggleRow(box, "Fullscreen", "Fullscreen", y, menu.ToggleFullscreen);
        y += RowPitch;
        menu.TouchControlsButton = ToggleRow(box, "TouchControls", "Touch controls", y, menu.ToggleTouchControls);
        y += RowPitch;
        menu.RenderScaleValue = StepperRow(box, "RenderScale", "Render scale", y, menu.RenderScaleDown, menu.RenderScaleUp);
        // StepperRow returns just the value label, so its buttons are looked up by the names it
        // builds, the row's name plus Down or Up. If the row is renamed without these strings, the
        // fields stay null and Refresh no longer greys the buttons out.
        menu.RenderScaleDownButton = box.Transform.Find("RenderScaleDown")?.GameObject.GetComponent<Button>();
        menu.RenderScaleUpButton = box.Transform.Find("RenderScaleUp")?.GameObject.GetComponent<Button>();
        y += RowPitch;
        menu.GraphicsButton = ToggleRow(box, "Graphics", "Graphics", y, menu.ToggleGraphics);

        var close = Ui.CreateButton(box, "CloseSettings", "Close", menu.Close, Accent, 30f)
            .At(Anchors.BottomCenter, new Vector2(0f, -28f), new Vector2(240f, 64f));
        close.GetComponentInChildren<Label>()!.Bold = true;

        // Set before the menu is handed out, since Open, Close and IsOpen all work through it.
        menu.Panel = panel;
        panel.SetActive(false);
        return menu;
    }

    static Label RowCaption(GameObject box, string name, string caption, float y) =>
        Ui.CreateLabel(box, name + "Caption", caption, 28f, TextAlignment.MiddleLeft, Color.White)
            .At(Anchors.TopLeft, new Vector2(50f, y), new Vector2(360f, RowHeight));

    /// <summary>
    /// Measured from the box's right edge, Up covers 50 to 110, the value 116 to 246 and Down 246
    /// to 306. Together that is 256, the width of a ToggleRow button, so both kinds of row line up.
    /// </summary>
    static Label StepperRow(GameObject box, string name, string caption, float y, Action down, Action up)
    {
        RowCaption(box, name, caption, y);
        SecondaryButton(box, name + "Down", "\u2013", down, 32f).At(Anchors.TopRight, new Vector2(-246f, y), new Vector2(60f, RowHeight));
        var value = Ui.CreateLabel(box, name + "Value", "", 28f, TextAlignment.MiddleCenter, Color.White)
            .At(Anchors.TopRight, new Vector2(-116f, y), new Vector2(130f, RowHeight));
        value.Bold = true;
        SecondaryButton(box, name + "Up", "+", up, 32f).At(Anchors.TopRight, new Vector2(-50f, y), new Vector2(60f, RowHeight));
        return value;
    }

    static Button ToggleRow(GameObject box, string name, string caption, float y, Action toggle)
    {
        RowCaption(box, name, caption, y);
        // The Off caption and grey-blue face are just a start; Refresh sets the real state through
        // ShowToggle.
        var button = Ui.CreateButton(box, name + "Toggle", "Off", toggle, Secondary, 26f)
            .At(Anchors.TopRight, new Vector2(-50f, y), new Vector2(256f, RowHeight));
        button.GetComponentInChildren<Label>()!.Bold = true;
        return button;
    }

    static Button SecondaryButton(GameObject parent, string name, string caption, Action onClick, float fontSize)
    {
        var button = Ui.CreateButton(parent, name, caption, onClick, Secondary, fontSize);
        button.GetComponentInChildren<Label>()!.Color = Color.White;
        return button;
    }
}
