using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Ferrum.Runtime.Logging;

namespace Script.CommonLib.Video;

/// <summary>One timed block of a subtitle file.</summary>
public sealed class SubtitleBlock
{
    private static SubtitleBlock? blank;

    /// <summary>A block of the given number, times in seconds and text.</summary>
    public SubtitleBlock(int index, double from, double to, string text)
    {
        Index = index;
        From = from;
        To = to;
        Length = to - from;
        Text = text;
    }

    /// <summary>One shared empty block: index 0, times 0, text "".</summary>
    public static SubtitleBlock Blank => blank ??= new SubtitleBlock(0, 0, 0, string.Empty);

    /// <summary>The block number read from the file.</summary>
    public int Index { get; }

    /// <summary><see cref="To"/> − <see cref="From"/>, in seconds.</summary>
    public double Length { get; }

    /// <summary>The start time in seconds.</summary>
    public double From { get; }

    /// <summary>The end time in seconds.</summary>
    public double To { get; }

    /// <summary>The block's text lines, joined by CR LF.</summary>
    public string Text { get; }
}

/// <summary>Reads subtitle files: numbered blocks of a time line ("00:00:01,000 --> 00:00:02,500") and text lines.</summary>
public static class SubRipParser
{
    private static readonly Regex LineBreak = new("\r\n|\r|\n", RegexOptions.CultureInvariant);

    /// <summary>What the parser looks for next.</summary>
    public enum eReadState
    {
        /// <summary>The block number.</summary>
        Index = 0,

        /// <summary>The time line.</summary>
        Time = 1,

        /// <summary>Text lines up to an empty line.</summary>
        Text = 2,
    }

    /// <summary>The blocks of <paramref name="text"/> in file order, or null (with an error line) for null text.</summary>
    /// <remarks>Malformed lines are skipped; times are neither sorted nor checked; a block the text ends inside is dropped.</remarks>
    public static List<SubtitleBlock>? Load(string? text)
    {
        if (text is null)
        {
            Log.Error("Subtitle file is null");
            return null;
        }

        string[] lines = LineBreak.Split(text);
        var blocks = new List<SubtitleBlock>();
        var state = eReadState.Index;
        var buffer = new StringBuilder();
        int index = 0;
        double from = 0, to = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            switch (state)
            {
                case eReadState.Index:
                    if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out index))
                    {
                        state = eReadState.Time;
                    }

                    break;
                case eReadState.Time:
                    if (TryTimes(line, out from, out to))
                    {
                        state = eReadState.Text;
                    }

                    break;
                default:
                    if (buffer.Length > 0)
                    {
                        buffer.Append("\r\n");
                    }

                    buffer.Append(line);
                    if (line.Length == 0 || i == lines.Length - 1)
                    {
                        blocks.Add(new SubtitleBlock(index, from, to, buffer.ToString()));
                        buffer.Clear();
                        state = eReadState.Index;
                    }

                    break;
            }
        }

        return blocks;
    }

    private static bool TryTimes(string line, out double from, out double to)
    {
        from = to = 0;
        string[] pieces = line.Replace(',', '.').Split("-->", StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2
            || !TimeSpan.TryParse(pieces[0], CultureInfo.InvariantCulture, out var start)
            || !TimeSpan.TryParse(pieces[1], CultureInfo.InvariantCulture, out var end))
        {
            return false;
        }

        from = start.TotalSeconds;
        to = end.TotalSeconds;
        return true;
    }
}
