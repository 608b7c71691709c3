using System.Globalization;
using System.Numerics;
using Cagebreak.Desktop.Networking;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;

namespace Cagebreak.Desktop.Demo;

/// <summary>The demo's overlay: a title, a label the button rewrites, and a bar that fills and empties.</summary>
public sealed class DemoHud : Component
{
    Label? _status;
    Label? _connection;
    string _connectionText = "";
    Image? _bar;
    AudioSource? _sound;
    AudioClip? _blip;
    int _clicks;

    public static DemoHud Create(World world)
    {
        var canvas = Ui.CreateCanvas(world, "Demo HUD");
        var hud = canvas.GameObject.AddComponent<DemoHud>();
        hud._sound = canvas.GameObject.AddComponent<AudioSource>();
        hud._blip = Blip();

        var title = Ui.CreateLabel(canvas.GameObject, "Title", "<b>Cagebreak</b>  <color=#FFD24A>renderer demo</color>", 30f, TextAlignment.UpperLeft)
            .At(Anchors.TopLeft, new Vector2(24f, 18f), new Vector2(700f, 44f));
        title.Color = Color.White;

        hud._status = Ui.CreateLabel(canvas.GameObject, "Status", StatusText(0), 22f, TextAlignment.UpperLeft, new Color(0.95f, 0.95f, 0.95f))
            .At(Anchors.TopLeft, new Vector2(24f, 62f), new Vector2(700f, 32f));

        hud._connection = Ui.CreateLabel(canvas.GameObject, "Connection", "", 20f, TextAlignment.UpperLeft, Color.White)
            .At(Anchors.TopLeft, new Vector2(24f, 124f), new Vector2(900f, 30f));

        var back = Ui.CreateImage(canvas.GameObject, "Bar Back", new Color(0f, 0f, 0f, 0.45f))
            .At(Anchors.TopLeft, new Vector2(24f, 100f), new Vector2(300f, 14f));
        hud._bar = Ui.CreateFillBar(back.GameObject, "Bar", new Color(0.3f, 0.85f, 0.45f)).Stretched();

        Ui.CreateLabel(canvas.GameObject, "Controls", ControlsText, 18f, TextAlignment.LowerLeft, new Color(1f, 1f, 1f, 0.85f))
            .At(Anchors.BottomLeft, new Vector2(24f, -24f), new Vector2(900f, 28f));

        Ui.CreateButton(canvas.GameObject, "Press Me", "Press me", hud.OnPressed, fontSize: 22f)
            .At(Anchors.BottomRight, new Vector2(-24f, -24f), new Vector2(180f, 52f));
        return hud;
    }

    public const string ControlsText = "<b>W A S D</b> move \u00B7 <b>Shift</b> run \u00B7 <b>Space</b> jump \u00B7 <b>right mouse</b> orbit \u00B7 <b>wheel</b> zoom \u00B7 <b>Esc</b> quit";

    /// <summary>What the status label says after <paramref name="clicks"/> presses of the button.</summary>
    public static string StatusText(int clicks) => clicks switch
    {
        0 => "The button has not been pressed yet.",
        1 => "The button was pressed <b>once</b>.",
        _ => string.Create(CultureInfo.InvariantCulture, $"The button was pressed <b>{clicks}</b> times."),
    };

    public int Clicks => _clicks;

    /// <summary>The connection line as the HUD shows it (rich text), for the status the host reports.</summary>
    public static string ConnectionText(string status, ConnectionMood mood)
    {
        var colour = mood switch
        {
            ConnectionMood.Good => "#1F7A34",
            ConnectionMood.Waiting => "#9A6A00",
            _ => "#B3261E",
        };
        // Only our own words and a checked host name reach this line, so it needs no escaping.
        return $"<color={colour}>{status}</color>";
    }

    void OnPressed()
    {
        _clicks++;
        if (_status is not null)
            _status.Text = StatusText(_clicks);
        _sound?.PlayOneShot(_blip);
    }

    /// <summary>A short falling tone, so a press is heard as well as seen.</summary>
    static AudioClip Blip()
    {
        const int rate = 44100;
        var samples = new float[rate / 12];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            var fade = 1f - (i / (float)samples.Length);
            samples[i] = 0.4f * fade * fade * MathF.Sin(2f * MathF.PI * (880f - (2400f * t)) * t);
        }
        return AudioClip.FromSamples("Button Blip", samples, rate);
    }

    protected override void Update()
    {
        // The demo has no menu to go back to: Escape leaves it.
        if (World.Input.BackPressed)
            World.RequestQuit();
        if (_connection is not null && World.GetSystem<DesktopConnection>() is { } link)
        {
            var (text, mood) = link.Status;
            var line = ConnectionText(text, mood);
            if (line != _connectionText)
            {
                _connectionText = line;
                _connection.Text = line;
            }
        }
        if (_bar is not null)
            _bar.FillAmount = 0.5f + (0.5f * MathF.Sin((float)World.Clock.Time * 1.5f));
    }
}
