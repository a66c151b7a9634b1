using System.Globalization;
using System.Numerics;
using System.Text;

/// <summary>
/// Chip amounts as the texts shown on screen. The short form abbreviates from a thousand ("12.34K"), the
/// normal form from a million, the full form writes every digit in groups of three. Figures are cut, never
/// rounded up. Each form has a cap above which it shows a fixed text. Screens add "$" themselves; the table
/// writes every amount one way, <see cref="Money"/>.
/// </summary>
public static class ValueShortForm
{
    public const string NormalCapText = "+ 999.99B";
    public const string FullCapText = "+ 999 999 999 999";

    const long Million = 1000000;
    const long Billion = 1000000000;
    const long Cap = 999999999999;

    public static string ShortState(long amount) => ShortState(new BigInteger(amount));

    /// <summary>An amount of chips at the table (seats, bets, pot, buttons, tips, messages): "$" and the short form, "$12.34K".</summary>
    public static string Money(long amount) => "$" + ShortState(amount);

    public static string ShortState(BigInteger amount)
    {
        if (amount < 999)
            return amount.ToString(CultureInfo.InvariantCulture);
        if (amount > 999 && amount <= Million - 1)
            return Abbreviated((long)amount, 10) + "K";
        return NormalState(amount);
    }

    public static string NormalState(long amount) => NormalState(new BigInteger(amount));

    public static string NormalState(BigInteger amount)
    {
        if (amount <= Million - 1)
            return amount.ToString(CultureInfo.InvariantCulture);
        if (amount <= Billion - 1)
            return Abbreviated((long)amount, 10000) + "M";
        if (amount <= Cap)
            return Abbreviated((long)amount, 10000000) + "B";
        return NormalCapText;
    }

    public static string FullState(long amount) => FullState(new BigInteger(amount));

    /// <summary>
    /// Twelve digit positions in groups of three, right-aligned: positions before the first digit stay empty
    /// while the blanks between groups are always written (0 is "   0", 1000 is "  1 000"). A negative amount
    /// is "-" followed by its digits in groups, without leading blanks.
    /// </summary>
    public static string FullState(BigInteger amount)
    {
        if (amount > Cap)
            return FullCapText;
        if (amount < 0)
            return "-" + Grouped(BigInteger.Negate(amount).ToString(CultureInfo.InvariantCulture));
        string digits = amount.ToString(CultureInfo.InvariantCulture);
        int firstDigit = 12 - digits.Length;
        var text = new StringBuilder(15);
        for (int position = 0; position < 12; position++)
        {
            if (position > 0 && position % 3 == 0)
                text.Append(' ');
            if (position >= firstDigit)
                text.Append(digits[position - firstDigit]);
        }
        return text.ToString();
    }

    /// <summary>Digits in groups of three from the right, joined by blanks.</summary>
    static string Grouped(string digits)
    {
        var text = new StringBuilder(digits.Length + digits.Length / 3);
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0)
                text.Append(' ');
            text.Append(digits[i]);
        }
        return text.ToString();
    }

    /// <summary>
    /// floor(amount / divisor) / 100 with at most two decimals and no trailing zero, the decimal separator of
    /// the device's culture: 1050 by 10 is "1.05", 1500 by 10 is "1.5", 1000 by 10 is "1".
    /// </summary>
    static string Abbreviated(long amount, long divisor)
    {
        long hundredths = amount / divisor;
        long whole = hundredths / 100;
        long fraction = hundredths % 100;
        string text = whole.ToString(CultureInfo.InvariantCulture);
        if (fraction == 0)
            return text;
        string decimals = fraction.ToString("00", CultureInfo.InvariantCulture).TrimEnd('0');
        return text + CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator + decimals;
    }
}
