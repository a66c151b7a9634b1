/// <summary>One kind of poker table the player can join (a row of the "tables" balance table).</summary>
public class Table
{
    public enum Mode
    {
        Holdem = 0,
        Tournament = 1,
    }

    public enum Speed
    {
        Normal = 0,
        Fast = 1,
    }

    /// <summary>
    /// Persists the play counts after <see cref="PlayAmount"/> changed one: the profile's save of the group that
    /// holds them (<see cref="PlayerData.SaveGrefs3"/>). A test seam: tests replace it to count the saves.
    /// </summary>
    public static Action savePlayAmounts = PlayerData.SaveGrefs3;

    public string name = "Table";
    public Mode mode = Mode.Holdem;
    public int stakes = 50;
    public long buyIn = 1000;
    public long buyInMax = 2000;
    /// <summary>Seats of the table; a room holds at most <see cref="GameRules.maxTablePlayers"/>, so that is the default.</summary>
    public int playersMax = GameRules.maxTablePlayers;
    public Speed speed = Speed.Normal;
    public IntRange aiLevelRange = new IntRange(5, 250);
    public int playAmount;

    public Table() { }

    public Table(string name, int stakes, int buyIn)
    {
        this.name = name;
        this.stakes = stakes;
        this.buyIn = buyIn;
        buyInMax = buyIn;
    }

    /// <summary>How many times the local player has played this table; setting it saves the profile's counts.</summary>
    public int PlayAmount
    {
        get => playAmount;
        set
        {
            playAmount = value;
            savePlayAmounts();
        }
    }

    public bool IsValid => !string.IsNullOrEmpty(name);

    public static string GetTag() => "[Table] ";

    public override string ToString()
        => $"[Table: name={name}, mode={mode}, stakes={stakes}, buyIn={buyIn}..{buyInMax}, playersMax={playersMax}, speed={speed}]";
}
