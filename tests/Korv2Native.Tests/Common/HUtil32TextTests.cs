using System.Text;
using Korvane.Common;
using Korvane.Engine;

namespace Korvane.Tests.Common;

public class HUtil32TextTests
{
    private static readonly Encoding CodePage936 = CodePage936Encoding();

    [Theory]
    [InlineData("")]
    [InlineData("plain ASCII <{}> 0123")]
    [InlineData("中文")]
    [InlineData("混合 text 混合")]
    [InlineData("€ and ·")]
    public void GBK_conversions_agree_with_code_page_936(string text)
    {
        byte[] expected = CodePage936.GetBytes(text);
        byte[] target = new byte[text.Length * 2];
        int count = -1;

        HUtil32.GetBytes(text, ref target, ref count);

        Assert.Equal(expected, HUtil32.GetBytes(text));
        Assert.Equal(expected, target[..count]);
        Assert.Equal(text, HUtil32.GetString(expected));
        Assert.Equal(text, HUtil32.GetString([0xFF, .. expected, 0xFF], 1, expected.Length));
    }

    // The fast path narrows and widens ASCII directly: that must be what GBK does for every ASCII code.
    [Fact]
    public void Every_ASCII_character_is_its_own_single_GBK_byte()
    {
        string ascii = new(Enumerable.Range(0, 128).Select(c => (char)c).ToArray());

        Assert.Equal(CodePage936.GetBytes(ascii), HUtil32.GetBytes(ascii));
        Assert.Equal(CodePage936.GetString(HUtil32.GetBytes(ascii)), HUtil32.GetString(HUtil32.GetBytes(ascii)));
        Assert.Equal(ascii, CodePage936.GetString(Encoding.ASCII.GetBytes(ascii)));
    }

    [Fact]
    public void Bytes_above_127_are_decoded_as_GBK()
    {
        Assert.Equal("中", HUtil32.GetString(Hex.Bytes("D6D0")));
        // A range that begins with ASCII must still be decoded as GBK when a higher byte follows.
        Assert.Equal("a中", HUtil32.GetString(Hex.Bytes("61D6D0"), 0, 3));
    }

    // A lead byte followed by a byte that cannot end a character is one "?", and an ASCII byte after it stays itself:
    // a divider or an end marker in damaged text must not vanish. A lone lead at the end and the code page's own
    // extensions stay as they are.
    [Theory]
    [InlineData("6E616D65812F636D64", "name?/cmd")]
    [InlineData("238121", "#?!")]
    [InlineData("817F41", "?\u007FA")]
    [InlineData("81002000", "?\0 \0")]
    [InlineData("D6D08120D6D0", "中? 中")]
    [InlineData("81", "?")]
    [InlineData("81FF", "?")]
    [InlineData("80", "€")]
    [InlineData("AAA1", "\uE000")]
    public void A_stray_lead_byte_keeps_the_ASCII_byte_after_it(string hex, string expected)
    {
        byte[] bytes = Convert.FromHexString(hex);

        Assert.Equal(expected, HUtil32.GetString(bytes));
        Assert.Equal(expected, HUtil32.GetString([0x41, .. bytes, 0x42], 1, bytes.Length));
    }

    [Fact]
    public void Every_byte_pair_decodes_as_code_page_936_except_that_an_ASCII_byte_after_a_lead_stays()
    {
        var mismatches = new List<string>();
        for (int first = 0; first < 256; first++)
        {
            for (int second = 0; second < 256; second++)
            {
                byte[] pair = [(byte)first, (byte)second];
                string expected = first is >= 0x81 and <= 0xFE && second is < 0x40 or 0x7F
                    ? "?" + (char)second
                    : CodePage936.GetString(pair);
                if (HUtil32.GetString(pair) != expected)
                    mismatches.Add(Convert.ToHexString(pair));
            }
        }

        Assert.Empty(mismatches);
    }

    // Code page 936 writes a look-alike for many characters it cannot hold (É as é, ¹ as 1), so that two different
    // texts become one; here they become "?", as the code page's other unmappable characters do.
    [Theory]
    [InlineData("É", "3F")]
    [InlineData("Ā", "3F")]
    [InlineData("Ð", "3F")]
    [InlineData("¹²³", "3F3F3F")]
    [InlineData("µ", "3F")]
    [InlineData("\uF900", "3F")]
    [InlineData("\u3280", "3F")]
    [InlineData("é", "A8A6")]
    [InlineData("€", "80")]
    [InlineData("\uE000", "AAA1")]
    [InlineData("中É", "D6D03F")]
    public void Characters_without_a_GBK_form_become_a_question_mark(string text, string hex)
    {
        byte[] target = new byte[text.Length * 2];
        int count = -1;

        HUtil32.GetBytes(text, ref target, ref count);

        Assert.Equal(hex, Convert.ToHexString(HUtil32.GetBytes(text)));
        Assert.Equal(hex, Convert.ToHexString(target, 0, count));
    }

    [Fact]
    public void Every_character_is_written_as_code_page_936_writes_it_exactly_or_as_a_question_mark()
    {
        var mismatches = new List<int>();
        for (int code = 0; code < 0x10000; code++)
        {
            if (char.IsSurrogate((char)code))
                continue;
            string text = ((char)code).ToString();
            byte[] exact = CodePage936.GetBytes(text);
            byte[] expected = CodePage936.GetString(exact) == text ? exact : [(byte)'?'];
            if (!HUtil32.GetBytes(text).AsSpan().SequenceEqual(expected))
                mismatches.Add(code);
        }

        Assert.Empty(mismatches);
    }

    [Fact]
    public void GetString_of_a_range_past_the_end_logs_one_line_and_answers_empty()
    {
        using var log = new LogCapture();

        // Start 1 plus length 2 ends at 3, one past the array of two bytes. This and the null
        // array are logged and answered with an empty string, without an exception.
        Assert.Equal("", HUtil32.GetString([0x61, 0x62], 1, 2));
        Assert.Equal("", HUtil32.GetString(null!, 0, 0));

        Assert.Equal(2, log.Lines(LogLevel.Information).Count);
    }

    [Fact]
    public void GetBytes_into_an_array_too_small_logs_one_line_and_keeps_the_count()
    {
        using var log = new LogCapture();
        byte[] target = new byte[3];
        int count = 42;

        // The text needs four bytes and the target has three. The count keeps its 42, so a caller
        // cannot learn of the failure from it unless it set the value beforehand.
        HUtil32.GetBytes("中文", ref target, ref count);
        HUtil32.GetBytes(null!, ref target, ref count);

        Assert.Equal(42, count);
        Assert.Equal(2, log.Lines(LogLevel.Information).Count);
    }

    [Fact]
    public void GetBytes_of_a_missing_text_is_refused()
    {
        // Unlike the overload that fills a caller's array, which logs a null text, this one
        // throws.
        Assert.Throws<ArgumentNullException>(() => HUtil32.GetBytes((string)null!));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(-7, "-7")]
    [InlineData(int.MinValue, "-2147483648")]
    public void GetBytes_of_a_number_is_its_invariant_decimal_text(int value, string text)
    {
        // Swedish culture data can use U+2212 as the minus sign, so formatting with the current
        // culture could give something other than the ASCII '-'.
        using var culture = new CultureScope("sv-SE");

        Assert.Equal(Encoding.ASCII.GetBytes(text), HUtil32.GetBytes(value));
    }

    [Theory]
    [InlineData('a', 1)]
    [InlineData('中', 2)]
    [InlineData('€', 1)]
    [InlineData('É', 1)]
    public void GetByteCount_counts_the_GBK_bytes_of_one_character(char character, int count) =>
        Assert.Equal(count, HUtil32.GetByteCount(character));

    [Fact]
    public void StrPas_gives_one_character_per_byte()
    {
        // Each byte becomes the character with the same code, without GBK. A zero byte is kept and
        // does not end the string.
        Assert.Equal("A\0\u00E9", HUtil32.StrPas([0x41, 0x00, 0xE9]));
        Assert.Equal(new string(Enumerable.Range(0, 256).Select(c => (char)c).ToArray()), HUtil32.StrPas(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray()));
        Assert.Throws<NullReferenceException>(() => HUtil32.StrPas(null!));
    }

    [Fact]
    public unsafe void SBytePtrToString_takes_each_byte_as_unsigned_from_the_start_index()
    {
        sbyte[] bytes = [0x41, -1, 0x42, -128];
        fixed (sbyte* p = bytes)
        {
            // Start 1 and length 3 take -1, 0x42 and -128, which read as unsigned are 0xFF, 'B'
            // and 0x80.
            Assert.Equal("\u00FFB\u0080", HUtil32.SBytePtrToString(p, 1, 3));
            Assert.Equal("", HUtil32.SBytePtrToString(p, 0, 0));

            // C# does not allow a fixed local inside a lambda, so the address is carried in as an
            // integer.
            nint address = (nint)p;
            Exception error = Assert.Throws<Exception>(() => HUtil32.SBytePtrToString((sbyte*)address, 0, -1));
            // Failures are wrapped in a plain Exception that repeats the inner message.
            // Assert.Throws accepts only that exact type, so a more specific one would fail the
            // test.
            Assert.Equal(error.InnerException!.Message, error.Message);
            Assert.Throws<Exception>(() => HUtil32.SBytePtrToString(null, 3, 2));
        }
    }

    [Theory]
    [InlineData("abc", "00 61 62 63", 3)]
    [InlineData("中", "00 D6 D0", 2)]
    [InlineData("é\u00FF", "00 E9 FF", 2)]
    [InlineData("é中", "00 A8 A6 D6 D0", 4)]
    [InlineData("É中", "00 3F D6 D0", 3)]
    [InlineData("", "00", 0)]
    [InlineData(null, "00", 0)]
    public void StringToByteAry_puts_a_zero_byte_before_the_byte_string(string? text, string hex, int length)
    {
        Assert.Equal(Hex.Bytes(hex), HUtil32.StringToByteAry(text, out int strLength));
        Assert.Equal(length, strLength);
    }

    [Theory]
    [InlineData("123a", true)]
    [InlineData("Z", true)]
    [InlineData("123", false)]
    [InlineData("ä中", false)]
    [InlineData("", false)]
    public void IsEnglishStr_looks_for_one_ASCII_letter(string text, bool result) =>
        Assert.Equal(result, HUtil32.IsEnglishStr(text));

    /// <summary>
    /// The last character is an Arabic-Indic digit: char.IsDigit would accept it, but only 0 to 9
    /// count here.
    /// </summary>
    [Theory]
    [InlineData('a', true)]
    [InlineData('Z', true)]
    [InlineData('5', true)]
    [InlineData('_', false)]
    [InlineData('ä', false)]
    [InlineData('٣', false)]
    public void IsEngNumeric_accepts_ASCII_letters_and_digits_only(char ch, bool result) =>
        Assert.Equal(result, HUtil32.IsEngNumeric(ch));

    /// <summary>
    /// U+0131 passes because its low eight bits are 0x31, the code of '1'. An empty text has no
    /// character that fails and is therefore a number.
    /// </summary>
    [Theory]
    [InlineData("0123", true)]
    [InlineData("", true)]
    [InlineData("12a", false)]
    [InlineData("\u0131", true)]
    [InlineData("-1", false)]
    public void IsStringNumber_tests_the_low_eight_bits_of_each_character(string text, bool result) =>
        Assert.Equal(result, HUtil32.IsStringNumber(text));

    /// <summary>
    /// A text shorter than the count never matches, and a count of zero or less is false even for
    /// equal texts. In Turkish the capital of 'i' is not 'I', so "guild" and "GUILD" match only if
    /// the culture is ignored.
    /// </summary>
    [Theory]
    [InlineData("abcdef", "ABCxyz", 3, true)]
    [InlineData("abcdef", "ABDxyz", 3, false)]
    [InlineData("ab", "abc", 3, false)]
    [InlineData("abc", "abc", 0, false)]
    [InlineData("abc", "abc", -1, false)]
    [InlineData("guild", "GUILD", 5, true)]
    public void CompareLStr_compares_the_first_characters_ignoring_case(string src, string targ, int compn, bool result)
    {
        using var culture = new CultureScope("tr-TR");

        Assert.Equal(result, HUtil32.CompareLStr(src, targ, compn));
    }

    /// <summary>
    /// The count is taken from the end: with 3, "xxABC" and "yyabc" compare only "ABC" and "abc".
    /// </summary>
    [Theory]
    [InlineData("xxABC", "yyabc", 3, true)]
    [InlineData("xxABC", "yyabd", 3, false)]
    [InlineData("bc", "abc", 3, false)]
    [InlineData("abc", "abc", 0, false)]
    [InlineData("xxi", "yyI", 1, true)]
    public void CompareBackLStr_compares_the_last_characters_ignoring_case(string src, string targ, int compn, bool result)
    {
        using var culture = new CultureScope("tr-TR");

        Assert.Equal(result, HUtil32.CompareBackLStr(src, targ, compn));
    }

    [Fact]
    public void The_comparisons_need_their_texts_only_when_they_compare()
    {
        // A count of 0 answers before the texts are read, so null does no harm; from 1 on, a null
        // text throws.
        Assert.False(HUtil32.CompareLStr(null!, null!, 0));
        Assert.Throws<NullReferenceException>(() => HUtil32.CompareLStr(null!, "abc", 1));
        Assert.Throws<NullReferenceException>(() => HUtil32.CompareBackLStr("abc", null!, 1));
        Assert.Throws<NullReferenceException>(() => HUtil32.IsVarNumber(null!));
    }

    /// <summary>
    /// GLOBAL must be complete: "GLOB" and "GLOBA1" fail, while "GLOBALX" passes. The Turkish
    /// culture matters for the 'i' in "guild".
    /// </summary>
    [Theory]
    [InlineData("human01", true)]
    [InlineData("GLOBALX", true)]
    [InlineData("guild", true)]
    [InlineData("Guild9", true)]
    [InlineData("GLOB", false)]
    [InlineData("GLOBA1", false)]
    [InlineData("", false)]
    public void IsVarNumber_knows_the_three_prefixes_under_any_culture(string text, bool result)
    {
        using var culture = new CultureScope("tr-TR");

        Assert.Equal(result, HUtil32.IsVarNumber(text));
    }

    /// <summary>
    /// Spaces around the number and a leading sign are accepted. The default comes back for a
    /// thousands separator, for 2147483648, which is one above int.MaxValue, and for U+2212, even
    /// under a culture that may use it as its minus.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+8", 8)]
    [InlineData("4x", 99)]
    [InlineData("", 99)]
    [InlineData(null, 99)]
    [InlineData("2147483648", 99)]
    [InlineData("\u22127", 99)]
    [InlineData("1,000", 99)]
    public void Str_ToInt_reads_invariant_decimal_integers_or_answers_the_default(string? text, int result)
    {
        using var culture = new CultureScope("sv-SE");

        Assert.Equal(result, HUtil32.Str_ToInt(text, 99));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("a/b/c", "a_b_c")]
    public void ReplaceChar_replaces_every_occurrence(string text, string result) =>
        Assert.Equal(result, HUtil32.ReplaceChar(text, '/', '_'));

    [Fact]
    public void The_fixed_texts_are_the_systems_own()
    {
        Assert.Equal(("TRUE", "FALSE"), (HUtil32.BoolToStr(true), HUtil32.BoolToStr(false)));
        Assert.Equal(("是", "否"), (HUtil32.BoolToCStr(true), HUtil32.BoolToCStr(false)));
        Assert.Equal(("1", "0"), (HUtil32.BoolToIntStr(true), HUtil32.BoolToIntStr(false)));
        // The value is a forward slash, whatever the name suggests.
        Assert.Equal("/", HUtil32.Backslash);
    }

    [Fact]
    public void TagCount_counts_one_character()
    {
        // Neighbouring characters count one by one, so the double slash adds two.
        Assert.Equal(3, HUtil32.TagCount("a/b//c", '/'));
        Assert.Equal(0, HUtil32.TagCount("", '/'));
        Assert.Throws<NullReferenceException>(() => HUtil32.TagCount(null!, '/'));
    }

    // The framework's code page as it stands, the reference for everything it writes and reads back exactly.
    private static Encoding CodePage936Encoding()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    }
}
