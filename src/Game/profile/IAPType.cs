/// <summary>What a shop item grants: chips, gold, or a special-offer chip pack (never listed on the shop pages).</summary>
public enum IAPType
{
    Soft = 0,
    Hard = 1,
    Special = 2,
}
