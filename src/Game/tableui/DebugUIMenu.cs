/// <summary>
/// The test modes that the table start and the tournament flows read: class-wide, for the whole run, never stored.
/// They exist in every build and stay off outside debug builds, where nothing can switch them.
/// </summary>
public partial class DebugUIMenu : MonoBehaviour
{
    /// <summary>Tables and tournaments record a result at once instead of playing.</summary>
    public static bool fakeMatch;

    /// <summary>With <see cref="fakeMatch"/>, a tournament is won (place 0) rather than lost (place 6).</summary>
    public static bool winMatch;

    /// <summary>The daily tournaments of any day are those of <see cref="fakeDayOfWeek"/>.</summary>
    public static bool fakeDayOfWeekBool;

    public static DayOfWeek fakeDayOfWeek = DayOfWeek.Monday;

    public static void ResetStatic()
    {
        fakeMatch = winMatch = fakeDayOfWeekBool = false;
        fakeDayOfWeek = DayOfWeek.Monday;
    }
}
