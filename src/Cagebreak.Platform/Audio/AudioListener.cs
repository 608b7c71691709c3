using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Audio;

/// <summary>The ears of the world. Without an enabled one on an active object, the main camera hears.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => World.Audio().AddListener(this);

    protected internal override void OnDisable() => World.Audio().RemoveListener(this);
}
