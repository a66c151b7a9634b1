/// <summary>A button handler that switches the language.</summary>
public class LangSwitchButton : MonoBehaviour
{
    public void LangSwitch(string langId) => LocalizationManager.SwitchTo(langId);
}
