/// <summary>
/// The purchase mark of the wallet: the order id of the last purchase granted, kept in the currency group beside the
/// chips and gold it granted, so one write stores both and a grant is never made twice for one order.
/// </summary>
public static partial class PlayerData
{
    static string grantedPurchaseOrder = "";

    /// <summary>The order id of the last granted purchase ("" when none); set with the grant, saved with the wallet.</summary>
    public static string GrantedPurchaseOrder
    {
        get => grantedPurchaseOrder;
        set
        {
            if (value == grantedPurchaseOrder)
                return;
            grantedPurchaseOrder = value ?? "";
            SaveGrefsCurrency();
        }
    }

    /// <summary>Whether profile writes reach the store now: loaded, the store ready, and the loaded account logged in.</summary>
    public static bool CanSave => CanWrite;
}
