namespace Cagebreak.Game.Characters;

/// <summary>
/// Something a bat can hit. Every client that sees the contact calls it; the receiver decides by ownership
/// whether the hit counts on this client.
/// </summary>
public interface ITakeDamage
{
    void TakeDamage();
}
