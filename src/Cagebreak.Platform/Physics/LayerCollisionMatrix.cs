namespace Cagebreak.Platform.Physics;

/// <summary>Which pairs of layers touch: solid contacts and trigger contacts both obey it. Every pair touches at first.</summary>
public sealed class LayerCollisionMatrix
{
    readonly uint[] _ignored = new uint[32];

    /// <summary>Bumped on every change so the physics world knows to drop contacts that are no longer allowed.</summary>
    internal int Version { get; private set; }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        Check(layerA);
        Check(layerB);
        if (ignore)
        {
            _ignored[layerA] |= 1u << layerB;
            _ignored[layerB] |= 1u << layerA;
        }
        else
        {
            _ignored[layerA] &= ~(1u << layerB);
            _ignored[layerB] &= ~(1u << layerA);
        }
        Version++;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        Check(layerA);
        Check(layerB);
        return (_ignored[layerA] & (1u << layerB)) != 0;
    }

    internal bool Collide(int layerA, int layerB) => (_ignored[layerA] & (1u << layerB)) == 0;

    static void Check(int layer)
    {
        if (layer is < 0 or > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }
}
