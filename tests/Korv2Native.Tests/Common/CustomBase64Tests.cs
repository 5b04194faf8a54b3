/*
 * Checks CustomBase64._base64Decode, which returns a status, writes into the caller's array and
 * reports the number of bytes through outputLen. Fixed texts cover padding, stray characters and
 * incomplete groups, random data covers the round trip, and the last tests cover the input length
 * and an output that is too short.
 */
using System.Text;
using Korvane.Common;

namespace Korvane.Tests.Common;

public class CustomBase64Tests
{
    /// <summary>
    /// Characters outside the alphabet are skipped. A group cut off by the end of the text is
    /// dropped with status 0, so "TWE" gives nothing while "TWE=" gives two bytes. Padding ends the
    /// decoding, and after a single pending character it gives status 1.
    /// </summary>
    [Theory]
    [InlineData("TWFu", "4D616E", 0)]
    [InlineData("TWE=", "4D61", 0)]
    [InlineData("TWE", "", 0)]
    [InlineData("TQ==", "4D", 0)]
    [InlineData("TQ", "", 0)]
    [InlineData("T=", "", 1)]
    [InlineData("T", "", 0)]
    [InlineData("=", "", 0)]
    [InlineData("TWFuTWE=TWFu", "4D616E4D61", 0)]
    [InlineData("TWFu=TWFu", "4D616E", 0)]
    [InlineData("TWFuT=", "4D616E", 1)]
    [InlineData(" T W\r\nF u\t", "4D616E", 0)]
    [InlineData("TW\n\nE=", "4D61", 0)]
    [InlineData("TW!E*=", "4D61", 0)]
    [InlineData("TWFuTWFuTW", "4D616E4D616E", 0)]
    [InlineData("/+/+", "FFEFFE", 0)]
    public void Decodes_groups_of_four_and_the_group_that_padding_ends(string text, string hex, int status)
    {
        byte[] input = Encoding.ASCII.GetBytes(text);
        byte[] output = new byte[16];
        int outputLen = -1;

        Assert.Equal(status, CustomBase64._base64Decode(input, input.Length, ref output, ref outputLen));

        Assert.Equal(Hex.Bytes(hex), output[..outputLen]);
        Assert.All(output[outputLen..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void Random_bytes_come_back_from_their_base64_text()
    {
        // The fixed seed makes a failure repeatable. Above 57 bytes the text passes 76 characters
        // and contains line breaks, which the decoder must skip.
        var random = new Random(3);
        for (int length = 0; length < 200; length++)
        {
            byte[] data = new byte[length];
            random.NextBytes(data);
            byte[] input = Encoding.ASCII.GetBytes(Convert.ToBase64String(data, Base64FormattingOptions.InsertLineBreaks));
            byte[] output = new byte[length];
            int outputLen = 0;

            Assert.Equal(0, CustomBase64._base64Decode(input, input.Length, ref output, ref outputLen));
            Assert.Equal(data, output[..outputLen]);
        }
    }

    [Fact]
    public void Only_the_given_length_of_input_is_read()
    {
        byte[] input = Encoding.ASCII.GetBytes("TWFuTWFu");
        byte[] output = new byte[6];
        int outputLen = -1;

        Assert.Equal(0, CustomBase64._base64Decode(input, 4, ref output, ref outputLen));
        Assert.Equal(3, outputLen);

        // With length 0 the input is not touched, so even null is accepted.
        Assert.Equal(0, CustomBase64._base64Decode(null!, 0, ref output, ref outputLen));
        Assert.Equal(0, outputLen);
    }

    [Fact]
    public void An_output_too_short_is_out_of_range_after_the_bytes_that_fit()
    {
        byte[] input = Encoding.ASCII.GetBytes("TWFuTWFu");
        byte[] output = new byte[4];
        int outputLen = -1;

        Assert.Throws<IndexOutOfRangeException>(() => CustomBase64._base64Decode(input, input.Length, ref output, ref outputLen));
        // The text decodes to six bytes; the four that fit stay written when the fifth throws.
        Assert.Equal(Hex.Bytes("4D616E4D"), output);
    }
}
