/// <summary>One row of the "shop" balance table.</summary>
public partial class StoreItem
{
    public string id = "";
    public string name = "";
    /// <summary>
    /// Special and Soft credit the value through ChangeSoft; Hard adds it to PlayerData.Hard.
    /// </summary>
    public IAPType type;
    public float defaultPrice;
    public string desc = "";
    public long value;
    public long vipPoints;
    public int vipStatus;
    /// <summary>
    /// Registered as the store product id, and matched to find a purchase's row.
    /// </summary>
    public string skuAndroid = "";
    public string skuIOS = "";
    public bool popular_tag;
    public bool best_tag;
}
