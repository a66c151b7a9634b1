/// <summary>One VIP club level (a row of the "vip_club" balance table).</summary>
public partial class VipClubLvStats
{
    public string id = "";
    public int vipLevel;
    public int pointsToAchieve;
    public float chipWinning;
    public float chipPurchases;
    public float goldPurchases;
    public int dailyTournamentsFreeTries;
    public float freeChipsBonus;
}
