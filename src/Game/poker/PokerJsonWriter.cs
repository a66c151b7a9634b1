using System.Globalization;
using System.Text;

/// <summary>
/// Writes the poker engine's records as pretty-printed JSON in the one exact layout that every device
/// produces, because devices compare CRC-32 checksums of the text:
/// <list type="bullet">
/// <item>the text starts with a line feed, lines end with a line feed, nothing follows the last bracket;</item>
/// <item>members and array elements stand on their own lines, indented by 4 blanks per level, with ","
/// before the line break when another one follows;</item>
/// <item>a member's name is followed by (P - L + 1) blanks and ": ", where L is the name's length and P the
/// longest name met so far in the same object;</item>
/// <item>the value of a member opens on the member's line; an object or array inside an array opens on a
/// line of its own; an empty array or object closes on the next line;</item>
/// <item>texts are pure ASCII: quote and backslash escaped, \b \t \n \f \r, and every other character
/// outside 32..126 as \u with four uppercase hexadecimal digits per UTF-16 unit.</item>
/// </list>
/// </summary>
internal sealed class PokerJsonWriter
{
    private const int IndentStep = 4;

    private sealed class Context
    {
        public int count;
        public bool inArray;
        public bool expectingValue;
        public int padding;
    }

    private readonly StringBuilder text = new();
    private readonly Stack<Context> stack = new();
    private Context context = new();
    private int indentation;

    public PokerJsonWriter()
    {
        stack.Push(context);
    }

    public override string ToString() => text.ToString();

    public PokerJsonWriter BeginObject()
    {
        StartValue();
        Put("{");
        Push(inArray: false);
        return this;
    }

    public PokerJsonWriter EndObject() => Close("}");

    public PokerJsonWriter BeginArray()
    {
        StartValue();
        Put("[");
        Push(inArray: true);
        return this;
    }

    public PokerJsonWriter EndArray() => Close("]");

    public PokerJsonWriter Name(string name)
    {
        if (context.inArray || context.expectingValue)
            throw new InvalidOperationException("A member name must stand directly inside an object");
        context.count++;
        NewLine(addComma: true);
        PutString(name);
        if (name.Length > context.padding)
            context.padding = name.Length;
        text.Append(' ', context.padding - name.Length + 1);
        text.Append(": ");
        context.expectingValue = true;
        return this;
    }

    public PokerJsonWriter Value(long value) => Raw(value.ToString(CultureInfo.InvariantCulture));

    public PokerJsonWriter Value(bool value) => Raw(value ? "true" : "false");

    public PokerJsonWriter Value(string? value)
    {
        if (value == null)
            return Null();
        StartValue();
        PutString(value);
        context.expectingValue = false;
        return this;
    }

    public PokerJsonWriter Null() => Raw("null");

    /// <summary>A member holding a list: null when absent, else one element per entry, written by <paramref name="writeElement"/>.</summary>
    public PokerJsonWriter Array<T>(string name, IEnumerable<T>? items, Action<PokerJsonWriter, T> writeElement)
    {
        Name(name);
        if (items == null)
            return Null();
        BeginArray();
        foreach (T item in items)
            writeElement(this, item);
        return EndArray();
    }

    public PokerJsonWriter Member(string name, long value) => Name(name).Value(value);

    public PokerJsonWriter Member(string name, bool value) => Name(name).Value(value);

    public PokerJsonWriter Member(string name, string? value) => Name(name).Value(value);

    private PokerJsonWriter Raw(string literal)
    {
        StartValue();
        Put(literal);
        context.expectingValue = false;
        return this;
    }

    private void StartValue()
    {
        if (!context.inArray && !context.expectingValue && stack.Count > 1)
            throw new InvalidOperationException("A value inside an object needs a member name first");
        if (stack.Count == 1 && context.count > 0)
            throw new InvalidOperationException("The text already holds its one value");
        if (!context.expectingValue)
            context.count++;
        NewLine(addComma: true);
    }

    private void Push(bool inArray)
    {
        context = new Context { inArray = inArray };
        stack.Push(context);
        indentation += IndentStep;
    }

    private PokerJsonWriter Close(string bracket)
    {
        if (stack.Count == 1 || context.inArray != (bracket == "]") || context.expectingValue)
            throw new InvalidOperationException("Unbalanced " + bracket);
        NewLine(addComma: false);
        stack.Pop();
        context = stack.Peek();
        context.expectingValue = false;
        indentation -= IndentStep;
        Put(bracket);
        return this;
    }

    private void NewLine(bool addComma)
    {
        if (context.expectingValue)
            return;
        if (addComma && context.count > 1)
            text.Append(',');
        text.Append('\n');
    }

    private void Put(string s)
    {
        if (!context.expectingValue)
            text.Append(' ', indentation);
        text.Append(s);
    }

    private void PutString(string s)
    {
        Put(string.Empty);
        text.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); continue;
                case '\\': text.Append("\\\\"); continue;
                case '\b': text.Append("\\b"); continue;
                case '\t': text.Append("\\t"); continue;
                case '\n': text.Append("\\n"); continue;
                case '\f': text.Append("\\f"); continue;
                case '\r': text.Append("\\r"); continue;
            }
            if (c >= 32 && c <= 126)
                text.Append(c);
            else
                text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        text.Append('"');
    }
}
