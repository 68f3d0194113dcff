namespace Rollmere.Engine;

/// <summary>What a contact message carries.</summary>
public sealed class Collision2D
{
}
