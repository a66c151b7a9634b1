public partial class GameRound
{
    /// <summary>One level of the hand's chips: the main pot or a side pot.</summary>
    public class Pot
    {
        /// <summary>Position in the round's list, lowest level first; -1 until set up.</summary>
        public int index;

        /// <summary>Every participant whose contribution reaches this level, folded ones included, in seat order.</summary>
        public List<string> participatingPlayerIds;

        /// <summary>Chips in the pot: <see cref="betPerPlayer"/> times the number of participants.</summary>
        public long totalCash;

        /// <summary>The height of this level: what each of its participants put into it.</summary>
        public long betPerPlayer;

        /// <summary>The pot's winners in the order they were added; empty until chosen.</summary>
        public List<string> winnerIds;

        /// <summary>No participant was still in the hand at the showdown; the chips were moved to pot 0.</summary>
        public bool dead;

        /// <summary>
        /// Nobody still in the hand reached this level (won by default by a player all-in below it, or
        /// everybody folded): its chips were given back to its contributors, as returned chips.
        /// </summary>
        public bool returnedToContributors;

        public Pot()
        {
            index = -1;
            participatingPlayerIds = new List<string>();
            winnerIds = new List<string>();
        }

        public static string GetTag() => "[Pot] ";

        /// <summary>Stores the level and the given list itself; the total is the 64-bit product of height and count.</summary>
        public void Setup(int index, long betPerPlayer, List<string> playerIds)
        {
            this.betPerPlayer = betPerPlayer;
            this.index = index;
            participatingPlayerIds = playerIds;
            totalCash = betPerPlayer * playerIds.Count;
        }

        public override string ToString() =>
            "[Pot: index=" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " participatingPlayerIds=" + participatingPlayerIds.ToPrintableString()
            + ", totalCash=" + totalCash.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", betPerPlayer=" + betPerPlayer.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", winnerId=" + winnerIds.ToPrintableString()
            + ", d=" + (dead ? "True" : "False") + "]";
    }
}
