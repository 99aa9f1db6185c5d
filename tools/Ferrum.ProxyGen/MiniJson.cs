/*
 * Parses JSON in a single pass by recursive descent. Value looks at the next character and picks
 * the method for that kind of value, and objects and arrays call Value again for their contents.
 * All methods share the position in the text: a reader of a value starts on its first character
 * and leaves the position just past its last. Whitespace is skipped by the methods between tokens,
 * not by the low-level checks.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Ferrum.ProxyGen;

/// <summary>A small JSON reader: objects keep their key order; numbers are doubles.</summary>
/// <remarks>The compiler plug-in cannot carry a JSON library of its own, and the declarations need no more than this.</remarks>
internal sealed class MiniJson
{
    private readonly string text;
    private int at;

    private MiniJson(string text) => this.text = text;

    /// <summary>The value of <paramref name="text"/>: a list of key-value pairs, a list, a string, a double, a bool or null.</summary>
    /// <exception cref="FormatException">The text is not JSON; the message gives the line.</exception>
    public static object? Parse(string text)
    {
        var reader = new MiniJson(text);
        var value = reader.Value();
        // Whitespace may follow the value, anything else may not: "{} x" is refused.
        reader.Space();
        if (reader.at != text.Length)
        {
            throw reader.Fail("text after the value");
        }

        return value;
    }

    private object? Value()
    {
        Space();
        if (at >= text.Length)
        {
            throw Fail("unexpected end");
        }

        char c = text[at];
        switch (c)
        {
            case '{':
                return Object();
            case '[':
                return Array();
            case '"':
                return Text();
            case 't':
                return Word("true", true);
            case 'f':
                return Word("false", false);
            case 'n':
                return Word("null", null);
            default:
                // Whatever starts no other value is tried as a number, so a stray character is
                // reported from there.
                return Number();
        }
    }

    /// <summary>
    /// Members stay in a list, so both order and repeated keys survive; what a repeated key means
    /// is left to the caller.
    /// </summary>
    private List<KeyValuePair<string, object?>> Object()
    {
        var members = new List<KeyValuePair<string, object?>>();
        at++;
        Space();
        // The empty object is settled before the loop, which demands a key on each round. That is
        // also why {"a":1,} fails with "expected a key".
        if (Peek('}'))
        {
            at++;
            return members;
        }

        while (true)
        {
            Space();
            if (!Peek('"'))
            {
                throw Fail("expected a key");
            }

            string key = Text();
            Space();
            Expect(':');
            members.Add(new KeyValuePair<string, object?>(key, Value()));
            Space();
            if (Peek(','))
            {
                at++;
                continue;
            }

            Expect('}');
            return members;
        }
    }

    private List<object?> Array()
    {
        var items = new List<object?>();
        at++;
        Space();
        if (Peek(']'))
        {
            at++;
            return items;
        }

        while (true)
        {
            // After a comma another value must follow: in "[1,]" the bracket reaches Number, which
            // refuses it.
            items.Add(Value());
            Space();
            if (Peek(','))
            {
                at++;
                continue;
            }

            Expect(']');
            return items;
        }
    }

    /// <summary>
    /// Returns the decoded content without its quotes. The position must be on the opening quote,
    /// which is skipped unchecked.
    /// </summary>
    private string Text()
    {
        at++;
        var sb = new StringBuilder();
        while (at < text.Length)
        {
            char c = text[at++];
            if (c == '"')
            {
                return sb.ToString();
            }

            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }

            // A backslash as the very last character leaves the loop and ends in the "unterminated
            // string" error.
            if (at >= text.Length)
            {
                break;
            }

            char e = text[at++];
            switch (e)
            {
                case 'n': sb.Append('\n'); break;
                case 't': sb.Append('\t'); break;
                case 'r': sb.Append('\r'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'u':
                    if (at + 4 > text.Length)
                    {
                        throw Fail("short escape");
                    }

                    sb.Append((char)int.Parse(text.Substring(at, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    at += 4;
                    break;
                // Covers the quote, the backslash and the slash, which stand for themselves; any
                // other character is kept without its backslash too.
                default: sb.Append(e); break;
            }
        }

        throw Fail("unterminated string");
    }

    private object? Word(string word, object? value)
    {
        // The comparison stops at the end of the text, so a cut-off "tru" compares unequal instead
        // of running out of range. What follows the word is left to the caller to check.
        if (string.CompareOrdinal(text, at, word, 0, word.Length) != 0)
        {
            throw Fail("unexpected character");
        }

        at += word.Length;
        return value;
    }

    private double Number()
    {
        int start = at;
        // Gathers any run of number characters loosely and lets TryParse judge it: "1-2" is taken
        // whole and then refused. The invariant culture keeps '.' as the decimal point on every
        // machine.
        while (at < text.Length && "+-0123456789.eE".IndexOf(text[at]) >= 0)
        {
            at++;
        }

        if (start == at || !double.TryParse(text.Substring(start, at - start), NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
        {
            throw Fail("unexpected character");
        }

        return d;
    }

    private void Space()
    {
        while (at < text.Length && char.IsWhiteSpace(text[at]))
        {
            at++;
        }
    }

    /// <summary>
    /// Neither moves nor skips whitespace, and is false at the end of the text, so callers run
    /// Space first.
    /// </summary>
    private bool Peek(char c) => at < text.Length && text[at] == c;

    private void Expect(char c)
    {
        if (!Peek(c))
        {
            throw Fail("expected '" + c + "'");
        }

        at++;
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets the compiler see that the path
    /// ends there. The line is one more than the newlines before the current position, so it tells
    /// where reading stopped, which may be after the real mistake.
    /// </summary>
    private FormatException Fail(string problem)
    {
        int line = 1;
        for (int i = 0; i < at && i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                line++;
            }
        }

        return new FormatException("line " + line.ToString(CultureInfo.InvariantCulture) + ": " + problem);
    }
}
