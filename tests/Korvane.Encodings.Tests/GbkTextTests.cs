using System.Text;

namespace Korvane.Encodings.Tests;

public class GbkTextTests
{
    private static readonly Encoding CodePage936 = CodePage936Encoding();

    [Theory]
    [InlineData("", "")]
    [InlineData("name/cmd", "6E616D652F636D64")]
    [InlineData("中文", "D6D0CEC4")]
    [InlineData("é", "A8A6")]
    [InlineData("€", "80")]
    [InlineData("É", "3F")]
    [InlineData("¹²³", "3F3F3F")]
    [InlineData("中É", "D6D03F")]
    public void Text_is_written_as_its_exact_GBK_bytes_or_a_question_mark(string text, string hex)
    {
        byte[] destination = new byte[hex.Length / 2];

        int written = GbkText.GetBytes(text, destination);

        Assert.Equal(hex, Convert.ToHexString(GbkText.GetBytes(text)));
        Assert.Equal((hex.Length / 2, hex), (written, Convert.ToHexString(destination)));
        Assert.Equal(hex.Length / 2, GbkText.GetByteCount(text));
    }

    [Fact]
    public void A_destination_too_small_is_refused() =>
        Assert.ThrowsAny<ArgumentException>(() => GbkText.GetBytes("中文", new byte[3]));

    [Theory]
    [InlineData("6E616D65812F636D64", "name?/cmd")]
    [InlineData("238121", "#?!")]
    [InlineData("817F41", "?\u007FA")]
    [InlineData("81002000", "?\0 \0")]
    [InlineData("D6D08120D6D0", "中? 中")]
    [InlineData("81", "?")]
    [InlineData("81FF", "?")]
    [InlineData("80", "€")]
    [InlineData("00D6D000", "\0中\0")]
    public void A_stray_lead_byte_becomes_a_question_mark_and_keeps_the_ASCII_byte_after_it(string hex, string expected) =>
        Assert.Equal(expected, GbkText.GetString(Convert.FromHexString(hex)));

    [Fact]
    public void ASCII_and_GBK_bytes_decode_as_code_page_936_decodes_them()
    {
        byte[] ascii = Enumerable.Range(0, 128).Select(b => (byte)b).ToArray();
        byte[] mixed = [.. ascii, .. CodePage936.GetBytes("传奇世界")];

        Assert.Equal(CodePage936.GetString(ascii), GbkText.GetString(ascii));
        Assert.Equal(CodePage936.GetString(mixed), GbkText.GetString(mixed));
    }

    private static Encoding CodePage936Encoding()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding(936);
    }
}
