namespace Pellmark;

/// <summary>
/// A coin pickup. The machine removes it at the first touch; the touch's end, which removal also
/// reports, pays 50 coins once, and only while a run is on.
/// </summary>
public sealed class Collectable : Behaviour
{
    public const int Coins = 50;

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag("Player")) return;
        var gc = GameController.instance;
        if (gc is null || gc.gameState != GameController.State.GameRunning) return;
        gc.AddCoins(Coins);
    }
}
