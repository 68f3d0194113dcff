namespace Pellmark;

/// <summary>On a block zombie's root: the pieces, hidden until it dies, that it breaks into.</summary>
public sealed class BlockParts : Component
{
    public GameObject[] blockParts = Array.Empty<GameObject>();
}
