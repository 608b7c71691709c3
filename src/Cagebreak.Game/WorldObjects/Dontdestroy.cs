using Cagebreak.Game.App;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Game.WorldObjects;

/// <summary>A start-up object that loads the game scene. Despite its name it keeps nothing alive across loads.</summary>
public sealed class Dontdestroy : Component
{

    protected override void Start() => World.Scenes.LoadScene(SceneIndex.Match);
}
