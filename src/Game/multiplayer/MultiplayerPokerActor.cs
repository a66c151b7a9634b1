/*
 * Gives names and types to the property keys of one player at a poker table. Getters read the
 * player's current properties, while setters only fill the buffer inherited from MultiplayerActor,
 * so a value just set isn't read back from there before ApplyChanges has sent it. The buffer
 * belongs to the instance: set and apply on the same object, since GetLocal returns a new one each
 * time.
 */
using Platform.Realtime;
using K = MultiplayerPropertyKeys;

/// <summary>The typed view of a poker player's properties.</summary>
public class MultiplayerPokerActor : MultiplayerActor
{
    /// <summary>The identity record a room keeps for a computer opponent (and for every human in a tournament).</summary>
    public class ExtraInfo
    {
        /// <summary>
        /// MultiplayerPokerRoom stores these fields under one-letter keys in SetExtraInfo and reads
        /// them back in GetExtraInfo; a new field must be added to both.
        /// </summary>
        public string? personaId;
        public int seed;
        public string? avatarId;
        public int gemIndex;
        public string? name;
        public int level;
        public string? facebookId;
        /// <summary>
        /// GetExtraInfo falls back to the same 5 when the stored record has no such entry; keep the
        /// two equal.
        /// </summary>
        public int roundsUntilRefresh = 5;
    }

    /// <summary>
    /// A null player is allowed: getters then yield their defaults, and ApplyChanges empties the
    /// buffer without sending.
    /// </summary>
    public MultiplayerPokerActor(RealtimePlayer? player) : base(player) { }

    /// <summary>A new view of the local player, with an empty buffer, on every call.</summary>
    public static MultiplayerPokerActor GetLocal() => new(RealtimeNetwork.Client.LocalPlayer);

    public long BuyIn
    {
        get => Properties.GetLong(K.PlayerBuyIn, 0);
        set => Set(K.PlayerBuyIn, value);
    }

    public bool PaidHardForTournament
    {
        get => Properties.GetBool(K.TournamentHard);
        set => Set(K.TournamentHard, value);
    }

    public string? Avatar
    {
        get => Properties.GetString(K.PlayerAvatar);
        set => Set(K.PlayerAvatar, value);
    }

    public int GemIndex
    {
        get => Properties.GetInt(K.PlayerGemIndex, 0);
        set => Set(K.PlayerGemIndex, value);
    }

    public int Level
    {
        get => Properties.GetInt(K.PlayerLevel, 0);
        set => Set(K.PlayerLevel, value);
    }

    public string? FacebookId
    {
        get => Properties.GetString(K.PlayerFacebook);
        set => Set(K.PlayerFacebook, value);
    }

    public int Seed
    {
        get => Properties.GetInt(K.Seed, 0);
        set => Set(K.Seed, value);
    }

    /// <summary>
    /// A missing seed reads as 0, so 0 and negative values count as no seed.
    /// </summary>
    public bool HasSeed => Seed > 0;

    public bool IsReady
    {
        get => Properties.GetBool(K.Ready);
        set => Set(K.Ready, value);
    }

    public int DebugDeckSeed
    {
        get => Properties.GetInt(K.DebugDeckSeed, 0);
        set => Set(K.DebugDeckSeed, value);
    }

    public string? ActiveGameState
    {
        get => Properties.GetString(K.ActiveGameState);
        set => Set(K.ActiveGameState, value);
    }

    public long ActiveGameStateChecksum
    {
        get => Properties.GetLong(K.ActiveGameStateChecksum, 0);
        set => Set(K.ActiveGameStateChecksum, value);
    }
}
