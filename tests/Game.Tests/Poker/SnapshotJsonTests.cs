/*
 * Fixes the JSON text of RoundCreationParams and GameSnapshot down to the last space, together
 * with the checksum computed over that text. Expected texts are held as constants; the tests write
 * an object and compare, then read the constant and write it again to show that nothing is lost.
 * The remaining tests cover defaults, string escaping and input that must be refused as a whole by
 * returning null. Because the checksum depends on the text, a change in spacing or member order
 * changes it too.
 */
namespace GameTests.Poker;

public class SnapshotJsonTests
{
    /// <summary>
    /// The text opens with a line feed. Colons are padded to the longest member name written so far
    /// in the same object, so "seed" lines up with "index", and "players" with "dealerSeatIndex",
    /// while earlier lines stay as they were. An empty array still closes on its own line. Line
    /// ends come from this source file, so it has to be saved with plain line feeds.
    /// </summary>
    private const string ParamsText = "\n" + """
{
    "index" : 12,
    "seed"  : 345,
    "dealerSeatIndex" : 3,
    "players"         : [
        "a",
        "b"
    ],
    "lastRoundPlayers" : [
    ]
}
""";

    private const string SnapshotText = "\n" + """
{
    "version" : null,
    "localPlayerId" : null,
    "gamePhase"     : 6,
    "players"       : [
        {
            "id" : "a",
            "moneys" : 0,
            "seatIndex" : 2
        },
        {
            "id" : "b\u00E9\"",
            "moneys" : 0,
            "seatIndex" : 5
        }
    ],
    "ais"           : [
        {
            "id" : "b\u00E9\"",
            "seed" : 77,
            "state" : 0,
            "personaId" : "1",
            "raisesLimit" : 0,
            "raisesCount" : 0,
            "raisesCountPhase" : 0,
            "isBluffing"       : false,
            "currentBluffTable" : null
        }
    ],
    "roundSnapshot" : {
        "roundIndex" : 3,
        "roundPhase" : 5,
        "participatingPlayerIds" : [
            "a",
            "b\u00E9\""
        ],
        "lastRoundParticipatingPlayerIds" : [
        ],
        "winningsStatus"                  : [
            false,
            true
        ],
        "bets"                            : [
            {
                "betIndex" : 0,
                "playerId" : "a",
                "roundPhase" : 1,
                "bettingRoundIndex" : 0,
                "chosenOption"      : 6,
                "amount"            : 50
            },
            {
                "betIndex" : 1,
                "playerId" : "b\u00E9\"",
                "roundPhase" : 3,
                "bettingRoundIndex" : 1,
                "chosenOption"      : 3,
                "amount"            : -1
            }
        ],
        "deckSeed"                        : 345,
        "dealerSeat"                      : 2,
        "queuedBets"                      : [
            {
                "index" : 4,
                "playerId" : "a",
                "option"   : 2,
                "value"    : 0
            }
        ]
    }
}
""";

    /// <summary>
    /// Larger than int.MaxValue, so it needs the long type.
    /// </summary>
    private const long SnapshotChecksum = 3546596888;

    /// <summary>
    /// Builds the object behind SnapshotText. Members left unset here show up there as null, 0 or
    /// false. Each call returns a fresh object, so a test may change it freely.
    /// </summary>
    private static GameSnapshot Sample()
    {
        // One non-ASCII letter and one quote, so that ids in all the lists go through escaping.
        const string odd = "b\u00e9\"";
        return new GameSnapshot
        {
            gamePhase = GamePhase.Playing,
            players =
            [
                new PlayerSnapshot { id = "a", seatIndex = 2 },
                new PlayerSnapshot { id = odd, seatIndex = 5 },
            ],
            ais = [new AISnapshot { id = odd, seed = 77, personaId = "1" }],
            roundSnapshot = new RoundSnapshot
            {
                roundIndex = 3,
                roundPhase = RoundPhase.PreTurnBet,
                participatingPlayerIds = ["a", odd],
                lastRoundParticipatingPlayerIds = [],
                winningsStatus = [false, true],
                bets =
                [
                    new BettingResult { betIndex = 0, playerId = "a", roundPhase = RoundPhase.Start, chosenOption = BetOption.ForcedBet, amount = 50 },
                    new BettingResult { betIndex = 1, playerId = odd, roundPhase = RoundPhase.PreFlopBet, bettingRoundIndex = 1, chosenOption = BetOption.Raise, amount = -1 },
                ],
                deckSeed = 345,
                dealerSeat = 2,
                queuedBets = [new GameRound.QueuedBet { index = 4, playerId = "a", option = BetOption.Call }],
            },
        };
    }

    [Fact]
    public void RoundParametersAreWrittenInTheExactLayout()
    {
        var parameters = new RoundCreationParams { index = 12, seed = 345, dealerSeatIndex = 3, players = ["a", "b"], lastRoundPlayers = [] };
        Assert.Equal(ParamsText, parameters.ToJson());
    }

    [Fact]
    public void NewParametersHaveNoSeed()
    {
        string text = new RoundCreationParams().ToJson();
        // Unset arrays are written as null, not as empty arrays, and an unset seed as -1 rather
        // than 0, which would be a usable seed.
        Assert.Equal("\n{\n    \"index\" : 0,\n    \"seed\"  : -1,\n    \"dealerSeatIndex\" : 0,\n    \"players\"         : null,\n    \"lastRoundPlayers\" : null\n}", text);
        Assert.Equal(-1, RoundCreationParams.FromJson(text)!.seed);
        // A member absent from the text keeps its default, so the seed is -1 here as well.
        Assert.Equal(-1, RoundCreationParams.FromJson("{\"index\": 4}")!.seed);
    }

    [Fact]
    public void RoundParametersReadBackFromTheirText()
    {
        RoundCreationParams read = RoundCreationParams.FromJson(ParamsText)!;
        Assert.Equal((12, 345, 3), (read.index, read.seed, read.dealerSeatIndex));
        Assert.Equal(new[] { "a", "b" }, read.players);
        Assert.Empty(read.lastRoundPlayers!);
        Assert.Equal(ParamsText, read.ToJson());
    }

    /// <summary>
    /// Each case breaks one rule: no text, a cut-off object, a root that is not an object, a quoted
    /// or fractional number, 3000000000 beyond the int range, a null or non-array list, text after
    /// the end, and an unpaired surrogate in a value or in a member name. One bad member discards
    /// the whole result.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"index\": \"12\"}")]
    [InlineData("{\"index\": 1.5}")]
    [InlineData("{\"seed\": 3000000000}")]
    [InlineData("{\"players\": [\"a\", null]}")]
    [InlineData("{\"players\": \"a\"}")]
    [InlineData("{\"index\": 1} trailing")]
    [InlineData("{\"players\": [\"\\uDC00x\"]}")]
    [InlineData("{\"\\uD800\": 1}")]
    public void UnreadableParametersGiveNothing(string? text)
    {
        Assert.Null(RoundCreationParams.FromJson(text));
    }

    [Fact]
    public void SnapshotIsWrittenByteForByteWithItsChecksum()
    {
        string text = Sample().SerializeToJson();

        Assert.Equal(SnapshotText, text);
        // The range from line feed (10) to tilde (126) also admits carriage return (13), which is
        // why that is excluded separately below.
        Assert.All(text, c => Assert.InRange(c, '\n', '~'));
        Assert.DoesNotContain('\r', text);
        Assert.Equal(SnapshotChecksum, GameSnapshot.GetChecksum(text));
    }

    [Fact]
    public void SnapshotReadsBackToTheSameText()
    {
        GameSnapshot read = GameSnapshot.DeserializeFromJson(SnapshotText)!;

        Assert.Equal("b\u00e9\"", read.players![1].id);
        Assert.Equal(RoundPhase.PreTurnBet, read.roundSnapshot!.roundPhase);
        Assert.Equal(BetOption.Raise, read.roundSnapshot.bets![1].chosenOption);
        // Writing the read object again compares every member at once, including those not checked
        // singly above.
        Assert.Equal(SnapshotText, read.SerializeToJson());
    }

    [Fact]
    public void ASnapshotWithoutMetadataHasNullVersionAndNoMoney()
    {
        var snapshot = new GameSnapshot { players = [new PlayerSnapshot { id = "x" }] };
        string text = snapshot.SerializeToJson();

        Assert.Contains("\"version\" : null,", text);
        Assert.Contains("\"localPlayerId\" : null,", text);
        Assert.Contains("\"moneys\" : 0,", text);
        Assert.EndsWith("\"roundSnapshot\" : null\n}", text);
    }

    [Fact]
    public void SameSnapshotSameChecksumAndOneChangedAmountChangesIt()
    {
        GameSnapshot snapshot = Sample();
        string first = snapshot.SerializeToJson();
        // Writing must not alter the snapshot, or devices holding the same state would compute
        // different checksums.
        Assert.Equal(first, snapshot.SerializeToJson());

        // 50 becomes 51, a single character in the text, and the checksum has to differ.
        snapshot.roundSnapshot!.bets![0].amount = 51;
        Assert.NotEqual(GameSnapshot.GetChecksum(first), GameSnapshot.GetChecksum(snapshot.SerializeToJson()));
    }

    [Theory]
    [InlineData("tab\tline\nfeed\rform\fback\bslash\\", "\"tab\\tline\\nfeed\\rform\\fback\\bslash\\\\\"")]
    [InlineData("\u0001\u007f\u00ff\u20ac", "\"\\u0001\\u007F\\u00FF\\u20AC\"")]
    [InlineData("\U0001F0A1", "\"\\uD83C\\uDCA1\"")]
    public void TextsAreWrittenAsPureAscii(string value, string expected)
    {
        string text = new GameSnapshot { version = value }.SerializeToJson();
        Assert.Contains("\"version\" : " + expected + ",", text);
        Assert.Equal(value, GameSnapshot.DeserializeFromJson(text)!.version);
    }

    /// <summary>
    /// A fault at any depth makes the whole snapshot null: a null player, a quoted amount, the
    /// number 1 where a boolean belongs, or an unpaired surrogate inside a bet.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"players\": [null]}")]
    [InlineData("{\"roundSnapshot\": {\"bets\": [{\"amount\": \"5\"}]}}")]
    [InlineData("{\"roundSnapshot\": {\"winningsStatus\": [1]}}")]
    [InlineData("{\"roundSnapshot\": 5}")]
    [InlineData("{\"version\": \"\\uD800\"}")]
    [InlineData("{\"roundSnapshot\": {\"bets\": [{\"playerId\": \"a\\uDC00\"}]}}")]
    public void UnreadableSnapshotsGiveNothing(string text)
    {
        Assert.Null(GameSnapshot.DeserializeFromJson(text));
    }

    [Fact]
    public void UnknownMembersAreSkipped()
    {
        // The unknown member holds a nested object and array and stands first, so the reader must
        // skip all of it to reach gamePhase, where 7 means EndRound.
        GameSnapshot read = GameSnapshot.DeserializeFromJson("{\"future\": {\"x\": [1]}, \"gamePhase\": 7}")!;
        Assert.Equal(GamePhase.EndRound, read.gamePhase);
    }
}
