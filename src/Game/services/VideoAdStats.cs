/// <summary>Rewarded-video amounts and daily limits (the "video_ad" balance table, ids 1 to 8 in field order).</summary>
public partial class VideoAdStats
{
    public int shopSoft;
    public int shopLimit;
    public int winnerSoftPercent;
    public int winnerWhenPercent;
    public int winnerSoftLimit;
    public int winnerLimit;
    public int loserSoft;
    public int loserLimit;
}
