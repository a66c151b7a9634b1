/// <summary>Another player's seat: the nickname as plain text, and the seat's occupied state.</summary>
public class OpponentSeatPanelController : SeatPanelController
{
    public override void SetSeatInformationOnStart(InitPlayerInformation info)
    {
        base.SetSeatInformationOnStart(info);
        nameLabel!.Text = info.nickName ?? "";
        SetPostMoney(info.seatUpdateInformation.postMoney);
        // Null and fewer than two cards both count as no faces here; a seat whose last action is
        // Call or a higher enum value then gets an empty set, while two or more cards take the
        // next line instead.
        if (info.seatUpdateInformation.lastAction >= BetOption.Call && info.cardsOnHand is not { Length: >= 2 }) ShowCardsAtOnce(Array.Empty<Card>(), false);
        if (info.cardsOnHand is { Length: >= 2 }) ShowCards(info.cardsOnHand);
        SetSeatOccupied(true);
    }

    public override void SetRoundUpdateInformation(SeatUpdateInformation info)
    {
        base.SetRoundUpdateInformation(info);
        SetPostMoney(info.postMoney);
    }

    public void ShowCards(Card[] faces) => SetCards(faces);

    public void ShowCardsStrength(int strength) { }

    public void SetSeatOccupied(bool occupied)
    {
        isOccupied = occupied;
        isCardDeal = occupied;
        // Full alpha returns in both cases, and before SetUnoccupied, so whatever that call sets
        // on an emptied seat comes last.
        if (group != null) group.Alpha = 1;
        if (!occupied) SetUnoccupied();
    }

    public bool IsSeatOccupied() => isOccupied;
}
