/// <summary>A persona with its behaviour tables looked up; a table id that matches nothing leaves that table none.</summary>
public partial class AIPersona
{
    public string id = "";
    public AIPersonaDefinition? definition;
    public AIBehaviourPreflop? preflopBeh;
    public AIBehaviourAfterPreflop? afterPreflopBeh;
    public AIBehaviourRaiseTable? raiseTable;
}
