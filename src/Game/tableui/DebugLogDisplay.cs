/// <summary>Kept by start-up for the whole run; it shows nothing.</summary>
public class DebugLogDisplay : MonoBehaviour
{
}
