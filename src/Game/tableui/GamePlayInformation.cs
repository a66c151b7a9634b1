/// <summary>The table-wide values handed over once when the view is first filled.</summary>
public class GamePlayInformation
{
    public long blindValue;
    public long bigBlindValue;
    public long tipValue;
    public Card[] cardsOnTable = Array.Empty<Card>();
    public long potValuel;
    public int dealerPosition;
    public int currentPlayingPlayer;

    /// <summary>The longest turn in seconds.</summary>
    public float gameSpeed;
}
