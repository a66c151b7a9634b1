/// <summary>One special offer (a row of "special_offer"): the shop item sold once the player owns enough chips.</summary>
public partial class SpecialOfferData
{
    public string id = "";
    public long softRange;
    public string iapId = "";
    public int bonusPercent;
    public float wasPrice;
}
