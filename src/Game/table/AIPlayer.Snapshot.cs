/// <summary>
/// The opponent's state that a device rebuilding the table from a snapshot cannot derive from the bet log:
/// the raise limit and count (the limit is drawn once per phase, and the count carries into a next hand that
/// starts in the same phase) and the bluff, which lasts until the next hand starts.
/// </summary>
public partial class AIPlayer
{
    /// <summary>The opponent's record of a table snapshot.</summary>
    public AISnapshot GetSnapshot() => new AISnapshot
    {
        id = id,
        seed = RNGSeed,
        state = 0,
        personaId = persona?.id,
        raisesLimit = raisesLimit,
        raisesCount = raisesCount,
        raisesCountPhase = (int)raisesCountPhase,
        isBluffing = isBluffing,
        currentBluffTable = isBluffing ? currentBluffTable : "",
    };

    /// <summary>
    /// Takes seed, persona, raise state and bluff from a snapshot record, so this device decides as the
    /// devices that played the hand so far; a bluff whose tables are missing here is dropped.
    /// </summary>
    public void LoadSnapshot(AISnapshot snapshot)
    {
        SetRNGData(snapshot.seed, snapshot.state);
        SetPersona(snapshot.personaId);
        raisesLimit = snapshot.raisesLimit;
        raisesCount = snapshot.raisesCount;
        raisesCountPhase = Enum.IsDefined((RoundPhase)snapshot.raisesCountPhase) ? (RoundPhase)snapshot.raisesCountPhase : RoundPhase.NotStarted;
        ResetBluffState();
        if (snapshot.isBluffing && !string.IsNullOrEmpty(snapshot.currentBluffTable))
            StartBluff(snapshot.currentBluffTable);
    }
}
