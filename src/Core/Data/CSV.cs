namespace Quorel.Core;

/// <summary>
/// Reader of the comma-separated dialect of the game data and the localization table. One pass over
/// the whole text; every row has exactly as many cells as the first line has fields.
/// </summary>
public static class CSV
{
    [Flags]
    public enum Options
    {
        Default = 0,
        Trim = 1,
        PreserveEmptyRows = 2,
    }

    /// <summary>What a parse noticed beside the rows; filled when handed to <see cref="Parse(string, Options, ParseInfo?)"/>.</summary>
    public sealed class ParseInfo
    {
        /// <summary>Physical line (from 1) on which each returned row starts.</summary>
        public List<int> RowLines { get; } = new();

        /// <summary>Line on which a quote opened that never closed (the rest of the text is lost); 0 when none.</summary>
        public int UnterminatedQuoteLine { get; internal set; }
    }

    private const char Quote = '"';

    public static List<string[]> Parse(string text, Options options = Options.Default) => Parse(text, options, null);

    public static List<string[]> Parse(string text, Options options, ParseInfo? info)
    {
        ArgumentNullException.ThrowIfNull(text);
        text = StripBom(text);
        bool trim = (options & Options.Trim) != 0;
        bool preserveEmpty = (options & Options.PreserveEmptyRows) != 0;
        int n = CountColumns(text);
        int length = text.Length;

        var rows = new List<string[]>();
        var cells = new string[n];
        int k = 0;
        bool rowEmpty = true;
        bool quotedInRow = false;
        int fieldStart = 0;
        bool inQuotes = false;
        int closeQuote = 0;
        bool escaped = false;
        int line = 1;
        int rowLine = 1;
        int quoteLine = 0;

        for (int i = 0; i <= length; i++)
        {
            // The end of the text acts as a final LF, so the last line needs no line end.
            char c = i == length ? '\n' : text[i];
            if (inQuotes)
            {
                if (i == length)
                {
                    // Unterminated quote: the open field and its row are lost; the caller reports it.
                    if (info != null)
                        info.UnterminatedQuoteLine = quoteLine;
                    break;
                }
                if (c == Quote)
                {
                    if (i == length - 1)
                    {
                        inQuotes = false;
                        closeQuote = i;
                    }
                    else if (text[i + 1] == Quote)
                    {
                        escaped = true;
                        i++;
                    }
                    else
                    {
                        inQuotes = false;
                        closeQuote = i;
                    }
                }
                else if (c == '\r' || (c == '\n' && (i == 0 || text[i - 1] != '\r')))
                {
                    line++;
                }
                continue;
            }

            if (c == Quote)
            {
                fieldStart = i + 1;
                inQuotes = true;
                quotedInRow = true;
                quoteLine = line;
                continue;
            }

            if (c == ',' || c == '\n' || c == '\r')
            {
                int end;
                if (i >= 1 && text[i - 1] == Quote)
                    end = i - 1;
                else if (closeQuote > 0)
                    end = closeQuote;
                else
                    end = i;
                if (end < fieldStart)
                    end = fieldStart;
                if (trim && !quotedInRow)
                {
                    while (end > fieldStart && char.IsWhiteSpace(text[end - 1]))
                        end--;
                }

                string field = end == fieldStart ? string.Empty : text.Substring(fieldStart, end - fieldStart);
                if (escaped)
                    field = field.Replace("\"\"", "\"", StringComparison.Ordinal);
                if (k < n)
                    cells[k++] = field;
                if (field.Length != 0)
                    rowEmpty = false;

                if (c == ',')
                {
                    closeQuote = 0;
                    escaped = false;
                    fieldStart = i + 1;
                    continue;
                }

                if (!rowEmpty || preserveEmpty)
                {
                    for (int j = k; j < n; j++)
                        cells[j] = string.Empty;
                    rows.Add(cells);
                    info?.RowLines.Add(rowLine);
                    cells = new string[n];
                    quotedInRow = false;
                }
                k = 0;
                rowEmpty = true;

                // CR LF is one line end. A lone CR is a line end of its own: the character after it
                // belongs to the next line and must not be skipped.
                if (c == '\r' && i + 1 < length && text[i + 1] == '\n')
                    i++;
                line++;
                rowLine = line;
                closeQuote = 0;
                escaped = false;
                fieldStart = i + 1;
                continue;
            }

            if (trim && !quotedInRow && fieldStart < length && char.IsWhiteSpace(text[fieldStart]))
                fieldStart++;
        }

        return rows;
    }

    // Text assets may still carry a UTF-8 byte-order mark; it would become part of the first cell.
    internal static string StripBom(string text) => text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;

    /// <summary>Number of fields on the first line, counted with the quote rules of the scan.</summary>
    internal static int CountColumns(string text)
    {
        int count = 0;
        bool inQuotes = false;
        int length = text.Length;
        for (int i = 0; i <= length; i++)
        {
            char c = i == length ? '\n' : text[i];
            if (inQuotes)
            {
                if (i == length)
                    return count;
                if (c == Quote)
                {
                    if (i == length - 1)
                        inQuotes = false;
                    else if (text[i + 1] == Quote)
                        i++;
                    else
                        inQuotes = false;
                }
                continue;
            }

            if (c == Quote)
            {
                inQuotes = true;
            }
            else if (c == ',')
            {
                count++;
            }
            else if (c == '\n' || c == '\r')
            {
                return count + 1;
            }
        }
        return count;
    }
}
