using System.Text;

namespace Ferrum.Foundation.Util;

/// <summary>A small pretty-printer for compact JSON text: tabs for levels, a line per member or element.</summary>
public static class JsonFormatter
{
    /// <summary>
    /// <paramref name="str"/> with a line break and tabs after each opening bracket and comma and before each
    /// closing bracket, and a blank after each colon, outside strings; white space already there is kept.
    /// </summary>
    public static string FormatJson(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return string.Empty;
        }

        var output = new StringBuilder(str.Length * 2);
        int indent = 0;
        bool inString = false;
        for (int i = 0; i < str.Length; i++)
        {
            char ch = str[i];
            if (ch == '"')
            {
                output.Append(ch);
                if (!IsEscaped(str, i))
                {
                    inString = !inString;
                }

                continue;
            }

            if (inString)
            {
                output.Append(ch);
                continue;
            }

            switch (ch)
            {
                case '{':
                case '[':
                    output.Append(ch).Append('\n');
                    indent++;
                    output.Append('\t', indent);
                    break;
                case '}':
                case ']':
                    output.Append('\n');
                    indent = Math.Max(0, indent - 1);
                    output.Append('\t', indent).Append(ch);
                    break;
                case ',':
                    output.Append(ch).Append('\n').Append('\t', indent);
                    break;
                case ':':
                    output.Append(ch).Append(' ');
                    break;
                default:
                    output.Append(ch);
                    break;
            }
        }

        return output.ToString();
    }

    // A quote is escaped when an odd number of backslashes stands directly before it.
    private static bool IsEscaped(string str, int quoteAt)
    {
        int backslashes = 0;
        for (int j = quoteAt - 1; j >= 0 && str[j] == '\\'; j--)
        {
            backslashes++;
        }

        return (backslashes & 1) == 1;
    }
}
