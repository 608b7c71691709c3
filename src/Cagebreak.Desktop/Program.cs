/*
 * Parses the arguments, then runs a headless bot or the desktop app, as Bot says.
 */
namespace Cagebreak.Desktop;

static class Program
{
    static int Main(string[] args) =>
        new DesktopCommandLine().Invoke(args, options => options.Bot
            ? new Bots.HeadlessBotRun(options, Console.Out, Console.Error).Run()
            : new DesktopApp(options, Console.Out, Console.Error).Run());
}
