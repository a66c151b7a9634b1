namespace Nalto.GoogleDriveAccess.UI
{
    /// <summary>Marks the maintenance screen's root; it has no behaviour of its own.</summary>
    public class LoggerUI : MonoBehaviour
    {
    }
}
