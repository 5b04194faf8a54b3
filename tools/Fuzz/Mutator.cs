using System.Buffers.Binary;

namespace Korvane.Fuzz;

/// <summary>
/// Makes inputs from a target's seeds, deterministically from one random seed: bit flips, interesting bytes,
/// truncation, insertion and deletion, repeated slices, length fields blown up, the target's tokens, and
/// splices of two inputs. Inputs stay below <see cref="MaxLength"/>.
/// </summary>
internal sealed class Mutator
{
    public const int MaxLength = 64 * 1024;

    private const int RecentCount = 16;

    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0x0A, 0x0D, 0x23, 0x21, 0x5B, 0x5D, 0x22, 0x7B, 0x7D];

    private static readonly uint[] LargeValues = [0x7F, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 1_000_000];

    private readonly Random _random;
    private readonly IReadOnlyList<byte[]> _seeds;
    private readonly IReadOnlyList<byte[]> _tokens;
    private readonly byte[]?[] _recent = new byte[RecentCount][];

    public Mutator(int seed, IReadOnlyList<byte[]> seeds, IReadOnlyList<byte[]> tokens)
    {
        if (seeds.Count == 0)
            throw new ArgumentException("A target needs at least one seed input.", nameof(seeds));
        _random = new Random(seed);
        _seeds = seeds;
        _tokens = tokens;
    }

    /// <summary>The next input: a seed or a recent input, with one to four mutations stacked on it.</summary>
    public byte[] Next()
    {
        byte[]? recent = _recent[_random.Next(RecentCount)];
        var input = new List<byte>(recent is not null && _random.Next(2) == 0 ? recent : _seeds[_random.Next(_seeds.Count)]);
        int mutations = 1 + _random.Next(4);
        for (int i = 0; i < mutations; i++)
            Mutate(input);
        if (input.Count > MaxLength)
            input.RemoveRange(MaxLength, input.Count - MaxLength);
        byte[] result = [.. input];
        _recent[_random.Next(RecentCount)] = result;
        return result;
    }

    private void Mutate(List<byte> input)
    {
        switch (_random.Next(input.Count == 0 ? 2 : 10))
        {
            case 0:
                Insert(input, RandomBytes(1 + _random.Next(16)));
                break;
            case 1:
                Splice(input);
                break;
            case 2:
                input[Position(input)] ^= (byte)(1 << _random.Next(8));
                break;
            case 3:
                input[Position(input)] = _random.Next(2) == 0 ? InterestingBytes[_random.Next(InterestingBytes.Length)] : (byte)_random.Next(256);
                break;
            case 4:
                int keep = _random.Next(input.Count);
                input.RemoveRange(keep, input.Count - keep);
                break;
            case 5:
                int start = Position(input);
                input.RemoveRange(start, 1 + _random.Next(Math.Min(16, input.Count - start)));
                break;
            case 6:
                Repeat(input);
                break;
            case 7:
                BlowUpLength(input);
                break;
            case 8 when _tokens.Count > 0:
                Insert(input, _tokens[_random.Next(_tokens.Count)]);
                break;
            default:
                Insert(input, RandomBytes(1 + _random.Next(4)));
                break;
        }
    }

    private void Insert(List<byte> input, byte[] bytes) => input.InsertRange(_random.Next(input.Count + 1), bytes);

    /// <summary>A slice of the input written again, up to many times over: the shape of quadratic work.</summary>
    private void Repeat(List<byte> input)
    {
        int start = Position(input);
        int length = 1 + _random.Next(Math.Min(32, input.Count - start));
        byte[] slice = input.GetRange(start, length).ToArray();
        int times = _random.Next(4) == 0 ? 1 + _random.Next(2000) : 1 + _random.Next(8);
        var repeated = new byte[Math.Min(MaxLength, (long)slice.Length * times)];
        for (int i = 0; i < repeated.Length; i++)
            repeated[i] = slice[i % slice.Length];
        input.InsertRange(start, repeated);
    }

    /// <summary>A 16- or 32-bit value, little- or big-endian, large or at an edge, over the bytes at a position.</summary>
    private void BlowUpLength(List<byte> input)
    {
        int width = _random.Next(2) == 0 ? 2 : 4;
        uint value = LargeValues[_random.Next(LargeValues.Length)];
        Span<byte> bytes = stackalloc byte[4];
        bool little = _random.Next(3) != 0;
        if (width == 2)
        {
            if (little)
                BinaryPrimitives.WriteUInt16LittleEndian(bytes, (ushort)value);
            else
                BinaryPrimitives.WriteUInt16BigEndian(bytes, (ushort)value);
        }
        else if (little)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        }
        else
        {
            BinaryPrimitives.WriteUInt32BigEndian(bytes, value);
        }

        int at = Position(input);
        for (int i = 0; i < width; i++)
        {
            if (at + i < input.Count)
                input[at + i] = bytes[i];
            else
                input.Add(bytes[i]);
        }
    }

    /// <summary>The input's head before a point, then another seed's tail after a point.</summary>
    private void Splice(List<byte> input)
    {
        byte[] other = _seeds[_random.Next(_seeds.Count)];
        int keep = _random.Next(input.Count + 1);
        int from = _random.Next(other.Length + 1);
        input.RemoveRange(keep, input.Count - keep);
        input.AddRange(other.AsSpan(from).ToArray());
    }

    private byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        _random.NextBytes(bytes);
        return bytes;
    }

    private int Position(List<byte> input) => _random.Next(input.Count);
}
