/*
 * Checks the pooled text, UTF-8 and generic buffers: what they write, that growing loses nothing
 * and that a disposed buffer is empty. Expected texts are built with ordinary strings and
 * encodings, and compared with the whole result.
 */
using System.Globalization;
using System.Text;

namespace Korvane.Engine.Tests;

public sealed class PooledTextTests
{
    private static readonly CompositeFormat BarFormat = CompositeFormat.Parse("{0} {1:.###}");
    private static readonly CompositeFormat FooBarFormat = CompositeFormat.Parse("foo:{0} bar:{1}");

    [Fact]
    public void The_text_builder_writes_texts_numbers_lines_and_formats_in_the_invariant_culture()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so a builder that followed the current culture would give
        // "123,457" and fail. The finally block restores the culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var text = new PooledTextBuilder();
            text.Append("foo");
            text.Append(42);
            text.AppendLine();
            text.AppendFormat(BarFormat, "bar", 123.456789);
            text.Append(' ');
            text.AppendJoin(',', [1, 2, 3]);
            text.Append(' ');
            text.Append(0.5, "P");

            // The format .### rounds 123.456789 to 123.457, and the invariant "P" writes 0.5 as
            // "50.00 %".
            Assert.Equal($"foo42{Environment.NewLine}bar 123.457 1,2,3 50.00 %", text.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_text_builder_grows_past_its_first_buffer_and_keeps_every_part()
    {
        using var text = new PooledTextBuilder();
        string part = new('a', 1000);
        for (int i = 0; i < 20; i++)
        {
            text.Append(part);
            text.Append(i);
        }

        // A single argument of 5000 characters tests growth in the middle of formatting, after
        // more than 20000 characters are already in. The 1.0 ends as "1", because .### drops empty
        // decimals.
        text.AppendFormat(BarFormat, new string('b', 5000), 1.0);

        string expected = string.Concat(Enumerable.Range(0, 20).Select(i => part + i)) + new string('b', 5000) + " 1";
        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void The_utf8_builder_writes_formats_numbers_and_any_text_as_utf8()
    {
        using var bytes = new PooledUtf8Builder();
        bytes.AppendFormat(FooBarFormat, 7, -3);
        bytes.Append(' ');
        bytes.Append(1.25);
        // The text ends in half of a surrogate pair, which has no UTF-8 form; it must come out as
        // the replacement character U+FFFD.
        bytes.Append(" 地图\uD800");

        Assert.Equal(Encoding.UTF8.GetBytes("foo:7 bar:-3 1.25 地图\uFFFD"), bytes.ToArray());
    }

    [Fact]
    public void A_pooled_buffer_grows_by_renting_and_is_empty_after_it_is_given_back()
    {
        var buffer = new PooledBuffer<int>(4);
        // From a requested capacity of 4, a thousand single additions force several moves to a
        // larger array, and the order must survive them.
        for (int i = 0; i < 1000; i++)
            buffer.Add(i);
        buffer.AddRange([1000, 1001]);

        Assert.Equal(Enumerable.Range(0, 1002), buffer.ToArray());
        Assert.True(buffer.Capacity >= 1002);
        buffer.Dispose();
        Assert.Equal((0, 0), (buffer.Length, buffer.Capacity));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PooledBuffer<int>(-1));
    }
}
