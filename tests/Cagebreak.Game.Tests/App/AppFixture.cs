using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.UI;
using Cagebreak.TestKit;

namespace Cagebreak.Game.Tests.App;

/// <summary>Small helpers for the app shell's tests.</summary>
internal static class AppFixture
{
    /// <summary>The object called <paramref name="name"/>, active or not.</summary>
    public static GameObject Named(this World world, string name) =>
        world.Objects.FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"No object called {name}.");

    public static bool IsShowing(this World world, string name) => world.Objects.Any(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>A tap on the centre of <paramref name="name"/> through the UI's hit testing, so what covers it takes the tap instead.</summary>
    public static void TapOn(this SandboxWorld w, string name)
    {
        var target = w.World.Named(name);
        var took = w.World.Ui().ClickAt(target.GetComponent<RectTransform>()!);
        if (took is null || !took.Transform.IsChildOf(target.Transform))
            throw new InvalidOperationException($"The tap on {name} went to {took?.Name ?? "nothing"}.");
    }
}
