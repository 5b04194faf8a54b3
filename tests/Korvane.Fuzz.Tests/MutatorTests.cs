namespace Korvane.Fuzz.Tests;

public sealed class MutatorTests
{
    private static readonly byte[][] Seeds = [[.. "#ABCDEFGHIJKLMNOP!"u8], [0, 0, 0, 0, 1, 2]];

    [Fact]
    public void A_seed_gives_the_same_inputs_every_time_and_another_seed_others()
    {
        Assert.Equal(Inputs(7), Inputs(7));
        Assert.NotEqual(Inputs(7), Inputs(8));
    }

    [Fact]
    public void Mutations_truncate_grow_and_change_the_seeds_within_the_length_limit()
    {
        byte[][] inputs = Inputs(3, count: 2000);

        Assert.Contains(inputs, input => input.Length < Seeds[1].Length);
        Assert.Contains(inputs, input => input.Length > 1000);
        Assert.Contains(inputs, input => input.Length == Seeds[0].Length && !input.SequenceEqual(Seeds[0]));
        Assert.Contains(inputs, input => input.AsSpan().IndexOf(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }) >= 0 || input.AsSpan().IndexOf(new byte[] { 0x00, 0x00, 0x00, 0x80 }) >= 0);
        Assert.All(inputs, input => Assert.InRange(input.Length, 0, Mutator.MaxLength));
    }

    private static byte[][] Inputs(int seed, int count = 200)
    {
        var mutator = new Mutator(seed, Seeds, [[.. "#!"u8]]);
        return Enumerable.Range(0, count).Select(_ => mutator.Next()).ToArray();
    }
}
