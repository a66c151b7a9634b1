/// <summary>A computer-opponent persona: the ids of its three behaviour tables (a row of "ai").</summary>
public partial class AIPersonaDefinition
{
    public string id = "";
    public string preflopBehaviourId = "";
    public string afterPreflopBehaviourId = "";
    public string raiseBehaviourId = "";
}
