using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Cagebreak.Platform.Services;

namespace Cagebreak.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
sealed record DesktopOptions
{
    public string? DataDirectory { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Frames drawn before the screenshot is written.</summary>
    public int AfterFrames { get; init; } = DesktopCommandLine.DefaultAfterFrames;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    /// <summary>The 3-D scene's size as a percentage of the window's for this session; null keeps the stored setting.</summary>
    public int? RenderScalePercent { get; init; }

    /// <summary>When set, runs this many frames uncapped, prints frame-time figures and exits.</summary>
    public int? BenchmarkFrames { get; init; }

    /// <summary>The room server to play on; null starts one inside the program.</summary>
    public ServerAddress? ServerAddress { get; init; }

    /// <summary>A remote settings document (JSON) for the built-in server to hand out.</summary>
    public string? RemoteSettingsPath { get; init; }

    /// <summary>Runs the renderer demo scene instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>The ad game id of the start screen; null keeps the ad service's own.</summary>
    public string? AdsStartScreenGameId { get; init; }

    /// <summary>The ad game id of the match; null keeps the ad service's own.</summary>
    public string? AdsMatchGameId { get; init; }

    /// <summary>A script of timed input steps to play instead of the keyboard and mouse (tests, demos).</summary>
    public string? InputScriptPath { get; init; }

    /// <summary>Plays with the on-screen joystick and look pad, as on a phone, instead of keys and mouse.</summary>
    public bool Touch { get; init; }

    /// <summary>The graphics quality to play with and keep with the preferences; null keeps the stored one.</summary>
    public Platform.Services.GraphicsQuality? Quality { get; init; }

    /// <summary>With <see cref="Bot"/>: no window, no sound, frames on a fixed step as fast as they go.</summary>
    public bool Headless { get; init; }

    /// <summary>A bot plays one match and the program prints its summary (see <c>Bots/</c>).</summary>
    public bool Bot { get; init; }

    public Bots.BotRunOptions BotRun { get; init; } = new();

    /// <summary>A WAV file that receives the game's mixed sound instead of the sound device (a hidden aid for measuring it).</summary>
    public string? RecordAudioPath { get; init; }
}

/// <summary>The desktop program's options, parsed with the standard .NET command-line conventions.</summary>
sealed class DesktopCommandLine
{
    public const int DefaultAfterFrames = 30;
    const int MinSide = 64;
    const int MaxSide = 16384;
    const int MaxGameIdLength = 64;

    readonly Option<string?> _dataDir = new("--data-dir")
    {
        Description = "Folder of save files and preferences",
        HelpName = "DIR",
    };

    readonly Option<string?> _screenshot = new("--screenshot")
    {
        Description = "Write a PNG of one frame to FILE, then exit",
        HelpName = "FILE",
        CustomParser = ParseScreenshot,
    };

    // Hidden: a measuring aid for machines without a sound card, not a player's option.
    readonly Option<string?> _recordAudio = new("--record-audio")
    {
        Description = "Mix the game's sound into the WAV file FILE instead of playing it",
        HelpName = "FILE",
        Hidden = true,
        CustomParser = ParseRecording,
    };

    readonly Option<int?> _afterFrames = new("--after-frames")
    {
        Description = $"Frames to draw before the screenshot (default {DefaultAfterFrames})",
        HelpName = "N",
        CustomParser = r => ParsePositive(r, "--after-frames"),
    };

    readonly Option<(int Width, int Height)?> _size = new("--size")
    {
        Description = "Window size in pixels, e.g. 1280x720",
        HelpName = "WxH",
        CustomParser = ParseSize,
    };

    readonly Option<bool> _fullscreen = new("--fullscreen")
    {
        Description = "Fill the screen",
    };

    readonly Option<int?> _renderScale = new("--render-scale")
    {
        Description = "Draw the 3-D scene at this share of the window's size and stretch it to fit, 0.5 to 1 (default: the settings menu's, 1)",
        HelpName = "SCALE",
        CustomParser = ParseRenderScale,
    };

    readonly Option<int?> _benchmarkFrames = new("--benchmark-frames")
    {
        Description = "Run N frames uncapped, print frame times and exit",
        HelpName = "N",
        Hidden = true,
        CustomParser = r => ParsePositive(r, "--benchmark-frames"),
    };

    readonly Option<string?> _inputScript = new("--input-script")
    {
        Description = "Play the timed input steps of FILE instead of the keyboard and mouse, 1/60 s a frame",
        HelpName = "FILE",
        Hidden = true,
    };

    readonly Option<ServerAddress?> _server = new("--server")
    {
        Description = "Play on the room server at HOST:PORT instead of the built-in one",
        HelpName = "HOST:PORT",
        CustomParser = ParseServer,
    };

    readonly Option<string?> _remoteSettings = new("--remote-settings")
    {
        Description = "JSON file of remote settings for the built-in server",
        HelpName = "FILE",
    };

    readonly Option<bool> _demo = new("--demo")
    {
        Description = "Show the renderer demo scene instead of the game",
    };

    readonly Option<string?> _adsStartId = new("--ads-start-id")
    {
        Description = "Ad game id of the start screen",
        HelpName = "ID",
        CustomParser = r => ParseGameId(r, "--ads-start-id"),
    };

    readonly Option<string?> _adsMatchId = new("--ads-match-id")
    {
        Description = "Ad game id of the match",
        HelpName = "ID",
        CustomParser = r => ParseGameId(r, "--ads-match-id"),
    };

    readonly Option<bool> _touch = new("--touch")
    {
        Description = "Play with the on-screen joystick and look pad instead of keyboard and mouse",
    };

    readonly Option<Platform.Services.GraphicsQuality?> _quality = new("--quality")
    {
        Description = "Graphics quality, high (lights, shadows, effects) or low (plain shapes, for a slow machine); kept for later runs",
        HelpName = "high|low",
        CustomParser = ParseQuality,
    };

    readonly Option<bool> _headless = new("--headless")
    {
        Description = "Run without a window or sound (with --bot)",
    };

    readonly Option<bool> _bot = new("--bot")
    {
        Description = "A bot plays one match and prints a one-line JSON summary (with --headless)",
    };

    readonly Option<Cagebreak.Bots.BotMode?> _botMode = new("--bot-mode")
    {
        Description = "The quick match the bot plays: solo, duos or squad (default solo)",
        HelpName = "MODE",
        CustomParser = Bots.BotRunOptions.ParseMode,
    };

    readonly Option<int?> _botSeed = new("--bot-seed")
    {
        Description = "Seed of the bot's choices and its world's random numbers (default 1)",
        HelpName = "N",
        CustomParser = Bots.BotRunOptions.ParseSeed,
    };

    readonly Option<float?> _botTimeout = new("--bot-timeout")
    {
        Description = $"Seconds of game time after which the bot gives up (default {Cagebreak.Bots.BotOptions.DefaultTimeoutSeconds:0})",
        HelpName = "SECONDS",
        CustomParser = Bots.BotRunOptions.ParseTimeout,
    };

    /// <summary>
    /// Parses <paramref name="args"/> and runs <paramref name="run"/> with the options; help, version and
    /// errors (with usage) are handled the standard way. Returns the process exit code.
    /// </summary>
    public int Invoke(string[] args, Func<DesktopOptions, int> run)
    {
        var root = Build();
        root.SetAction(result => run(Read(result)));
        return root.Parse(args).Invoke();
    }

    public RootCommand Build()
    {
        var root = new RootCommand("Cagebreak: survive, find the keys, break out.")
        {
            _dataDir, _screenshot, _afterFrames, _size, _fullscreen, _renderScale, _server, _remoteSettings, _adsStartId, _adsMatchId, _touch,
            _quality, _demo, _benchmarkFrames, _inputScript, _headless, _bot, _botMode, _botSeed, _botTimeout, _recordAudio,
        };
        root.Validators.Add(result =>
        {
            if (result.GetResult(_afterFrames) is { Implicit: false } && result.GetResult(_screenshot) is null)
                result.AddError("--after-frames only applies together with --screenshot.");
            if (result.GetResult(_remoteSettings) is { Implicit: false } && result.GetResult(_server) is { Implicit: false })
                result.AddError("--remote-settings configures the built-in server, which --server replaces: give one or the other.");
            if (result.GetResult(_inputScript) is { Implicit: false })
            {
                // The script writes its own screenshots and keeps its own frame count.
                foreach (var other in new Option[] { _screenshot, _benchmarkFrames })
                {
                    if (result.GetResult(other) is { Implicit: false })
                        result.AddError($"--input-script runs on its own clock and takes its own screenshots: {other.Name} does not go with it.");
                }
            }
            Bots.BotRunOptions.Validate(result, _headless, _bot, [_botMode, _botSeed, _botTimeout],
                [_screenshot, _afterFrames, _size, _fullscreen, _renderScale, _benchmarkFrames, _inputScript, _demo, _touch, _quality]);
            if (result.GetResult(_demo) is { Implicit: false })
            {
                foreach (var gameOnly in new Option[] { _adsStartId, _adsMatchId, _touch })
                {
                    if (result.GetResult(gameOnly) is { Implicit: false })
                        result.AddError($"{gameOnly.Name} applies to the game, not to the renderer demo (--demo).");
                }
            }
        });
        return root;
    }

    public DesktopOptions Read(ParseResult result)
    {
        var (width, height) = result.GetValue(_size) ?? (1280, 720);
        return new DesktopOptions
        {
            DataDirectory = result.GetValue(_dataDir),
            ScreenshotPath = result.GetValue(_screenshot),
            AfterFrames = result.GetValue(_afterFrames) ?? DefaultAfterFrames,
            Width = width,
            Height = height,
            Fullscreen = result.GetValue(_fullscreen),
            RenderScalePercent = result.GetValue(_renderScale),
            BenchmarkFrames = result.GetValue(_benchmarkFrames),
            ServerAddress = result.GetValue(_server),
            RemoteSettingsPath = result.GetValue(_remoteSettings),
            Demo = result.GetValue(_demo),
            AdsStartScreenGameId = result.GetValue(_adsStartId),
            AdsMatchGameId = result.GetValue(_adsMatchId),
            Touch = result.GetValue(_touch),
            Quality = result.GetValue(_quality),
            InputScriptPath = result.GetValue(_inputScript),
            Headless = result.GetValue(_headless),
            Bot = result.GetValue(_bot),
            RecordAudioPath = result.GetValue(_recordAudio),
            BotRun = new Bots.BotRunOptions
            {
                Mode = result.GetValue(_botMode) ?? Cagebreak.Bots.BotMode.Solo,
                Seed = result.GetValue(_botSeed) ?? 1,
                TimeoutSeconds = result.GetValue(_botTimeout) ?? Cagebreak.Bots.BotOptions.DefaultTimeoutSeconds,
            },
        };
    }

    static Platform.Services.GraphicsQuality? ParseQuality(ArgumentResult result)
    {
        var text = Single(result) ?? "";
        switch (text.ToLowerInvariant())
        {
            case "high":
                return Platform.Services.GraphicsQuality.High;
            case "low":
                return Platform.Services.GraphicsQuality.Low;
            default:
                result.AddError($"--quality expects high or low, not '{text}'.");
                return null;
        }
    }

    /// <summary>"1280x720" (or "1280X720") within sane bounds; null when it is not one.</summary>
    public static (int Width, int Height)? TryParseSize(string text)
    {
        var parts = text.Trim().Split('x', 'X');
        if (parts.Length != 2)
            return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            return null;
        if (w is < MinSide or > MaxSide || h is < MinSide or > MaxSide)
            return null;
        return (w, h);
    }

    static (int Width, int Height)? ParseSize(ArgumentResult result)
    {
        var text = Single(result);
        if (text is null)
            return null;
        var parsed = TryParseSize(text);
        if (parsed is null)
            result.AddError($"--size expects WIDTHxHEIGHT in pixels, each {MinSide} to {MaxSide} (e.g. 1280x720), not '{text}'.");
        return parsed;
    }

    /// <summary>A fraction of 0.5 to 1 (a dot for the decimals, whatever the locale), as the percentage the settings keep.</summary>
    public static int? TryParseRenderScale(string text)
    {
        if (!double.TryParse(text.Trim(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var scale))
            return null;
        var percent = (int)Math.Round(scale * 100);
        return percent is >= PlayerSettings.MinRenderScalePercent and <= PlayerSettings.MaxRenderScalePercent ? percent : null;
    }

    static int? ParseRenderScale(ArgumentResult result)
    {
        var text = Single(result);
        if (text is null)
            return null;
        var parsed = TryParseRenderScale(text);
        if (parsed is null)
            result.AddError($"--render-scale expects a share of the window's size from {PlayerSettings.MinRenderScalePercent / 100.0:0.0#} to {PlayerSettings.MaxRenderScalePercent / 100.0:0.0#} (e.g. 0.75), not '{text}'.");
        return parsed;
    }

    static ServerAddress? ParseServer(ArgumentResult result)
    {
        var text = Single(result);
        if (text is null)
            return null;
        var parsed = ServerAddress.TryParse(text);
        if (parsed is null)
            result.AddError($"--server expects HOST:PORT with a host name or address and a port from 1 to 65535 (e.g. 127.0.0.1:5055 or [::1]:5055), not '{text}'.");
        return parsed;
    }

    static string? ParseRecording(ArgumentResult result) => ParseFile(result, "--record-audio", ".wav", "WAV");

    static string? ParseScreenshot(ArgumentResult result) => ParseFile(result, "--screenshot", ".png", "PNG");

    /// <summary>A path whose extension says the kind of file <paramref name="option"/> writes.</summary>
    static string? ParseFile(ArgumentResult result, string option, string extension, string kind)
    {
        var text = Single(result);
        if (text is null)
            return null;
        if (!string.Equals(Path.GetExtension(text), extension, StringComparison.OrdinalIgnoreCase))
        {
            result.AddError($"{option} writes {kind} files: give a path ending in {extension}, not '{text}'.");
            return null;
        }
        return text;
    }

    /// <summary>
    /// A game id as the ad providers hand them out: letters, digits, '-', '_' and '.', nothing that could
    /// turn into markup or a path where the id is shown or logged.
    /// </summary>
    public static bool IsGameId(string text) =>
        text.Length is > 0 and <= MaxGameIdLength && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    static string? ParseGameId(ArgumentResult result, string name)
    {
        var text = Single(result);
        if (text is null)
            return null;
        if (!IsGameId(text))
        {
            result.AddError($"{name} expects an ad game id of 1 to {MaxGameIdLength} letters, digits, '-', '_' or '.', not '{text}'.");
            return null;
        }
        return text;
    }

    static int? ParsePositive(ArgumentResult result, string name)
    {
        var text = Single(result);
        if (text is null)
            return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
        {
            result.AddError($"{name} expects a whole number of frames of at least 1, not '{text}'.");
            return null;
        }
        return n;
    }

    static string? Single(ArgumentResult result) => result.Tokens.Count == 1 ? result.Tokens[0].Value : null;
}
