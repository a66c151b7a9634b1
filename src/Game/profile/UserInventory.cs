using Nalto.PlayFabPhotonPlugin;

/// <summary>
/// Fetches the player's backend inventory when it starts. The answer is only logged: the grants themselves come from
/// the store's validated purchases, never from the inventory.
/// </summary>
public class UserInventory : MonoBehaviour
{
    public static UserInventory? instance;

    public static string GetTag() => "[CharacterInventory] ";

    protected override void Awake()
    {
        SingleInstance.TryClaim(ref instance, this);
    }

    protected override void Start()
    {
        if (instance == this)
            GetUserInventory();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void GetUserInventory()
    {
        PlayFabAuthentication.GetUserInventory(
            reply => Debug.Log(GetTag() + "inventory: " + reply.Inventory.Count + " items"),
            (type, _) => Debug.Log(GetTag() + "inventory not fetched: " + type));
    }

    internal static void ResetForTests() => instance = null;
}
