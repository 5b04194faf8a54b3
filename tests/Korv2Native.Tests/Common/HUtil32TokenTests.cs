/*
 * Pins the results of the string-cutting helpers in HUtil32, which return the text that is left
 * and hand the piece they cut back through a ref argument. Several theories preload that argument
 * with a marker such as "old" or 99, so a row also shows whether the helper assigned it or left it
 * alone. Rows with blanks or quotes go through Blanks before the call and, where the expected text
 * needs it, before the comparison. Failing calls are gathered near the end as pairs of exception
 * type and action.
 */
using Korvane.Common;

namespace Korvane.Tests.Common;

// Texts are written with _ for a blank and Q for a double quote, as in the cases the game scripts use.
public class HUtil32TokenTests
{
    /// <summary>
    /// Leading dividers are skipped and the whole run after the token is swallowed: "//ab//cd/e/"
    /// gives "ab" and leaves "cd/e/", whose own last divider stays.
    /// </summary>
    [Theory]
    [InlineData("//ab//cd/e/", "ab", "cd/e/")]
    [InlineData("abc", "abc", "")]
    [InlineData("///", "", "")]
    [InlineData("", "", "")]
    [InlineData("a/", "a", "")]
    [InlineData("a,b/c", "a", "b/c")]
    public void The_two_piece_cut_gives_the_first_token_and_the_rest_in_every_divider_form(string str, string dest, string rest)
    {
        var results = new List<(string, string)>();
        string d = "old";
        results.Add((HUtil32.GetValidStr3(str, ref d, ['/', ',']), d));
        // Reset before each call, so an overload that assigned nothing would show "old" and not
        // the previous overload's answer.
        d = "old";
        // The comma alone is enough to cut although the divider is ",x": "a,b/c" still gives "a"
        // and "b/c".
        results.Add((HUtil32.GetValidStr3(str, ref d, ["/", ",x"]), d));
        d = "old";
        results.Add((HUtil32.GetValidStr3(str, ref d, "/,"), d));

        Assert.All(results, r => Assert.Equal((rest, dest), r));
    }

    /// <summary>
    /// A token that is not a number gives -1, while a text without a token leaves the caller's 99
    /// in place. Blanks around the digits are accepted, so " -7 " reads as -7.
    /// </summary>
    [Theory]
    [InlineData("12/x", 12, "x")]
    [InlineData("x/12", -1, "12")]
    [InlineData("_-7_//z", -7, "z")]
    [InlineData("", 99, "")]
    [InlineData("///", 99, "")]
    public void The_integer_cut_reads_the_token_as_a_number(string str, int dest, string rest)
    {
        int d = 99;

        Assert.Equal(rest, HUtil32.GetValidStr3(Blanks(str), ref d, ["/"]));
        Assert.Equal(dest, d);
    }

    /// <summary>
    /// An empty divider set, as an array or as a text, stands for white space. In the second row
    /// the leading blanks and both tabs go, but the blank inside the rest stays.
    /// </summary>
    [Theory]
    [InlineData("a_b", "a", "b")]
    [InlineData("__a\t\tb_c", "a", "b_c")]
    public void No_dividers_cut_at_white_space(string str, string dest, string rest)
    {
        string d = "";

        Assert.Equal(Blanks(rest), HUtil32.GetValidStr3(Blanks(str), ref d, Array.Empty<char>()));
        Assert.Equal(dest, d);
        Assert.Equal(Blanks(rest), HUtil32.GetValidStr3(Blanks(str), ref d, ""));
    }

    /// <summary>
    /// Unlike the forms above, this one neither skips nor merges dividers, so "/b" gives an empty
    /// first piece. From "a/b/c" it returns only "b"; "c" is lost, so the result cannot be fed back
    /// in to walk a list.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", "a", "b")]
    [InlineData("/b", "", "b")]
    [InlineData("a//c", "a", "")]
    [InlineData("abc", "abc", "")]
    [InlineData("a/", "a", "")]
    public void The_one_character_cut_keeps_empty_pieces_and_drops_the_text_after_the_second_divider(string str, string dest, string rest)
    {
        string d = "";

        Assert.Equal(rest, HUtil32.GetValidStr3(str, ref d, '/'));
        Assert.Equal(dest, d);
    }

    /// <summary>
    /// A quoted token ends at the closing quote and the rest begins right behind it, which is why "
    /// ghi" keeps its blank. An unquoted token consumes the blank that ended it.
    /// </summary>
    [Theory]
    [InlineData("__Qabc_defQ_ghi", "abc_def", "_ghi")]
    [InlineData("__abc_def", "abc", "def")]
    [InlineData("___", "", "")]
    public void GetValidStrCap_takes_a_quoted_token_whole(string str, string dest, string rest)
    {
        string d = "old";

        Assert.Equal(Blanks(rest), HUtil32.GetValidStrCap(Blanks(str), ref d, [" "]));
        Assert.Equal(Blanks(dest), d);
    }

    /// <summary>
    /// An unclosed quote is dropped and everything behind it becomes the token, but a quote with
    /// nothing behind it is itself the token.
    /// </summary>
    [Theory]
    [InlineData("abc_def", "abc", "def")]
    [InlineData("abc", "abc", "")]
    [InlineData("Qabc", "abc", "")]
    [InlineData("Q", "Q", "")]
    [InlineData("___", "", "")]
    [InlineData("", "", "")]
    [InlineData("__Qa_bQ_c_d", "a_b", "_c_d")]
    [InlineData("QabQ", "ab", "")]
    [InlineData("_abc_", "abc", "")]
    public void CaptureString_cuts_at_a_blank_or_around_quotes(string source, string token, string rest)
    {
        string rdstr = "old";

        Assert.Equal(Blanks(rest), HUtil32.CaptureString(Blanks(source), ref rdstr));
        Assert.Equal(Blanks(token), rdstr);
    }

    /// <summary>
    /// Text before the opening marker is dropped, and the first closing marker ends the capture.
    /// Without a closing marker the capture is empty and the opening marker stays in the returned
    /// text; without an opening marker both are empty.
    /// </summary>
    [Theory]
    [InlineData("[abc]def", "abc", "def")]
    [InlineData("[abc", "", "[abc")]
    [InlineData("abc", "", "")]
    [InlineData("[", "", "[")]
    [InlineData("x[]y", "", "y")]
    [InlineData("ab[c]d]e", "c", "d]e")]
    public void ArrestStringEx_takes_the_text_between_the_markers(string source, string arrest, string rest)
    {
        string fromChars = "old";
        string fromTexts = "old";

        Assert.Equal(rest, HUtil32.ArrestStringEx(source, '[', ']', ref fromChars));
        Assert.Equal(rest, HUtil32.ArrestStringEx(source, "[", "]", ref fromTexts));
        Assert.Equal((arrest, arrest), (fromChars, fromTexts));
    }

    // Longer markers keep their other characters, exactly as peers have always seen them.
    [Theory]
    [InlineData("x12y:z", "12", ":", "2y", "z")]
    [InlineData("a<<b>>c", "<<", ">>", "<b", ">c")]
    [InlineData("a<<b", "<<", ">>", "", "<<<b")]
    [InlineData("abc", "", "c", "b", "")]
    [InlineData("ab", "b", "", "", "")]
    [InlineData("ab", "a", "", "", "")]
    public void ArrestStringEx_with_texts_cuts_after_the_first_character_of_each_marker(string source, string after, string before, string arrest, string rest)
    {
        // In "x12y:z" the cut falls behind the "1", so the capture is "2y". When "a<<b" finds no
        // ">>", the whole marker is put back before what followed its first character: "<<" plus
        // "<b" gives "<<<b". An empty marker matches at once and still uses up one character, so
        // "abc" loses its "a".
        string arrestStr = "old";

        Assert.Equal(rest, HUtil32.ArrestStringEx(source, after, before, ref arrestStr));
        Assert.Equal(arrest, arrestStr);
    }

    /// <summary>
    /// A variable reused over several text-form calls still holds its previous capture after a null
    /// source.
    /// </summary>
    [Fact]
    public void ArrestStringEx_of_an_empty_source_leaves_the_text_forms_capture_and_empties_the_character_forms()
    {
        string fromTexts = "old";
        string fromChars = "old";

        Assert.Equal("", HUtil32.ArrestStringEx(null, "[", "]", ref fromTexts));
        Assert.Equal("", HUtil32.ArrestStringEx("", '[', ']', ref fromChars));
        Assert.Equal(("old", ""), (fromTexts, fromChars));
    }

    /// <summary>
    /// The source is not handed back here: "[a]b" is answered with an empty text and the capture is
    /// cleared.
    /// </summary>
    [Fact]
    public void ArrestStringEx_answers_empty_texts_for_missing_markers()
    {
        string arrestStr = "old";

        Assert.Equal("", HUtil32.ArrestStringEx("[a]b", null, "]", ref arrestStr));
        Assert.Equal("", arrestStr);
        arrestStr = "old";
        Assert.Equal("", HUtil32.ArrestStringEx("[a]b", "[", null, ref arrestStr));
        Assert.Equal("", arrestStr);
    }

    /// <summary>
    /// The casts on null select the overload under test. An empty divider fails with an index
    /// error, unlike a null one, because it has no first character.
    /// </summary>
    public static TheoryData<Type, Action> PassedErrors => new()
    {
        { typeof(NullReferenceException), () => { string d = ""; HUtil32.GetValidStr3(null!, ref d, '/'); } },
        { typeof(NullReferenceException), () => { string d = ""; HUtil32.GetValidStr3(null!, ref d, "/"); } },
        { typeof(NullReferenceException), () => { string d = ""; HUtil32.GetValidStr3("a/b", ref d, (char[])null!); } },
        { typeof(NullReferenceException), () => { string d = ""; HUtil32.GetValidStr3("a/b", ref d, (string[])null!); } },
        { typeof(NullReferenceException), () => { string d = ""; HUtil32.GetValidStr3("a/b", ref d, ["/", null!]); } },
        { typeof(IndexOutOfRangeException), () => { int d = 0; HUtil32.GetValidStr3("a/b", ref d, ["/", ""]); } },
        { typeof(NullReferenceException), () => { string d = ""; HUtil32.GetValidStrCap(null!, ref d, ["/"]); } },
        { typeof(NullReferenceException), () => { string d = ""; HUtil32.CaptureString(null!, ref d); } },
    };

    /// <summary>
    /// Assert.Throws accepts only the exact type, so a guard that raised ArgumentNullException
    /// would break these rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(PassedErrors))]
    public void Missing_texts_and_bad_divider_sets_fail_in_the_caller(Type error, Action call) =>
        Assert.Throws(error, call);

    /// <summary>
    /// Each underscore and capital Q is replaced, so a row passed through here cannot contain
    /// either one literally.
    /// </summary>
    private static string Blanks(string text) => text.Replace('_', ' ').Replace('Q', '"');
}
