using System.Globalization;

public partial class AIPlayer
{
    /// <summary>The situation at the start of a turn: the bets since the opponent's own last bet in the phase.</summary>
    public class GameState
    {
        public int playersFolded;

        /// <summary>Calls, all-ins, and raises of at most one blind.</summary>
        public int playersCalled;

        /// <summary>Raises and all-in raises.</summary>
        public int playersRaised;

        /// <summary>The opponent's index in the hand's acting order.</summary>
        public int playerOrder;

        public bool allPlayersFolded;
        public bool someoneCalled;
        public bool someoneRaised;
        public bool somebodyRaisesAfterYou;

        /// <summary>A raise of at most one blind is among the bets looked at.</summary>
        public bool somebodyRaisesByOneBigBlind;

        /// <summary>Whether a decision row's condition holds; <see cref="AIBehaviourCondition.None"/> never does.</summary>
        public bool Satisfies(AIBehaviourCondition condition) => condition switch
        {
            AIBehaviourCondition.AllPlayersFolded => allPlayersFolded,
            AIBehaviourCondition.OnePlayerCalled => someoneCalled,
            AIBehaviourCondition.OnePlayerRaised => someoneRaised,
            AIBehaviourCondition.SomebodyRaisesAfterYou => somebodyRaisesAfterYou,
            _ => false,
        };

        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "[GameState: playersFolded={0}, playersCalled={1}, playersRaised={2}, playerOrder={3}, allPlayersFolded={4}, someoneCalled={5}, someoneRaised={6}, someoneRaisedAfterYou={7}]",
            playersFolded, playersCalled, playersRaised, playerOrder, allPlayersFolded, someoneCalled, someoneRaised, somebodyRaisesAfterYou);
    }
}
