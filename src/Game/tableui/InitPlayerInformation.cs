/// <summary>Everything a seat panel needs when a player is placed on it.</summary>
public class InitPlayerInformation
{
    public SeatUpdateInformation seatUpdateInformation = new();
    public string nickName = "";
    public string? facebookId;
    public string? avatarId;
    public int gemNumber;

    /// <summary>The hole cards the seat may show; empty when hidden; none when the player is not in the hand.</summary>
    public Card[]? cardsOnHand;

    /// <summary>The hand-name localisation id of the shown best hand; none otherwise.</summary>
    public string? cardStrengthName;

    /// <summary>The shown best hand's potential in whole percent.</summary>
    public int cardStrength;

    public override string ToString() =>
        "[InitPlayerInformation: seatUpdateInformation=" + seatUpdateInformation + ", nickName=" + nickName
        + ", cardsOnHand=" + cardsOnHand.ToPrintableString() + ", cardStrengthName=" + cardStrengthName + ", cardStrength=" + cardStrength + "]";
}
