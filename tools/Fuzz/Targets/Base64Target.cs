using System.Text;
using Korvane.Common;

namespace Korvane.Fuzz.Targets;

/// <summary><see cref="CustomBase64"/>, into an output array of the size that any input of that length needs.</summary>
internal sealed class Base64Target : FuzzTarget
{
    public override string Name => "base64";

    public override string Summary => "CustomBase64._base64Decode";

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        Encoding.ASCII.GetBytes(Convert.ToBase64String("物品 item"u8)),
        Encoding.ASCII.GetBytes(Convert.ToBase64String([0xFF, 0xFE, 0x00])),
        Encoding.ASCII.GetBytes("QQ=="),
        Encoding.ASCII.GetBytes("YWJj\r\nZGVm"),
    ];

    public override void Run(byte[] input)
    {
        // Every four characters give three bytes; the largest partial group gives two.
        byte[] output = new byte[((input.Length / 4) * 3) + 2];
        int written = 0;
        CustomBase64._base64Decode(input, input.Length, ref output, ref written);
        if (written < 0 || written > output.Length)
            throw new InvalidOperationException($"The decoder reported {written} bytes written into an output of {output.Length}.");
    }
}
