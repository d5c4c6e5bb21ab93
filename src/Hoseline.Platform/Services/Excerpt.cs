using System.Text;

namespace Hoseline.Platform.Services;

/// <summary>Short, printable quotes of outside text for one-line messages: never raw bytes, never a page of it.</summary>
public static class Excerpt
{
    /// <summary>
    /// <paramref name="text"/> in double quotes, cut to <paramref name="max"/> characters with "..." and with
    /// control and other unprintable characters shown as \uXXXX.
    /// </summary>
    public static string Of(string? text, int max = 40)
    {
        if (text == null) return "(none)";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        sb.Append('"');
        int shown = 0;
        foreach (var c in text)
        {
            if (shown >= max)
            {
                sb.Append("...");
                break;
            }
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.OtherNotAssigned)
                sb.Append($"\\u{(int)c:X4}");
            else
                sb.Append(c);
            shown++;
        }
        sb.Append('"');
        return sb.ToString();
    }
}
