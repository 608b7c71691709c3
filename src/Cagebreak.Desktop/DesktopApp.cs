/*
 * Runs the desktop program: checks the options, opens one raylib window, builds a world and loops
 * over frames until something ends the run. Run does the checks that need no window and owns the
 * window's lifetime; RunWindow sets up server, input, renderer, fonts and sound, then drives the
 * loop. Each turn times the previous frame, polls devices, lets a script act, ticks the world with
 * a drawing callback, then handles screenshots and measurements. Screenshot, benchmark and script
 * runs share that loop and differ in clock, seed and ending. Problems go to the error writer, and
 * the result is a process exit code.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Cagebreak.Desktop.Audio;
using Cagebreak.Desktop.Demo;
using Cagebreak.Desktop.Input;
using Cagebreak.Desktop.Networking;
using Cagebreak.Desktop.Rendering;
using Cagebreak.Desktop.Scripting;
using Cagebreak.Desktop.Services;
using Cagebreak.Desktop.UI;
using Cagebreak.Platform.Audio;
using Cagebreak.Platform.Diagnostics;
using Cagebreak.Platform.Input;
using Cagebreak.Platform.Networking;
using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;
using Cagebreak.Platform.Storage;
using Cagebreak.Platform.UI;
using Cagebreak.Server;
using Cagebreak.Server.Hosting;
using Raylib_cs;

namespace Cagebreak.Desktop;

/// <summary>One window running one world: measure the frame, tick the world, draw it, repeat.</summary>
sealed class DesktopApp
{
    /// <summary>The longest frame the world is told about, so a stall does not fling objects across the map.</summary>
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>Screenshots step the clock by this much per frame so the same command gives the same picture.</summary>
    const float CaptureFrameSeconds = 1f / 60f;

    /// <summary>
    /// The loop adds a frame's time once more than this many frames are done, so frame 31 is the
    /// first one counted.
    /// </summary>
    const int BenchmarkWarmUpFrames = 30;

    /// <summary>More than any script a person writes; a bigger file is a mistake, not a script.</summary>
    const long MaxInputScriptBytes = 1 << 20;

    /// <summary>How long a screenshot run waits for its connection to settle, so the picture shows where it ended.</summary>
    static readonly TimeSpan ConnectionWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Set by Run before RunWindow reads it; null means sound goes to the device. Both methods put
    /// it in a using scope, so its Dispose has to stand a second call.
    /// </summary>
    MixdownAudioBackend? _recording;

    readonly DesktopOptions _options;
    readonly TextWriter _out;
    readonly TextWriter _err;

    public DesktopApp(DesktopOptions options, TextWriter output, TextWriter error)
    {
        _options = options;
        _out = output;
        _err = error;
    }

    /// <summary>
    /// Returns 1 as soon as a preparation step fails, after a message on the error writer. File and
    /// folder checks come before the window, so a bad path never makes one flash up.
    /// </summary>
    public int Run()
    {
        if (!TryPrepareDataDirectory(out var dataDirectory))
            return 1;
        string? screenshot = null;
        // The local stays null when no screenshot was asked for, and RunWindow takes that null as
        // "not a screenshot run". The script and the remote settings below work the same way.
        if (_options.ScreenshotPath is { } requested && !TryPrepareScreenshot(requested, out screenshot))
            return 1;
        string? remoteSettings = null;
        if (_options.RemoteSettingsPath is { } settingsPath && !RemoteSettingsOption.TryLoad(settingsPath, _err, out remoteSettings))
            return 1;
        InputScript? script = null;
        if (_options.InputScriptPath is { } scriptPath && !TryLoadInputScript(scriptPath, out script))
            return 1;

        if (!RecordingOption.TryOpen(_options.RecordAudioPath, _err, out var recording))
            return 1;
        // Declared ahead of the window so that every later return closes the recording, the early
        // ones for a missing display included. A null recording is skipped by using.
        using var recordingScope = recording;
        _recording = recording;

        if (DisplayProbe.Problem() is { } noDisplay)
        {
            _err.WriteLine(noDisplay);
            return 1;
        }

        // Our own lines say what went wrong; raylib's warnings (glyph sizes, ALSA probing) are noise to a player.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        // A measuring script times frames as fast as they come, as the benchmark run does.
        if (_options.BenchmarkFrames is null && script?.Steps.Any(s => s.Command is MeasureCommand) != true)
            flags |= ConfigFlags.VSyncHint;
        // raylib reads these flags while it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, "Cagebreak");
        // InitWindow throws nothing on failure, so readiness is asked for here. This return lies
        // outside the try below, so CloseWindow only runs for a window that opened.
        if (!Raylib.IsWindowReady())
        {
            _err.WriteLine("Cagebreak could not open a window: no display, or no OpenGL 3.3 driver.");
            return 1;
        }
        try
        {
            // RunWindow's own using scopes end before the finally block closes the window, so the
            // renderer and fonts are released while the graphics context still exists. Creating
            // them out here would break that order.
            return RunWindow(dataDirectory, screenshot, remoteSettings, script);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Null for screenshot or script means that mode is off. The using declarations below are
    /// disposed in reverse, so their order is part of the shutdown sequence.
    /// </summary>
    int RunWindow(string? dataDirectory, string? screenshot, string? remoteSettings, InputScript? script)
    {
        // Escape belongs to the game (menus, back), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 200);
        if (_options.Fullscreen)
        {
            var monitor = Raylib.GetCurrentMonitor();
            // raylib goes fullscreen at the window's current size, so the window takes the
            // monitor's size first; otherwise the --size value would become the fullscreen
            // resolution.
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        // Benchmark, screenshot and script runs get no frame cap here, so raylib does not sleep
        // between their frames. A script run gets the cap when it hands over to the player.
        if (_options.BenchmarkFrames is null && screenshot is null && script is null)
            SetPlayerFrameRate();

        // This fixes only the world's random seed. A benchmark still ticks by real elapsed time,
        // while screenshot and script frames use the fixed step chosen in the loop.
        var deterministic = screenshot is not null || _options.BenchmarkFrames is not null || script is not null;
        // Started before the world and stopped after it, so the client says goodbye to a server still listening.
        string? serverProblem = null;
        using var server = _options.ServerAddress is null ? StartEmbeddedServer(remoteSettings, out serverProblem) : null;
        // Null only if the built-in server failed to start. The game gives up in that case, but
        // the demo goes on offline with serverProblem as the reason shown.
        var address = _options.ServerAddress ?? (server is null ? null : new ServerAddress(server.Host, server.Port));
        if (address is null && !_options.Demo)
        {
            // The game is played online only: without a server there would be nothing but an error panel to look at.
            _err.WriteLine("Cagebreak cannot run without a server: the built-in one did not start. Name one with --server HOST:PORT.");
            return 1;
        }
        // Created and polled even when a script plays, because HandOverToPlayer later makes it the
        // world's input source.
        var input = new RaylibInput();
        // A script stands in for the keyboard and mouse, so a pointer resting on the window cannot disturb its run.
        var scripted = script is null ? null : new ScriptedInput { ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) };
        // The runner and the scripted input are both null or both set, which is what the
        // null-forgiving uses in the loop rely on.
        var runner = script is null ? null : new ScriptRunner(script, scripted!);
        using var world = new World(new WorldOptions
        {
            Name = "desktop",
            DataDirectory = dataDirectory,
            Input = scripted is null ? input : scripted,
            Seed = deterministic ? 1 : Environment.TickCount,
        });
        world.Log.Written += Print;
        var playerSettings = world.PlayerSettings();
        if (_options.Quality is { } quality)
            playerSettings.GraphicsQuality = quality;
        using var scene = new SceneRenderer();
        using var fonts = new FontBook(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"), _err);
        var painter = new UiPainter(fonts);
        var ui = world.Ui();
        // The layout measures text with the same FontBook the painter draws with, so measured
        // widths match what appears on screen.
        ui.TextMeasurer = fonts;
        // A recording takes the place of the device: it hears the world's own time, frame by frame.
        var audio = _recording ?? RaylibAudioBackend.Create(_out);
        // A backend that is not disposable gives null here, which using ignores. Being declared
        // last, the sound is released before the fonts, the renderer and the world.
        using var audioScope = audio as IDisposable;
        world.Audio().Backend = audio;

        if (_options.Demo)
        {
            var connection = address is null
                ? DesktopConnection.Offline(world, serverProblem ?? "Offline")
                : DesktopConnection.Connect(world, address, GameHost.AppVersion);
            DesktopPlayerSettings.UseRenderScale(world, _options);
            DemoScene.Register(world);
            world.Scenes.LoadSceneNow(DemoScene.BuildIndex);
            if (screenshot is not null)
                AwaitConnection(world, connection);
        }
        else
        {
            // The address cannot be null here: a game run without one has already returned 1
            // above.
            GameHost.Prepare(world, _options, address!);
            GameHost.Start(world);
        }

        var frames = 0;
        // The frame counter starts at 1 inside the loop, so -1 never matches and a run without a
        // screenshot never captures.
        var captureAt = screenshot is null ? -1 : _options.AfterFrames;
        var benchmark = _options.BenchmarkFrames is { } n ? new FrameTimes(n) : null;
        var exitCode = 0;
        // The frames a script's measure step times, and where their time went.
        FrameTimes? measured = null;
        // Set and cleared together with measured, so whenever one is non-null the other is too.
        FrameSections? sections = null;
        // Started after all the loading, so set-up time does not count towards the first frame.
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;

        while (!Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            var now = clock.Elapsed;
            // This is the length of the previous turn, so at this point the frames counter names
            // the frame being timed. With 100 benchmark frames, frames 31 to 130 are timed and the
            // loop ends at the top of the next turn.
            var real = (float)(now - last).TotalSeconds;
            last = now;
            if (benchmark is not null && frames > BenchmarkWarmUpFrames)
                benchmark.Add(real);
            if (benchmark is { IsFull: true })
                break;
            if (measured is not null)
            {
                // A measure step sets this up in the middle of a frame, and that same frame's time
                // is the first one added here. Its sections are recorded after its tick, so both
                // figures cover the same frames.
                measured.Add(real);
                if (measured.IsFull)
                {
                    var overview = world.FindObjectOfType<OverviewCamera>() is { } above ? $", looking down from {above.Transform.Position.Y:0} m on {above.Framed} characters ({above.Describe()})" : "";
                    _out.WriteLine($"Measured on frame {frames}: {measured.Describe(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), scene.DrawnLastFrame)}, {scene.OutlinesLastFrame} outlines{overview}; {sections!.Describe()}");
                    (measured, sections) = (null, null);
                }
            }

            input.Poll(Raylib.IsWindowFocused());
            world.SetPaused(Raylib.IsWindowMinimized());
            world.SetFocus(Raylib.IsWindowFocused());

            frames++;
            // True on exactly one frame. AwaitQuiet then runs ahead of that frame's tick, and its
            // extra ticks are not counted in frames.
            var capture = frames == captureAt;
            if (capture)
                AwaitQuiet(world);
            string? scriptShot = null;
            // Read before BeforeFrame, so the frame on which the script finishes still gets the
            // fixed time step.
            var scripting = runner is { Finished: false };
            if (scripting)
            {
                // The window can be resized during the run, so the scripted input is given the
                // current size on each scripted frame.
                scripted!.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                var step = runner!.BeforeFrame(world, frames);
                // An explicit end leaves the loop before this frame is ticked or drawn, and its
                // exit code becomes the program's.
                if (step.End is { } end)
                {
                    (end.ExitCode == 0 ? _out : _err).WriteLine(end.Message);
                    exitCode = end.ExitCode;
                    break;
                }
                scriptShot = step.ScreenshotPath;
                if (step.MeasureFrames > 0)
                    (measured, sections) = (new FrameTimes(step.MeasureFrames), new FrameSections());
                // If the last step asks for a screenshot, the handover waits until the picture is
                // written, so the real mouse and keyboard cannot affect the pictured frame.
                if (runner.Finished && scriptShot is null)
                    HandOverToPlayer(world, input, frames);
            }
            var drawn = false;
            string? captureError = null;
            string? scriptShotError = null;
            // For example, a two-second stall reaches the world as 0.25 s, whereas a scripted or
            // screenshot frame is 1/60 s however long it really took.
            var dt = screenshot is not null || scripting ? CaptureFrameSeconds : Math.Clamp(real, 0f, MaxFrameSeconds);
            var tickStart = Stopwatch.GetTimestamp();
            long renderStart = 0, sceneEnd = 0, uiEnd = 0, renderEnd = 0;
            // The world calls the callback from inside Tick, and may skip it. The locals above
            // carry the outcome out, so code after the tick must check drawn before trusting the
            // timestamps.
            world.Tick(dt, () =>
            {
                drawn = true;
                renderStart = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                try
                {
                    scene.Draw(world, playerSettings.RenderScaleInEffect);
                    sceneEnd = Stopwatch.GetTimestamp();
                    painter.Draw(ui.BuildDrawList());
                    // Taken before any capture, so the time spent writing a screenshot falls under
                    // Present and not under Ui.
                    uiEnd = Stopwatch.GetTimestamp();
                    if (capture)
                        captureError = Capture(screenshot!);
                    if (scriptShot is not null)
                        scriptShotError = Capture(scriptShot);
                }
                finally
                {
                    // In a finally block so that BeginDrawing always gets its EndDrawing, even
                    // when drawing throws.
                    Raylib.EndDrawing();
                    renderEnd = Stopwatch.GetTimestamp();
                }
            });
            // A uiEnd of zero means the callback did not get through the interface, so the
            // differences below would be meaningless.
            if (sections is not null && drawn && uiEnd != 0)
            {
                var (collect, pose) = scene.LastFrameTicks;
                // Update is the tick's time on both sides of the drawing callback. With tick start
                // 0, render start 40, scene end 100, UI end 110, render end 150 and now 155,
                // Update is 40 + 5 = 45.
                sections.Add(FrameSection.Update, renderStart - tickStart + (Stopwatch.GetTimestamp() - renderEnd));
                sections.Add(FrameSection.Collect, collect);
                sections.Add(FrameSection.Pose, pose);
                // Collecting and posing happen within scene.Draw and have sections of their own,
                // so they are taken off here to avoid counting them twice. In the example above,
                // collect 10 and pose 15 leave Draw 35, and the six sections add up to 155.
                sections.Add(FrameSection.Draw, sceneEnd - renderStart - collect - pose);
                sections.Add(FrameSection.Ui, uiEnd - sceneEnd);
                sections.Add(FrameSection.Present, renderEnd - uiEnd);
                sections.EndFrame();
            }
            // The game asks for the pointer in a match with no menu up; a window in the background, or a script
            // standing in for the mouse, never holds it.
            var held = input.Captured;
            input.SetCaptured(world.Input.PointerCaptureWanted && world.Input.Source == input && Raylib.IsWindowFocused());
            if (runner is { ReportsLook: true })
            {
                if (input.Captured != held)
                    _out.WriteLine(input.Captured ? "Pointer captured" : "Pointer free");
                if (MatchStage.DescribeLook(world, input.Captured) is { } look)
                    _out.WriteLine(look);
            }
            if (!drawn)
            {
                // Keep the window alive (events, swap) even if the world skipped its render step.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }

            if (scriptShot is not null)
            {
                if (!drawn || scriptShotError is not null)
                {
                    // If nothing was drawn, Capture never ran and there is no error text, hence
                    // the second message.
                    _err.WriteLine(scriptShotError ?? $"The world drew nothing on frame {frames}, so there is no screenshot for {scriptShot}.");
                    exitCode = 1;
                    break;
                }
                _out.WriteLine($"Screenshot written to {Path.GetFullPath(scriptShot)} on frame {frames}.");
                // The handover that was put off above because the script's last step wanted this
                // picture.
                if (runner!.Finished)
                    HandOverToPlayer(world, input, frames);
            }

            if (capture)
            {
                if (captureError is not null)
                {
                    _err.WriteLine(captureError);
                    exitCode = 1;
                }
                else
                {
                    _out.WriteLine($"Screenshot written to {screenshot} after {frames} frames.");
                }
                break;
            }
        }

        // A script cut short counts as a failure, so a test cannot pass on only part of its steps.
        if (runner is { Finished: false })
        {
            _err.WriteLine($"The window closed on frame {frames}, with the input script still at line {runner.CurrentLine}.");
            exitCode = 1;
        }
        // After a capture frames equals captureAt, so this only fires when the loop ended early;
        // the first test leaves out runs without a screenshot.
        if (captureAt > 0 && frames < captureAt)
        {
            _err.WriteLine($"The window closed after {frames} frames, before the screenshot at frame {captureAt}.");
            exitCode = 1;
        }
        if (benchmark is not null)
            _out.WriteLine(benchmark.Describe(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), scene.DrawnLastFrame));
        return exitCode;
    }

    /// <summary>A script that ends without an exit leaves the game to whoever sits at the window, at the real pace.</summary>
    void HandOverToPlayer(World world, RaylibInput devices, int frame)
    {
        // The devices were polled all through the script, so what they gathered is dropped before
        // they become the source; otherwise old key presses and mouse movement could reach the
        // game at once.
        devices.Discard();
        world.Input.Source = devices;
        SetPlayerFrameRate();
        _out.WriteLine($"The input script ended on frame {frame}; the keyboard and mouse take over.");
    }

    /// <summary>
    /// At least 60, higher on a faster monitor: 144 Hz gives 144, and a refresh rate reported as 0
    /// still gives 60.
    /// </summary>
    static void SetPlayerFrameRate() =>
        Raylib.SetTargetFPS(Math.Max(60, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));

    /// <summary>
    /// Lets the network handshake finish before the captured frames start (frames of no time, so the scene
    /// itself stays where it was): the picture then shows where the connection ended, not a race.
    /// </summary>
    static void AwaitConnection(World world, DesktopConnection connection)
    {
        var clock = Stopwatch.StartNew();
        while (!connection.Settled && clock.Elapsed < ConnectionWait && !Raylib.WindowShouldClose())
        {
            // No drawing callback is passed, so the empty Begin/End pair below is what keeps
            // window events flowing and lets WindowShouldClose notice a closed window. After the
            // time limit the run simply goes on.
            world.Tick(0f);
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Before the captured frame, lets whatever the game has under way with the server come to an end (in
    /// frames of no time, so nothing else moves): the picture then shows where it ended, not how far it got.
    /// </summary>
    static void AwaitQuiet(World world)
    {
        var clock = Stopwatch.StartNew();
        while (Busy(world) && clock.Elapsed < ConnectionWait && !Raylib.WindowShouldClose())
        {
            world.Tick(0f);
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The listed states are transitions that end by themselves; any other state counts as quiet,
    /// as does a world without a remote settings service.
    /// </summary>
    static bool Busy(World world) =>
        world.Network().State is NetworkClientState.Connecting or NetworkClientState.Authenticating or NetworkClientState.Joining
            or NetworkClientState.Leaving or NetworkClientState.Disconnecting
        || world.GetSystem<RemoteSettingsService>() is { IsFetching: true };

    /// <summary>
    /// Returns null with the reason in problem when the socket cannot be opened; other exceptions
    /// pass through. The caller decides whether to go on without a server.
    /// </summary>
    EmbeddedServer? StartEmbeddedServer(string? remoteSettings, out string? problem)
    {
        problem = null;
        try
        {
            // Without a settings document the property is left unset, so the server options keep
            // their own default instead of being given null.
            var options = remoteSettings is null
                ? new RoomServerOptions { AppVersion = GameHost.AppVersion }
                : new RoomServerOptions { AppVersion = GameHost.AppVersion, RemoteSettingsJson = remoteSettings };
            return EmbeddedServer.Start(options);
        }
        catch (SocketException e)
        {
            problem = $"Offline: the built-in server could not start ({e.Message})";
            _err.WriteLine(problem);
            return null;
        }
    }

    /// <summary>
    /// Reports its own errors, so the caller only has to return. A syntax error also prints the
    /// script usage text.
    /// </summary>
    bool TryLoadInputScript(string path, out InputScript? script)
    {
        script = null;
        string text;
        try
        {
            var info = new FileInfo(path);
            // The size is checked before reading, so an oversized file is never loaded; exactly
            // 1,048,576 bytes still passes. A missing file skips the check and is reported through
            // the exception from ReadAllText.
            if (info.Exists && info.Length > MaxInputScriptBytes)
            {
                _err.WriteLine($"Cannot use the input script '{path}': it is {info.Length} bytes, more than the {MaxInputScriptBytes} a script may have.");
                return false;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _err.WriteLine($"Cannot use the input script '{path}': {e.Message}");
            return false;
        }
        if (!InputScriptParser.TryParse(text, out script, out var error))
        {
            _err.WriteLine($"Cannot use the input script '{path}': {error}");
            _err.WriteLine(InputScriptParser.Usage);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Returns null on success and a message on failure. Must be called between BeginDrawing and
    /// EndDrawing, once everything that belongs in the picture is drawn.
    /// </summary>
    static string? Capture(string path)
    {
        try
        {
            path = Path.GetFullPath(path);
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"Could not write the screenshot to {path}: {e.Message}";
        }
        // Read the back buffer before the swap; after it the contents are undefined.
        Rlgl.DrawRenderBatchActive();
        // The flush above pushes shapes raylib still holds in its batch into the frame, or they
        // would be missing from the picture. The image is unmanaged memory, hence the unload in
        // the finally block.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path) ? null : $"Could not write the screenshot to {path}.";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// False only when a folder the user named cannot be used. A failing default folder gives true
    /// with a null directory, and the session runs without saving to disk.
    /// </summary>
    bool TryPrepareDataDirectory(out string? directory)
    {
        var explicitDir = _options.DataDirectory;
        directory = explicitDir ?? DefaultDataDirectory();
        if (directory is null)
            return true;
        try
        {
            directory = Path.GetFullPath(directory);
            Directory.CreateDirectory(directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (explicitDir is not null)
            {
                _err.WriteLine($"Cannot use the data folder '{explicitDir}': {e.Message}");
                return false;
            }
            _err.WriteLine($"Cannot create the data folder '{directory}' ({e.Message}); saves stay in memory this session.");
            directory = null;
            return true;
        }
    }

    static string? DefaultDataDirectory() => DataFolders.Default();

    /// <summary>
    /// On success path holds the full path; on failure it stays null and the reason has been
    /// printed. Missing parent folders are created.
    /// </summary>
    bool TryPrepareScreenshot(string requested, out string? path)
    {
        path = null;
        try
        {
            var full = Path.GetFullPath(requested);
            if (Directory.Exists(full))
            {
                _err.WriteLine($"Cannot write the screenshot to '{requested}': it is a folder.");
                return false;
            }
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Fail before opening a window rather than after drawing the frames.
            var existed = File.Exists(full);
            // Opening for write proves the file can be written. OpenOrCreate leaves an existing
            // picture's contents alone, where Create would empty it before there is a new one.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }
            // Removes the empty file the test made, so a run that fails later leaves no blank
            // picture behind.
            if (!existed)
                File.Delete(full);
            path = full;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _err.WriteLine($"Cannot write the screenshot to '{requested}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Receives each entry the world logs. Debug entries are dropped, and an exception's details
    /// follow on the lines after its message.
    /// </summary>
    void Print(LogEntry entry)
    {
        if (entry.Level == LogLevel.Debug)
            return;
        var line = entry.Exception is null ? entry.ToString() : $"{entry}{Environment.NewLine}{entry.Exception}";
        // Relies on the order of LogLevel: warnings and anything above them go to the error
        // writer, the rest to normal output.
        if (entry.Level >= LogLevel.Warning)
            _err.WriteLine(line);
        else
            _out.WriteLine(line);
    }
}
