/// <summary>How many automatic buy-ins an opponent gets when its roll (0 to 100) falls in the range ("ai_buy_in").</summary>
public partial class AIBuyInCase
{
    public int aiCanRebuy;
    public float minRoll;
    public float maxRoll;
    public int aiRebuyAmount;
}
