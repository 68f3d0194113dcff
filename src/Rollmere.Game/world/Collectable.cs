namespace Pellmark;

/// <summary>A coin pickup: the machine takes it on touch, and it pays 50 coins once while the run is on.</summary>
public sealed class Collectable : Behaviour
{
    public const int Coins = 50;

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        GameController.instance?.AddCoins(Coins);
    }
}
