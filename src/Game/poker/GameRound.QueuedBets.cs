/// <summary>What to do with a bet that arrived from another device.</summary>
public enum RemoteBetDecision
{
    /// <summary>Its index is the next one: apply it now.</summary>
    ApplyNow = 0,

    /// <summary>It is early: it was stored until the bets ahead of it are logged.</summary>
    Queued = 1,

    /// <summary>Its index was already used: a duplicate or a bet settled otherwise.</summary>
    Dropped = 2,

    /// <summary>It names nobody in the hand, carries a negative amount or an index far ahead of the hand, or the queue is full.</summary>
    Refused = 3,
}

/// <summary>
/// Remote bets carry their index in the hand's log: the next index is applied at once, a later one is
/// held in arrival order until its turn, an earlier one is dropped. Bets come from other devices, so an
/// entry that names no participant, carries a negative amount or an index more than
/// <see cref="MaxQueuedBetLead"/> ahead of the hand is refused rather than held for ever, and the queue
/// holds at most <see cref="MaxQueuedBets"/> entries.
/// </summary>
public partial class GameRound
{
    /// <summary>How far ahead of the next bet index a remote bet may be; a whole hand rarely has more bets.</summary>
    public const int MaxQueuedBetLead = 128;

    /// <summary>The most remote bets held at once.</summary>
    public const int MaxQueuedBets = 128;

    /// <summary>A remote bet received before its turn.</summary>
    public class QueuedBet
    {
        /// <summary>The bet index it must get.</summary>
        public int index;

        public string? playerId;

        public BetOption option;

        /// <summary>The raise amount exactly as the sender passed it; the chips are computed when it is applied.</summary>
        public long value;

        public override string ToString() =>
            "[QueuedBet: index=" + index.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", playerId=" + playerId + ", option=" + option
            + ", value=" + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";
    }

    /// <summary>
    /// Sorts a bet received from another device: <see cref="RemoteBetDecision.ApplyNow"/> for the next
    /// index (the caller applies it), <see cref="RemoteBetDecision.Queued"/> when it was stored,
    /// <see cref="RemoteBetDecision.Dropped"/> for a used index, <see cref="RemoteBetDecision.Refused"/>
    /// for an entry no honest device sends.
    /// </summary>
    public RemoteBetDecision ReceiveRemoteBet(int index, string? playerId, BetOption option, long value)
    {
        if (!IsAcceptableRemoteBet(index, playerId, value))
        {
            Debug.LogWarning(GetTag() + "Refused the remote bet " + index + " of " + playerId + " (value " + value + ", next index " + nextBetIndex + ")");
            return RemoteBetDecision.Refused;
        }
        if (index < nextBetIndex)
            return RemoteBetDecision.Dropped;
        if (index == nextBetIndex)
            return RemoteBetDecision.ApplyNow;
        if (queuedBets.Count >= MaxQueuedBets)
        {
            Debug.LogWarning(GetTag() + "Refused the remote bet " + index + ": the queue is full");
            return RemoteBetDecision.Refused;
        }
        queuedBets.Enqueue(new QueuedBet { index = index, playerId = playerId, option = option, value = value });
        return RemoteBetDecision.Queued;
    }

    /// <summary>
    /// Before a turn is awaited: drops the stale entries (index below the next one) and removes and returns
    /// the first entry, in arrival order, whose index is the next one; null when there is none. At most
    /// one entry per call. The entry need not stand at the head: with 7 and then 6 held while 5 is
    /// applied, 6 is still found, so an early bet never blocks the one that is due behind it.
    /// </summary>
    public QueuedBet? TakeDueQueuedBet()
    {
        QueuedBet? due = null;
        var kept = new List<QueuedBet>(queuedBets.Count);
        foreach (QueuedBet entry in queuedBets)
        {
            if (entry.index < nextBetIndex)
                continue;
            if (due == null && entry.index == nextBetIndex)
            {
                due = entry;
                continue;
            }
            kept.Add(entry);
        }
        if (kept.Count != queuedBets.Count)
            queuedBets = new Queue<QueuedBet>(kept);
        return due;
    }

    /// <summary>
    /// Replaces the queue with the given entries in their order, as a snapshot from another device holds
    /// them, leaving out those that <see cref="ReceiveRemoteBet"/> would refuse. Returns how many were left out.
    /// </summary>
    public int LoadQueuedBets(IEnumerable<QueuedBet?>? entries)
    {
        queuedBets.Clear();
        int refused = 0;
        if (entries == null)
            return 0;
        foreach (QueuedBet? entry in entries)
        {
            if (entry == null || !IsAcceptableRemoteBet(entry.index, entry.playerId, entry.value) || queuedBets.Count >= MaxQueuedBets)
            {
                refused++;
                continue;
            }
            queuedBets.Enqueue(entry);
        }
        if (refused > 0)
            Debug.LogWarning(GetTag() + "Left out " + refused + " unusable queued bets of a loaded snapshot");
        return refused;
    }

    private bool IsAcceptableRemoteBet(int index, string? playerId, long value)
    {
        return GetPlayer(playerId) != null
            && value >= 0
            && (long)index <= (long)nextBetIndex + MaxQueuedBetLead;
    }
}
