using System.Globalization;
using System.Text;
using Korvane.Encodings;
using Korvane.Engine;

namespace Korvane.Common;

/// <summary>
/// Static helpers of the game library. This file holds the text members: GBK conversions, byte strings
/// (one character per byte), token splitters for command and script lines, and character and prefix tests.
/// Game logic calls them by name, so names, parameter order and results are fixed.
/// </summary>
public partial class HUtil32
{
    /// <summary>A forward slash, whatever the name says.</summary>
    public const string Backslash = "/";

    private const char Quote = '"';
    private const char Blank = ' ';

    /// <summary>Does nothing: the class has no instance state and every member is static.</summary>
    public HUtil32()
    {
    }

    // ---- GBK conversions ----

    /// <summary>The GBK bytes of <paramref name="str"/>.</summary>
    public static byte[] GetBytes(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        // Protocol text is nearly always ASCII, which GBK writes one byte per character unchanged.
        return Ascii.IsValid(str) ? Encoding.Latin1.GetBytes(str) : GbkText.GetBytes(str);
    }

    /// <summary>
    /// Writes the GBK bytes of all of <paramref name="str"/> into <paramref name="dst"/> from index 0 and sets
    /// <paramref name="count"/> to their number. On any error one information line is logged and count keeps its value.
    /// </summary>
    public static void GetBytes(string str, ref byte[] dst, ref int count)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(str);
            ArgumentNullException.ThrowIfNull(dst);
            count = WriteGbk(str, dst);
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
        }
    }

    /// <summary>The GBK bytes of the number's decimal text.</summary>
    public static byte[] GetBytes(int str) => GetBytes(str.ToString(CultureInfo.InvariantCulture));

    /// <summary>The GBK text of <paramref name="count"/> bytes from <paramref name="index"/>; on any error one information line and the empty text.</summary>
    public static string GetString(byte[] bytes, int index, int count)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(bytes);
            return GetString(bytes.AsSpan(index, count));
        }
        catch (Exception ex)
        {
            Log.Info(ex.Message);
            return string.Empty;
        }
    }

    /// <summary>The GBK text of the whole view; plain ASCII takes the fast path inside <see cref="GbkText"/>.</summary>
    public static string GetString(ReadOnlySpan<byte> bytes) => GbkText.GetString(bytes);

    /// <summary>The number of GBK bytes of the one character: 1 for ASCII, 2 for a double-byte character.</summary>
    public static int GetByteCount(char strSrc) => GbkText.GetByteCount([strSrc]);

    // ---- Byte strings ----

    /// <summary>The byte string of the whole array: character k has the code of byte k.</summary>
    public static string StrPas(byte[] buff) => Encoding.Latin1.GetString(buff, 0, buff.Length);

    /// <summary>As <see cref="BytePtrToString"/>, each byte taken as unsigned; any error is raised again as a general error.</summary>
    public static unsafe string SBytePtrToString(sbyte* by, int StartIndex, int Len)
    {
        try
        {
            return BytePtrToString((byte*)by, StartIndex, Len);
        }
        catch (Exception ex)
        {
            throw new Exception(ex.Message, ex);
        }
    }

    /// <summary>
    /// A zero byte followed by the byte-string bytes of <paramref name="str"/> (its GBK bytes when a character
    /// is above 255); <paramref name="strLength"/> is the number of bytes after the zero.
    /// </summary>
    public static byte[] StringToByteAry(string? str, out int strLength)
    {
        strLength = StringToBytePtr(str, null, 0);
        var bytes = new byte[strLength + 1];
        StringToBytePtr(str, bytes, 1);
        return bytes;
    }

    // ---- Token splitters ----

    /// <summary>
    /// Cuts at every <paramref name="Divider"/>, empty pieces kept: Dest is the first piece and the result the
    /// second; the text after a second divider is not returned.
    /// </summary>
    public static string GetValidStr3(string Str, ref string Dest, char Divider)
    {
        int first = Str.IndexOf(Divider);
        if (first < 0)
        {
            Dest = Str;
            return string.Empty;
        }

        Dest = Str[..first];
        int second = Str.IndexOf(Divider, first + 1);
        return second < 0 ? Str[(first + 1)..] : Str[(first + 1)..second];
    }

    /// <summary>Dest is the first token between dividers, the result everything after the dividers that follow it.</summary>
    public static string GetValidStr3(string Str, ref string Dest, char[] DividerAry)
    {
        Dest = CutToken(Str, DividerAry.AsSpan(0, DividerAry.Length), out string rest) ?? string.Empty;
        return rest;
    }

    /// <summary>As the character-array form, with the first character of each text as a divider.</summary>
    public static string GetValidStr3(string Str, ref string Dest, string[] DividerAry)
    {
        Dest = CutToken(Str, FirstCharacters(DividerAry, stackalloc char[16]), out string rest) ?? string.Empty;
        return rest;
    }

    /// <summary>As the text-array form; Dest is the token as an integer, -1 when it is not one, unchanged when there is no token.</summary>
    public static string GetValidStr3(string Str, ref int Dest, string[] DividerAry)
    {
        string? token = CutToken(Str, FirstCharacters(DividerAry, stackalloc char[16]), out string rest);
        if (token is not null)
            Dest = Str_ToInt(token, -1);
        return rest;
    }

    /// <summary>As the character-array form, with each character of <paramref name="DividerAry"/> as a divider.</summary>
    public static string GetValidStr3(string Str, ref string Dest, string DividerAry)
    {
        Dest = CutToken(Str, DividerAry.AsSpan(0, DividerAry.Length), out string rest) ?? string.Empty;
        return rest;
    }

    /// <summary>Leading white space removed, then a quoted token (<see cref="CaptureString"/>) or a token between dividers.</summary>
    public static string GetValidStrCap(string Str, ref string Dest, string[] Divider)
    {
        string text = Str.TrimStart();
        if (text.Length == 0)
        {
            Dest = string.Empty;
            return string.Empty;
        }

        return text[0] == Quote ? CaptureString(text, ref Dest) : GetValidStr3(text, ref Dest, Divider);
    }

    /// <summary>rdstr is the first token, cut at a blank or enclosed in double quotes; the result is the rest.</summary>
    public static string CaptureString(string source, ref string rdstr)
    {
        if (source.Length == 0)
        {
            rdstr = string.Empty;
            return string.Empty;
        }

        int last = source.Length - 1;
        int i = source.AsSpan(0, last).IndexOfAnyExcept(Blank);
        if (i < 0)
            i = last;

        if (source[i] == Quote && i != last)
            return CutAt(source, i + 1, Quote, out rdstr);
        return CutAt(source, i, Blank, out rdstr);
    }

    /// <summary>
    /// ArrestStr is the text between <paramref name="SearchAfter"/> and <paramref name="ArrestBefore"/>; the
    /// result is the text after ArrestBefore. An empty Source leaves ArrestStr as it was.
    /// </summary>
    public static string ArrestStringEx(string? Source, string? SearchAfter, string? ArrestBefore, ref string ArrestStr)
    {
        if (string.IsNullOrEmpty(Source))
            return string.Empty;
        ArrestStr = string.Empty;
        if (SearchAfter is null || ArrestBefore is null)
            return string.Empty;
        return Arrest(Source, SearchAfter, ArrestBefore, ref ArrestStr);
    }

    /// <summary>As the text form with one-character markers; an empty Source also empties ArrestStr.</summary>
    public static string ArrestStringEx(string? Source, char SearchAfter, char ArrestBefore, ref string ArrestStr)
    {
        ArrestStr = string.Empty;
        if (string.IsNullOrEmpty(Source))
            return string.Empty;
        return Arrest(Source, [SearchAfter], [ArrestBefore], ref ArrestStr);
    }

    // ---- Character, prefix and number tests ----

    public static bool IsEngNumeric(char Ch) => IsEnglish(Ch) || char.IsAsciiDigit(Ch);

    /// <summary>True when at least one character is an ASCII letter.</summary>
    public static bool IsEnglishStr(string sEngStr)
    {
        foreach (char ch in sEngStr)
        {
            if (IsEnglish(ch))
                return true;
        }

        return false;
    }

    /// <summary>How many characters of <paramref name="source"/> equal <paramref name="tag"/>.</summary>
    public static int TagCount(string source, char tag)
    {
        int count = 0;
        foreach (char ch in source)
        {
            if (ch == tag)
                count++;
        }

        return count;
    }

    /// <summary>True when the first <paramref name="compn"/> characters of both texts match, ignoring case.</summary>
    public static bool CompareLStr(string src, string targ, int compn)
    {
        if (compn <= 0 || src.Length < compn || targ.Length < compn)
            return false;
        return EqualsIgnoringCase(src.AsSpan(0, compn), targ.AsSpan(0, compn));
    }

    /// <summary>True when the last <paramref name="compn"/> characters of both texts match, ignoring case.</summary>
    public static bool CompareBackLStr(string Src, string targ, int compn)
    {
        if (compn <= 0 || Src.Length < compn || targ.Length < compn)
            return false;
        return EqualsIgnoringCase(Src.AsSpan(Src.Length - compn), targ.AsSpan(targ.Length - compn));
    }

    /// <summary>True for the script variable prefixes "HUMAN", "GUILD" and "GLOBAL", ignoring case.</summary>
    public static bool IsVarNumber(string Str) =>
        CompareLStr(Str, "HUMAN", 5) || CompareLStr(Str, "GUILD", 5) || CompareLStr(Str, "GLOBAL", 6);

    /// <summary>True when the low eight bits of every character are the code of a decimal digit; true for the empty text.</summary>
    public static bool IsStringNumber(string str)
    {
        foreach (char ch in str)
        {
            if (!char.IsAsciiDigit((char)(byte)ch))
                return false;
        }

        return true;
    }

    /// <summary><paramref name="Str"/> as a decimal integer (white space and a leading sign allowed), or <paramref name="def"/>.</summary>
    public static int Str_ToInt(string? Str, int def) =>
        int.TryParse(Str, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : def;

    public static string BoolToStr(bool boo) => boo ? "TRUE" : "FALSE";

    public static string BoolToCStr(bool b) => b ? "是" : "否";

    public static string BoolToIntStr(bool b) => b ? "1" : "0";

    /// <summary><paramref name="src"/> with every <paramref name="srcchr"/> replaced by <paramref name="repchr"/>.</summary>
    public static string ReplaceChar(string src, char srcchr, char repchr) => src.Replace(srcchr, repchr);

    // ---- Private steps ----

    /// <summary>GBK bytes into a caller's buffer; ASCII text is narrowed directly, as GBK would write it.</summary>
    internal static int WriteGbk(ReadOnlySpan<char> text, Span<byte> destination) =>
        Ascii.FromUtf16(text, destination, out int written) == System.Buffers.OperationStatus.Done
            ? written
            : GbkText.GetBytes(text, destination);

    private static bool IsEnglish(char Ch) => char.IsAsciiLetter(Ch);

    private static unsafe string BytePtrToString(byte* by, int StartIndex, int Len)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(Len);
        if (Len == 0)
            return string.Empty;
        // Offsetting a missing address would read arbitrary memory.
        ArgumentNullException.ThrowIfNull(by);
        return Encoding.Latin1.GetString(by + StartIndex, Len);
    }

    /// <summary>
    /// The number of bytes <paramref name="str"/> takes as a byte string (its GBK bytes when a character is above 255),
    /// written from <paramref name="StartIndex"/> when <paramref name="retby"/> is given.
    /// </summary>
    private static int StringToBytePtr(string? str, byte[]? retby, int StartIndex)
    {
        if (string.IsNullOrEmpty(str))
            return 0;

        if (!str.AsSpan().ContainsAnyExceptInRange('\0', '\u00FF'))
            return retby is null ? str.Length : Encoding.Latin1.GetBytes(str, retby.AsSpan(StartIndex));
        return retby is null ? GbkText.GetByteCount(str) : GbkText.GetBytes(str, retby.AsSpan(StartIndex));
    }

    /// <summary>
    /// The first token of <paramref name="Str"/> between dividers, or null when there is none; <paramref name="rest"/>
    /// is everything after the dividers that follow the token. No dividers means white space.
    /// </summary>
    private static string? CutToken(string Str, ReadOnlySpan<char> dividers, out string rest)
    {
        rest = string.Empty;
        if (Str.Length == 0)
            return null;
        int start = IndexOfOther(Str, 0, dividers);
        if (start < 0)
            return null;

        int end = IndexOfDivider(Str, start, dividers);
        if (end < 0)
            return Str[start..];

        int next = IndexOfOther(Str, end, dividers);
        if (next >= 0)
            rest = Str[next..];
        return Str[start..end];
    }

    private static int IndexOfDivider(string text, int from, ReadOnlySpan<char> dividers)
    {
        ReadOnlySpan<char> tail = text.AsSpan(from);
        int found = dividers.IsEmpty ? IndexOfWhiteSpace(tail, true) : tail.IndexOfAny(dividers);
        return found < 0 ? -1 : from + found;
    }

    private static int IndexOfOther(string text, int from, ReadOnlySpan<char> dividers)
    {
        ReadOnlySpan<char> tail = text.AsSpan(from);
        int found = dividers.IsEmpty ? IndexOfWhiteSpace(tail, false) : tail.IndexOfAnyExcept(dividers);
        return found < 0 ? -1 : from + found;
    }

    private static int IndexOfWhiteSpace(ReadOnlySpan<char> text, bool whiteSpace)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsWhiteSpace(text[i]) == whiteSpace)
                return i;
        }

        return -1;
    }

    /// <summary>The first character of each text; the scratch space serves when there are few.</summary>
    private static ReadOnlySpan<char> FirstCharacters(string[] texts, Span<char> scratch)
    {
        Span<char> characters = texts.Length <= scratch.Length ? scratch[..texts.Length] : new char[texts.Length];
        for (int i = 0; i < texts.Length; i++)
            characters[i] = texts[i][0];
        return characters;
    }

    /// <summary>token = the text from <paramref name="start"/> up to the next <paramref name="end"/>; the result is the text after it.</summary>
    private static string CutAt(string source, int start, char end, out string token)
    {
        int stop = source.IndexOf(end, start);
        if (stop < 0)
        {
            token = source[start..];
            return string.Empty;
        }

        token = source[start..stop];
        return source[(stop + 1)..];
    }

    private static string Arrest(string Source, ReadOnlySpan<char> searchAfter, ReadOnlySpan<char> arrestBefore, ref string ArrestStr)
    {
        int found = Source.Length >= 2 ? Source.AsSpan().IndexOf(searchAfter) : -1;
        if (found < 0)
            return Source.Length == 1 && Source.AsSpan().SequenceEqual(searchAfter) ? Source : string.Empty;

        // The text after the first character of the marker: a longer marker's other characters stay in front.
        ReadOnlySpan<char> rest = Source.AsSpan(found + 1);
        int before = rest.IndexOf(arrestBefore);
        if (before < 0)
            return string.Concat(searchAfter, rest);
        if (before + 1 > rest.Length)
            return string.Empty;

        ArrestStr = rest[..before].ToString();
        return rest[(before + 1)..].ToString();
    }

    private static bool EqualsIgnoringCase(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            if (char.ToUpperInvariant(a[i]) != char.ToUpperInvariant(b[i]))
                return false;
        }

        return true;
    }
}
