/*
 * Turns the text of a lobby filter into a tree of nodes that can then be asked, room by room,
 * whether it matches. Parse first has Tokenize cut the whole text into a list closed by an End
 * token, then has Parser walk that list by recursive descent, from OR down through AND and NOT to
 * a single comparison. Both stages report bad input by throwing FormatException, which Parse turns
 * into an error text, so a caller sees a tree or an error. The finished nodes are read-only, and
 * evaluation runs down from the root, fetching each value through the column delegate.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Services.Realtime;

/// <summary>
/// The filter of a random join in a filtered lobby, parsed into a small expression tree and evaluated
/// against a room's lobby-listed properties. Grammar (keywords case-insensitive):
/// <code>
/// filter     := or
/// or         := and ("OR" and)*
/// and        := unary ("AND" unary)*
/// unary      := "NOT" unary | "(" or ")" | comparison
/// comparison := column op literal | literal op column
/// column     := C0 .. C9
/// op         := = | &lt;&gt; | != | &lt; | &lt;= | &gt; | &gt;=
/// literal    := "text" | 'text' (a doubled quote stands for one) | integer | decimal | TRUE | FALSE
/// </code>
/// An empty filter matches every room. A column a room does not list never matches, and neither does a
/// comparison of different kinds of value (text with a number, for instance).
/// </summary>
public abstract class LobbyFilter
{
    /// <summary>
    /// Counted in UTF-16 characters and checked before tokenizing, which bounds the work and memory
    /// one filter can cost.
    /// </summary>
    public const int MaxLength = 1024;
    /// <summary>
    /// Counts nested NOTs and parentheses, starting at 0: sixteen levels pass and the seventeenth
    /// is refused. This bounds the parser's recursion; chains of AND and OR add no depth here and
    /// are bounded by MaxComparisons instead.
    /// </summary>
    const int MaxDepth = 16;
    const int MaxComparisons = 32;

    /// <summary>
    /// The delegate gets an upper-case column name such as C0 and gives null for a column the room
    /// does not list. Text, bool, int, long and double values can be compared; any other type fails
    /// the comparison.
    /// </summary>
    public abstract bool Matches(Func<string, object?> column);

    /// <summary>Parses a filter; null with an error text when the text is not a valid filter.</summary>
    public static LobbyFilter? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text)) return MatchAll.Instance;
        if (text.Length > MaxLength)
        {
            error = "filter is too long";
            return null;
        }
        try
        {
            // Tokenizing stays inside the try because it throws FormatException for bad input just
            // as the parser does.
            var parser = new Parser(Tokenize(text));
            var tree = parser.ParseOr(0);
            // ParseOr stops at the first token it cannot use, so leftovers must be refused here.
            // In C0 = 1 C1 = 2 it stops after the first comparison, and the error is "bad filter:
            // unexpected C1".
            if (!parser.AtEnd) throw new FormatException("unexpected " + parser.Peek.Text);
            return tree;
        }
        catch (FormatException e)
        {
            error = "bad filter: " + e.Message;
            return null;
        }
    }

    sealed class MatchAll : LobbyFilter
    {
        public static readonly MatchAll Instance = new();
        public override bool Matches(Func<string, object?> column) => true;
    }

    public sealed class And(LobbyFilter left, LobbyFilter right) : LobbyFilter
    {
        public LobbyFilter Left { get; } = left;
        public LobbyFilter Right { get; } = right;
        public override bool Matches(Func<string, object?> column) => Left.Matches(column) && Right.Matches(column);
    }

    public sealed class Or(LobbyFilter left, LobbyFilter right) : LobbyFilter
    {
        public LobbyFilter Left { get; } = left;
        public LobbyFilter Right { get; } = right;
        public override bool Matches(Func<string, object?> column) => Left.Matches(column) || Right.Matches(column);
    }

    public sealed class Not(LobbyFilter inner) : LobbyFilter
    {
        public LobbyFilter Inner { get; } = inner;
        /// <summary>
        /// A comparison on a missing column is plain false, so NOT makes it true: NOT C0 = 1
        /// matches a room without C0, while C0 &lt;&gt; 1 does not.
        /// </summary>
        public override bool Matches(Func<string, object?> column) => !Inner.Matches(column);
    }

    /// <summary>
    /// Holds one normalised condition: the column is on the left and in upper case, and "!=" has
    /// already become "&lt;&gt;", so Matches needs to know just six operators.
    /// </summary>
    public sealed class Comparison(string column, string op, object literal) : LobbyFilter
    {
        public string Column { get; } = column;
        public string Operator { get; } = op;
        public object Literal { get; } = literal;

        public override bool Matches(Func<string, object?> column)
        {
            var value = column(Column);
            if (value == null) return false;
            int? order = Compare(value, Literal);
            // No order means the two kinds cannot be compared, which fails every operator, "<>"
            // included.
            if (order == null) return false;
            return Operator switch
            {
                "=" => order == 0,
                "<>" => order != 0,
                "<" => order < 0,
                "<=" => order <= 0,
                ">" => order > 0,
                ">=" => order >= 0,
                _ => false,
            };
        }

        /// <summary>
        /// Gives a negative, zero or positive order of value against literal, or null when the pair
        /// has none. The order of the cases matters, since the first pattern that fits wins.
        /// </summary>
        int? Compare(object value, object literal)
        {
            switch (value, literal)
            {
                case (string a, string b):
                    // Ordinal order goes by character code, so case counts and the result does not
                    // depend on the culture: "B" (66) comes before "a" (97).
                    return Math.Sign(string.CompareOrdinal(a, b));
                case (bool a, bool b):
                    // Booleans can be equal or different but have no order. The 1 means just
                    // "different", and with < or > the null makes the comparison false.
                    return Operator is "=" or "<>" ? (a == b ? 0 : 1) : null;
                // Integer literals arrive as long, so whole numbers are compared exactly here.
                // This case must stay above the next one, because a double cannot tell all longs
                // beyond 2^53 apart.
                case (int or long, long b):
                    return Convert.ToInt64(value, CultureInfo.InvariantCulture).CompareTo(b);
                // Reached when at least one side is a double: an int property of 2 equals the
                // literal 2.0.
                case (int or long or double, long or double):
                    return Convert.ToDouble(value, CultureInfo.InvariantCulture).CompareTo(Convert.ToDouble(literal, CultureInfo.InvariantCulture));
                default:
                    return null;
            }
        }
    }

    enum TokenKind { Word, Text, Number, Operator, Open, Close, End }

    /// <summary>
    /// Text is what the parser matches and what error messages quote; Value is set just for Text
    /// and Number tokens and is what ends up as a comparison's literal.
    /// </summary>
    readonly record struct Token(TokenKind Kind, string Text, object? Value);

    static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '(') { tokens.Add(new Token(TokenKind.Open, "(", null)); i++; continue; }
            if (c == ')') { tokens.Add(new Token(TokenKind.Close, ")", null)); i++; continue; }
            if (c is '"' or '\'')
            {
                var quote = c;
                var sb = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= text.Length) throw new FormatException("unterminated text");
                    if (text[i] == quote)
                    {
                        // Two quotes of the opening kind give one and the text goes on, so 'it''s'
                        // reads as it's. The other kind of quote is an ordinary character and
                        // needs no doubling.
                        if (i + 1 < text.Length && text[i + 1] == quote) { sb.Append(quote); i += 2; continue; }
                        i++;
                        break;
                    }
                    sb.Append(text[i++]);
                }
                tokens.Add(new Token(TokenKind.Text, sb.ToString(), sb.ToString()));
                continue;
            }
            if (c is '=' or '<' or '>' or '!')
            {
                string op;
                // The two-character operators are tried first; otherwise <= would be split into <
                // and a stray =.
                if (i + 1 < text.Length && (text.Substring(i, 2) is "<>" or "!=" or "<=" or ">=")) op = text.Substring(i, 2);
                else if (c == '!') throw new FormatException("unexpected !");
                else op = c.ToString();
                i += op.Length;
                tokens.Add(new Token(TokenKind.Operator, op == "!=" ? "<>" : op, null));
                continue;
            }
            // A sign belongs to a number only when a digit follows at once. A lone minus or a
            // number such as .5 ends in the unexpected character error below.
            if (char.IsAsciiDigit(c) || ((c is '-' or '+') && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])))
            {
                int start = i++;
                while (i < text.Length && (char.IsAsciiDigit(text[i]) || text[i] == '.')) i++;
                var number = text.Substring(start, i - start);
                // Long is tried first so that whole numbers stay exact. 2.0, or a whole number too
                // big for long, falls through to double, and 1.2.3 fails both and is refused.
                if (long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                    tokens.Add(new Token(TokenKind.Number, number, l));
                else if (double.TryParse(number, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
                    tokens.Add(new Token(TokenKind.Number, number, d));
                else throw new FormatException("bad number " + number);
                continue;
            }
            if (char.IsAsciiLetter(c))
            {
                int start = i;
                while (i < text.Length && char.IsAsciiLetterOrDigit(text[i])) i++;
                tokens.Add(new Token(TokenKind.Word, text.Substring(start, i - start), null));
                continue;
            }
            throw new FormatException("unexpected character '" + c + "'");
        }
        // The closing End token lets the parser look at the current token without checking the
        // list's length, and gives errors at the end something to quote.
        tokens.Add(new Token(TokenKind.End, "end of filter", null));
        return tokens;
    }

    /// <summary>
    /// Serves one filter: position moves only forward through the tokens, and comparisons counts
    /// over the whole text, not per group.
    /// </summary>
    sealed class Parser(List<Token> tokens)
    {
        int position;
        int comparisons;

        public Token Peek => tokens[position];
        public bool AtEnd => Peek.Kind == TokenKind.End;

        /// <summary>
        /// Steps on only when the keyword is there. Quoted text has another token kind, so the
        /// literal "OR" is not taken for the operator.
        /// </summary>
        bool TakeKeyword(string keyword)
        {
            if (Peek.Kind == TokenKind.Word && string.Equals(Peek.Text, keyword, StringComparison.OrdinalIgnoreCase))
            {
                position++;
                return true;
            }
            return false;
        }

        /// <summary>
        /// OR binds weaker than AND because each side is read by ParseAnd: C0 = 1 OR C1 = 2 AND C2
        /// = 3 groups as C0 = 1 OR (C1 = 2 AND C2 = 3). Repeated ORs nest to the left.
        /// </summary>
        public LobbyFilter ParseOr(int depth)
        {
            var left = ParseAnd(depth);
            while (TakeKeyword("OR")) left = new Or(left, ParseAnd(depth));
            return left;
        }

        LobbyFilter ParseAnd(int depth)
        {
            var left = ParseUnary(depth);
            while (TakeKeyword("AND")) left = new And(left, ParseUnary(depth));
            return left;
        }

        LobbyFilter ParseUnary(int depth)
        {
            if (depth > MaxDepth) throw new FormatException("nested too deeply");
            // NOT covers just the next unary, so NOT C0 = 1 AND C1 = 2 negates the first condition
            // alone.
            if (TakeKeyword("NOT")) return new Not(ParseUnary(depth + 1));
            if (Peek.Kind == TokenKind.Open)
            {
                position++;
                var inner = ParseOr(depth + 1);
                if (Peek.Kind != TokenKind.Close) throw new FormatException("missing )");
                position++;
                return inner;
            }
            return ParseComparison();
        }

        LobbyFilter ParseComparison()
        {
            // Since chains nest to the left, this limit also bounds how deep Matches recurses
            // through AND and OR nodes.
            if (++comparisons > MaxComparisons) throw new FormatException("too many conditions");
            var first = tokens[position];
            if (IsColumn(first))
            {
                position++;
                var op = TakeOperator();
                var literal = TakeLiteral();
                return new Comparison(first.Text.ToUpperInvariant(), op, literal);
            }
            var left = TakeLiteral();
            var reversed = TakeOperator();
            var column = tokens[position];
            if (!IsColumn(column)) throw new FormatException("expected a column, found " + column.Text);
            position++;
            // With the literal first, the sides are swapped and the operator is mirrored to keep
            // the meaning: 5 < C0 becomes C0 > 5. Equality and inequality stay as they are.
            return new Comparison(column.Text.ToUpperInvariant(), Mirror(reversed), left);
        }

        /// <summary>
        /// Exactly two characters are needed, so C10 is not a column; it is then tried as a literal
        /// and refused with "expected a value, found C10".
        /// </summary>
        static bool IsColumn(Token token) =>
            token.Kind == TokenKind.Word && token.Text.Length == 2 && (token.Text[0] is 'C' or 'c') && char.IsAsciiDigit(token.Text[1]);

        static string Mirror(string op) => op switch { "<" => ">", "<=" => ">=", ">" => "<", ">=" => "<=", _ => op };

        string TakeOperator()
        {
            var token = tokens[position];
            if (token.Kind != TokenKind.Operator) throw new FormatException("expected a comparison, found " + token.Text);
            position++;
            return token.Text;
        }

        object TakeLiteral()
        {
            var token = tokens[position];
            // This steps on before the kind is checked and can pass the End token, which is
            // harmless only because the default case then throws and ends the parse.
            position++;
            switch (token.Kind)
            {
                case TokenKind.Text:
                case TokenKind.Number:
                    return token.Value!;
                case TokenKind.Word when string.Equals(token.Text, "TRUE", StringComparison.OrdinalIgnoreCase):
                    return true;
                case TokenKind.Word when string.Equals(token.Text, "FALSE", StringComparison.OrdinalIgnoreCase):
                    return false;
                default:
                    throw new FormatException("expected a value, found " + token.Text);
            }
        }
    }
}
