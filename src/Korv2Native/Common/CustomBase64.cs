namespace Korvane.Common;

/// <summary>A standard (RFC 4648) base64 decoder that writes into the caller's array.</summary>
public static class CustomBase64
{
    private const byte Padding = (byte)'=';

    private static readonly string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    // The value of each byte in the alphabet, -1 for a byte outside it; made once from the alphabet.
    private static readonly sbyte[] Values = BuildValues();

    /// <summary>
    /// Decodes the first <paramref name="input_len"/> bytes of <paramref name="input"/> into <paramref name="output"/>
    /// from index 0 and sets <paramref name="output_len"/> to the bytes written. Bytes outside the alphabet are
    /// skipped; "=" ends the input. Answers 1 when "=" follows a single character of a group, 0 otherwise.
    /// </summary>
    public static int _base64Decode(byte[] input, int input_len, ref byte[] output, ref int output_len)
    {
        int status = 0;
        int accumulator = 0;
        int characters = 0;
        int j = 0;
        for (int i = 0; i < input_len; i++)
        {
            byte b = input[i];
            if (b == Padding)
            {
                status = WritePartialGroup(accumulator, characters, output, ref j);
                break;
            }

            int value = Values[b];
            if (value < 0)
                continue;

            accumulator = (accumulator << 6) | value;
            if (++characters == 4)
            {
                output[j] = (byte)(accumulator >> 16);
                output[j + 1] = (byte)(accumulator >> 8);
                output[j + 2] = (byte)accumulator;
                j += 3;
                accumulator = 0;
                characters = 0;
            }
        }

        output_len = j;
        return status;
    }

    // Two characters carry one byte in their first 8 bits, three carry two in their first 16; one carries none.
    private static int WritePartialGroup(int accumulator, int characters, byte[] output, ref int j)
    {
        switch (characters)
        {
            case 1:
                return 1;
            case 2:
                output[j++] = (byte)(accumulator >> 4);
                return 0;
            case 3:
                output[j] = (byte)(accumulator >> 10);
                output[j + 1] = (byte)(accumulator >> 2);
                j += 2;
                return 0;
            default:
                return 0;
        }
    }

    private static sbyte[] BuildValues()
    {
        var values = new sbyte[256];
        Array.Fill(values, (sbyte)-1);
        for (int k = 0; k < alphabet.Length; k++)
            values[alphabet[k]] = (sbyte)k;
        return values;
    }
}
