/// <summary>
/// The keys of a table room's properties and of its players' properties. Every device of a room uses exactly
/// these keys with their value types; seat keys end in the seat number 0..8 in decimal.
/// </summary>
public static class MultiplayerPropertyKeys
{
    // Room and player.
    public const string Version = "v";
    public const string ActiveGameState = "c_state";
    public const string ActiveGameStateChecksum = "c_state_c";

    // Room.
    public const string TableId = "t_i";
    public const string TableBuyin = "t_b";
    public const string TableBlind = "t_bl";
    public const string CreatedDate = "crtd";
    public const string RoomStartTime = "r_s_t";
    public const string NextRoundStartTime = "n_r_s_t";
    public const string NextRoundIndex = "n_r_i";
    public const string SpawnedAICount = "s_a_c";
    public const string GamePhase = "g_p";
    public const string RoundPhase = "r_p";
    public const string TournamentMode = "to_m";
    public const string TournamentPlayers = "to_p";
    public const string TournamentTime = "to_ti";
    public const string TournamentBlind = "to_b";
    public const string TournamentBlindTime = "to_b_t";
    public const string TournamentBlindLevel = "to_b_l";
    public const string TournamentType = "to_t";
    public const string TournamentId = "to_i";
    public const string TournamentRound = "to_r";
    public const string TournamentWinner = "to_w";
    public const string TournamentStartDate = "to_d";
    public const string TournamentTypeDaily = "to_t__d";
    public const string TournamentTypeNormal = "to_t__n";
    public const string SeatIdPrefix = "seat_";
    public const string PrevSeatIdPrefix = "pseat_";
    public const string SeatCashPrefix = "seatcash_";
    public const string SeatPlacePrefix = "seatp_";
    /// <summary>Room: network time at which the master saw seat n's human player gone (double).</summary>
    public const string SeatLeftPrefix = "seatl_";
    public const string AiPlayerPrefix = "AI_";
    public const string ExtraInfoPrefix = "pei_";
    /// <summary>Room: the seat list is frozen (bool). Not the player key of the same text, <see cref="PlayerLevel"/>.</summary>
    public const string PlayersLocked = "p_l";
    public const string BettingPlayerId = "b_p";
    public const string LastBettingPlayerId = "l_b_p";
    public const string BettingPlayerStartTime = "b_p_st";
    public const string BettingPlayerEndTime = "b_p_t";
    public const string ExpectedBetIndex = "e_b_i";
    public const string MasterHeartbeat = "m_h";

    // Player.
    public const string RoomJoinTime = "r_j_t";
    public const string TournamentHard = "to_h";
    public const string Seed = "seed";
    public const string Ready = "ready";
    public const string PlayerBuyIn = "p_b_i";
    public const string PlayerAvatar = "p_a";
    public const string PlayerGemIndex = "p_g_i";
    public const string PlayerFacebook = "p_f";
    /// <summary>Player: experience level (int). Not the room key of the same text, <see cref="PlayersLocked"/>.</summary>
    public const string PlayerLevel = "p_l";
    public const string DebugDeckSeed = "d_s";

    public static string GetIdKeyForSeat(int seat) => SeatIdPrefix + seat.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string GetPrevIdKeyForSeat(int seat) => PrevSeatIdPrefix + seat.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
