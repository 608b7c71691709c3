using Cagebreak.Platform.Scenes;
using Cagebreak.Platform.Services;

namespace Cagebreak.Game.App;

/// <summary>Holds the master asset from a scene, which is what keeps it (and the settings it leads to) loaded and so findable.</summary>
public sealed class SingletonReferences : Component
{
    public MasterManager? mgr;

    protected override void Awake()
    {
        if (mgr is null)
            return;
        World.DataAssets().Load(mgr);
        if (mgr._gameSettings is { } settings)
            World.DataAssets().Load(settings);
    }
}
