namespace Korvane.Net.Tests;

public class NetExtensionsTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" ", false)]
    [InlineData("a", false)]
    public void IsNullOrEmpty_counts_white_space_as_text(string? text, bool expected) => Assert.Equal(expected, text.IsNullOrEmpty());

    [Fact]
    public void AddOrReplace_adds_a_missing_key_and_replaces_an_existing_one()
    {
        IDictionary<int, string> map = new Dictionary<int, string> { [1] = "one" };

        map.AddOrReplace(1, "uno");
        map.AddOrReplace(2, "dos");

        Assert.Equal(new Dictionary<int, string> { [1] = "uno", [2] = "dos" }, map);
    }
}
