/*
 * Checks two extension helpers: the null-or-empty test for strings, and the dictionary write that
 * adds or replaces.
 */
namespace Korvane.Net.Tests;

public class NetExtensionsTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" ", false)]
    [InlineData("a", false)]
    public void IsNullOrEmptyCountsWhiteSpaceAsText(string? text, bool expected) => Assert.Equal(expected, text.IsNullOrEmpty());

    [Fact]
    public void AddOrReplaceAddsAMissingKeyAndReplacesAnExistingOne()
    {
        IDictionary<int, string> map = new Dictionary<int, string> { [1] = "one" };

        map.AddOrReplace(1, "uno");
        map.AddOrReplace(2, "dos");

        // Compares keys and values regardless of order, and also proves that no extra entry was
        // left behind.
        Assert.Equal(new Dictionary<int, string> { [1] = "uno", [2] = "dos" }, map);
    }
}
