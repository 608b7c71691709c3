/*
 * Checks the desktop program's command line in process: the size and server address parsers on
 * their own, then whole lines through the Parse helper, then the refusal and help output of the
 * real command. Parse builds a fresh DesktopCommandLine for each call, collects the error messages
 * and reads the options only when there are none. Accepted lines are therefore tested as no errors
 * plus expected values, and refused lines by a fragment of a message. No window is opened and no
 * files are needed, as paths are compared only as text.
 */
using System.CommandLine;

namespace Cagebreak.Desktop.Tests.CommandLine;

public sealed class DesktopCommandLineTests
{
    /// <summary>
    /// Either case of the x separates the numbers and blanks around the whole text are dropped.
    /// Both bounds are inclusive: 64 and 16384 still pass.
    /// </summary>
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("800X600", 800, 600)]
    [InlineData(" 1920x1080 ", 1920, 1080)]
    [InlineData("64x64", 64, 64)]
    [InlineData("16384x16384", 16384, 16384)]
    public void A_size_within_bounds_is_read_as_width_and_height(string text, int width, int height) =>
        Assert.Equal((width, height), DesktopCommandLine.TryParseSize(text));

    /// <summary>
    /// 63 and 16385 lie one step outside the bounds. 99999999999 does not fit an int, so the parser
    /// has to return null for it instead of throwing. Signs, fractions and a blank inside a number
    /// are refused even where the value would otherwise be in range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("1280x720x3")]
    [InlineData("-1280x720")]
    [InlineData("+1280x720")]
    [InlineData("1280.5x720")]
    [InlineData("1 280x720")]
    [InlineData("63x720")]
    [InlineData("1280x16385")]
    [InlineData("0x0")]
    [InlineData("99999999999x720")]
    [InlineData("1280*720")]
    public void A_size_that_is_malformed_or_out_of_bounds_is_refused(string text) =>
        Assert.Null(DesktopCommandLine.TryParseSize(text));

    [Fact]
    public void No_arguments_give_the_default_window()
    {
        var options = Parse([], out var errors);
        Assert.Empty(errors);
        Assert.Equal(1280, options.Width);
        Assert.Equal(720, options.Height);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.BenchmarkFrames);
        Assert.Null(options.ServerAddress);
        // Compared with the constant, so the default can change without touching this test.
        Assert.Equal(DesktopCommandLine.DefaultAfterFrames, options.AfterFrames);
        // The game, on the keyboard, with the ad service's own ids.
        Assert.False(options.Demo);
        Assert.False(options.Touch);
        // The stored graphics quality stays as it is.
        Assert.Null(options.Quality);
        Assert.Null(options.AdsStartScreenGameId);
        Assert.Null(options.AdsMatchGameId);
    }

    [Fact]
    public void Every_option_is_read_into_the_options()
    {
        // One line carries many options at once, which also proves that they do not exclude each
        // other. The capitals in shot.PNG and LOW show that the file ending and the quality name
        // ignore case, while the path keeps its spelling.
        var options = Parse(
            ["--data-dir", "saves", "--screenshot", "shot.PNG", "--after-frames", "12", "--size", "640x480", "--fullscreen",
             "--server", "example.org:7000", "--ads-start-id", "1234567", "--ads-match-id", "house_match.2", "--touch", "--quality", "LOW"],
            out var errors);
        Assert.Empty(errors);
        Assert.Equal("saves", options.DataDirectory);
        Assert.Equal("shot.PNG", options.ScreenshotPath);
        Assert.Equal(12, options.AfterFrames);
        Assert.Equal((640, 480), (options.Width, options.Height));
        Assert.True(options.Fullscreen);
        Assert.Equal(new ServerAddress("example.org", 7000), options.ServerAddress);
        // Stays null because --remote-settings cannot be combined with the --server given here; it
        // gets a line of its own below.
        Assert.Null(options.RemoteSettingsPath);
        Assert.Equal(("1234567", "house_match.2"), (options.AdsStartScreenGameId, options.AdsMatchGameId));
        Assert.True(options.Touch);
        Assert.Equal(Platform.Services.GraphicsQuality.Low, options.Quality);
        Assert.False(options.Demo);
        // The second quality name is parsed separately, and errors is overwritten by this call, so
        // the check after it covers this line only.
        Assert.Equal(Platform.Services.GraphicsQuality.High, Parse(["--quality", "high"], out errors).Quality);
        Assert.Empty(errors);

        // The demo refuses several options of the game, but a server address is not one of them.
        Assert.True(Parse(["--demo", "--server", "example.org:7000"], out errors).Demo);
        Assert.Empty(errors);

        // An input script goes together with --remote-settings, although it excludes --screenshot
        // and --benchmark-frames.
        var scripted = Parse(["--input-script", "flow.txt", "--remote-settings", "settings.json"], out errors);
        Assert.Empty(errors);
        Assert.Equal("flow.txt", scripted.InputScriptPath);

        var builtIn = Parse(["--remote-settings", "settings.json"], out errors);
        Assert.Empty(errors);
        Assert.Null(builtIn.ServerAddress);
        Assert.Equal("settings.json", builtIn.RemoteSettingsPath);

        // Recording sound is accepted for a headless bot, unlike the options that need a window.
        // The ending .WAV passes in capitals.
        var recorded = Parse(["--headless", "--bot", "--record-audio", "match.WAV"], out errors);
        Assert.Empty(errors);
        Assert.Equal("match.WAV", recorded.RecordAudioPath);
    }

    /// <summary>
    /// Each row has one thing wrong, and the fragment names the option at fault, so a refusal for
    /// some other reason does not pass. The long ad id has 65 digits and is refused for its length,
    /// since 1234567 is accepted elsewhere. The last row is an option the command does not define,
    /// which the parser itself reports by name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "huge" }, "--size expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "10x10" }, "--size expects WIDTHxHEIGHT")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "give a path ending in .png")]
    [InlineData(new[] { "--screenshot", "shot" }, "give a path ending in .png")]
    [InlineData(new[] { "--record-audio", "match.mp3" }, "give a path ending in .wav")]
    [InlineData(new[] { "--screenshot", "a.png", "--after-frames", "0" }, "--after-frames expects a whole number")]
    [InlineData(new[] { "--screenshot", "a.png", "--after-frames", "-3" }, "--after-frames expects a whole number")]
    [InlineData(new[] { "--screenshot", "a.png", "--after-frames", "ten" }, "--after-frames expects a whole number")]
    [InlineData(new[] { "--after-frames", "5" }, "--after-frames only applies together with --screenshot")]
    [InlineData(new[] { "--benchmark-frames", "0" }, "--benchmark-frames expects a whole number")]
    [InlineData(new[] { "--server", "localhost" }, "--server expects HOST:PORT")]
    [InlineData(new[] { "--server", "localhost:0" }, "--server expects HOST:PORT")]
    [InlineData(new[] { "--server", "localhost:65536" }, "--server expects HOST:PORT")]
    [InlineData(new[] { "--server", ":5055" }, "--server expects HOST:PORT")]
    [InlineData(new[] { "--server", "host name:5055" }, "--server expects HOST:PORT")]
    [InlineData(new[] { "--server", "a.b:50x" }, "--server expects HOST:PORT")]
    [InlineData(new[] { "--server", "a.b:5055", "--remote-settings", "s.json" }, "--remote-settings configures the built-in server")]
    [InlineData(new[] { "--ads-start-id", "" }, "--ads-start-id expects an ad game id")]
    [InlineData(new[] { "--ads-start-id", "id with space" }, "--ads-start-id expects an ad game id")]
    [InlineData(new[] { "--ads-match-id", "<b>x</b>" }, "--ads-match-id expects an ad game id")]
    [InlineData(new[] { "--ads-match-id", "../../etc" }, "--ads-match-id expects an ad game id")]
    [InlineData(new[] { "--ads-match-id", "12345678901234567890123456789012345678901234567890123456789012345" }, "--ads-match-id expects an ad game id")]
    [InlineData(new[] { "--quality", "ultra" }, "--quality expects high or low, not 'ultra'")]
    [InlineData(new[] { "--demo", "--touch" }, "--touch applies to the game, not to the renderer demo")]
    [InlineData(new[] { "--demo", "--ads-start-id", "1" }, "--ads-start-id applies to the game")]
    [InlineData(new[] { "--demo", "--ads-match-id", "1" }, "--ads-match-id applies to the game")]
    [InlineData(new[] { "--input-script", "s.txt", "--screenshot", "a.png" }, "--screenshot does not go with it")]
    [InlineData(new[] { "--input-script", "s.txt", "--benchmark-frames", "10" }, "--benchmark-frames does not go with it")]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    public void A_bad_command_line_is_refused_with_a_message_that_names_the_problem(string[] args, string expected)
    {
        Parse(args, out var errors);
        // One matching message is enough; a bad line may produce further errors.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The brackets around an IPv6 address only separate it from the port and are not part of the
    /// host, so [::1]:7000 gives ::1. Ports 1 and 65535 are the inclusive ends, and outer blanks
    /// are dropped.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5055", "127.0.0.1", 5055)]
    [InlineData("game.example.org:1", "game.example.org", 1)]
    [InlineData("localhost:65535", "localhost", 65535)]
    [InlineData("[::1]:7000", "::1", 7000)]
    [InlineData(" my-host:80 ", "my-host", 80)]
    public void A_server_address_is_host_and_port(string text, string host, int port) =>
        Assert.Equal(new ServerAddress(host, port), ServerAddress.TryParse(text));

    /// <summary>
    /// Without brackets, ::1:7000 does not show where the address ends and the port begins, so it
    /// is refused. A port must be plain digits: host:+80 fails on its sign and host:99999 on its
    /// range.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("5055")]
    [InlineData("host:")]
    [InlineData("host:port")]
    [InlineData("host:+80")]
    [InlineData("::1:7000")]
    [InlineData("[::1:7000")]
    [InlineData("host:99999")]
    [InlineData("ho/st:80")]
    [InlineData("-host:80")]
    public void A_server_address_without_a_usable_host_or_port_is_refused(string text) =>
        Assert.Null(ServerAddress.TryParse(text));

    [Fact]
    public void A_refused_command_line_does_not_run_the_program_and_exits_with_an_error_code()
    {
        var ran = false;
        // The callback stands for the program and returns 0, so a non-zero code can come only from
        // the refusal. The flag shows separately that it was not entered.
        var code = new DesktopCommandLine().Invoke(["--size", "nope"], _ =>
        {
            ran = true;
            return 0;
        });
        Assert.False(ran);
        Assert.NotEqual(0, code);
    }

    [Fact]
    public void The_help_leaves_out_the_options_for_tests_and_measurements()
    {
        var output = new StringWriter();
        var root = new DesktopCommandLine().Build();
        // The help is written to the string writer instead of the console, so its text can be
        // searched.
        root.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });
        var help = output.ToString();
        // An ordinary option must be present, otherwise an empty help text would satisfy the two
        // checks after it.
        Assert.Contains("--remote-settings", help, StringComparison.Ordinal);
        Assert.DoesNotContain("--input-script", help, StringComparison.Ordinal);
        Assert.DoesNotContain("--benchmark-frames", help, StringComparison.Ordinal);
    }

    /// <summary>
    /// The share is stored as a rounded whole percentage: 0.666 is 66.6 percent and becomes 67, not
    /// 66. The leading zero may be missing and outer blanks are dropped.
    /// </summary>
    [Theory]
    [InlineData("1", 100)]
    [InlineData("1.0", 100)]
    [InlineData("0.75", 75)]
    [InlineData(" 0.5 ", 50)]
    [InlineData(".6", 60)]
    [InlineData("0.666", 67)]
    public void A_render_scale_is_read_as_the_percentage_the_settings_keep(string text, int percent)
    {
        var options = Parse(["--render-scale", text], out var errors);
        Assert.Empty(errors);
        Assert.Equal(percent, options.RenderScalePercent);
    }

    /// <summary>
    /// The decimal mark is a point on every machine, so 0,75 is refused instead of being read by
    /// local rules. NaN needs its own row because it is a valid floating-point text that compares
    /// false with both bounds.
    /// </summary>
    [Theory]
    [InlineData("0.4")]
    [InlineData("1.5")]
    [InlineData("0")]
    [InlineData("-0.75")]
    [InlineData("0,75")]
    [InlineData("75%")]
    [InlineData("half")]
    [InlineData("NaN")]
    public void A_render_scale_out_of_range_or_malformed_is_refused(string text)
    {
        Parse(["--render-scale", text], out var errors);
        // Malformed and out-of-range texts share one message, so the same fragment fits all rows.
        Assert.Contains(errors, e => e.Contains("--render-scale expects a share of the window's size from 0.5 to 1", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_render_scale_the_stored_setting_decides_and_a_headless_bot_has_none_to_set()
    {
        // Null means that nothing was asked for, which differs from 100, an explicit full scale.
        Assert.Null(Parse([], out _).RenderScalePercent);
        Parse(["--headless", "--bot", "--render-scale", "0.5"], out var errors);
        Assert.Contains(errors, e => e.Contains("--render-scale needs a window", StringComparison.Ordinal));
    }

    static DesktopOptions Parse(string[] args, out List<string> errors)
    {
        var line = new DesktopCommandLine();
        var result = line.Build().Parse(args);
        // Holds the parser's own errors as well as those of the option checks, so tests need not
        // know which of the two refused the line.
        errors = [.. result.Errors.Select(e => e.Message)];
        // A refused line is never read: the program stops at its errors.
        return errors.Count == 0 ? line.Read(result) : new DesktopOptions();
    }
}
