using Cagebreak.Platform.Input;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.TestKit;

/// <summary>A world in the sandbox, with the input a test drives and its data folder.</summary>
public sealed record SandboxWorld(World World, ScriptedInput Input, string DataFolder);
