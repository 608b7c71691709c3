namespace Cagebreak.Desktop;

static class Program
{
    static int Main(string[] args) =>
        new DesktopCommandLine().Invoke(args, options => new DesktopApp(options, Console.Out, Console.Error).Run());
}
