/*
 * Compares XOREncryption with a plain byte-by-byte loop over many data and key lengths, and pins
 * down how it treats text, default, empty and missing keys. EncryptData and DecryptData return
 * their result and leave the input alone, while XORRef changes the given array in place.
 */
using Korvane.XOR;

namespace Korvane.Tests;

public sealed class XOREncryptionTests
{
    /// <summary>
    /// Pairs each of the 23 data lengths with each of the 25 key lengths, which gives 575 cases.
    /// </summary>
    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        // Lengths around one vector and a group of four (of 16, 32 or 64 bytes); keys around the word, half-vector
        // and vector sizes, and around the longest key that is extended on the stack, also longer than the data.
        foreach (int length in new[] { 0, 1, 15, 16, 17, 31, 32, 33, 63, 64, 65, 127, 128, 129, 160, 255, 256, 257, 543, 1000, 1024, 4097, 70_001 })
        {
            foreach (int keyLength in new[] { 1, 2, 3, 5, 7, 8, 9, 15, 16, 17, 31, 32, 33, 64, 96, 128, 255, 256, 300, 511, 512, 513, 1024, 1025, 2000 })
                data.Add(length, keyLength);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Enciphering_gives_the_bytes_of_the_plain_loop_and_leaves_the_input_alone(int length, int keyLength)
    {
        // The seed comes from both lengths, so a failing case gets the same bytes when it is run
        // again.
        var random = new Random(length * 31 + keyLength);
        byte[] data = new byte[length], key = new byte[keyLength];
        random.NextBytes(data);
        random.NextBytes(key);
        byte[] original = (byte[])data.Clone();
        byte[] expected = new byte[length];
        // The key repeats over the data: with a key of 3 bytes, byte 4 of the data meets byte 1 of
        // the key.
        for (int i = 0; i < length; i++)
            expected[i] = (byte)(data[i] ^ key[i % keyLength]);
        var xor = new XOREncryption(key);

        byte[] enciphered = xor.EncryptData(data);

        Assert.Equal(expected, enciphered);
        Assert.Equal(original, data);
        Assert.Equal(original, xor.DecryptData(enciphered));
        // Comes last because it overwrites data, which the checks above still need unchanged.
        xor.XORRef(data);
        Assert.Equal(expected, data);
    }

    [Fact]
    public void A_key_text_becomes_its_utf8_bytes_and_the_empty_text_twelve_zero_bytes()
    {
        // Each of the two characters takes three bytes in UTF-8, so the key is six bytes long.
        Assert.Equal("钥匙"u8.ToArray(), new XOREncryption("钥匙").Key);
        var empty = new XOREncryption(string.Empty);
        Assert.Equal(new byte[12], empty.Key);
        Assert.Equal(new byte[] { 1, 2, 3 }, empty.EncryptData([1, 2, 3]));
        Assert.Throws<NullReferenceException>(() => new XOREncryption((string)null!));
    }

    [Fact]
    public void The_key_less_helper_uses_the_default_key_and_a_byte_key_is_kept_not_copied()
    {
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(BuildKeys.DefaultXorKey), new XOREncryption().Key);
        byte[] key = [7, 9];
        // The helper holds the caller's own array, so a later change to that array changes the key
        // too.
        Assert.Same(key, new XOREncryption(key).Key);
    }

    [Fact]
    public void An_empty_or_missing_key_fails_before_changing_anything()
    {
        byte[] data = [1, 2, 3];

        // The constructor takes an empty or null key without complaint; the failure comes when
        // data is enciphered. The casts on null choose between the text and the byte constructor.
        Assert.Throws<IndexOutOfRangeException>(() => new XOREncryption(Array.Empty<byte>()).XORRef(data));
        Assert.Throws<IndexOutOfRangeException>(() => new XOREncryption(Array.Empty<byte>()).EncryptData(data));
        Assert.Throws<NullReferenceException>(() => new XOREncryption((byte[])null!).XORRef(data));
        // Checked after all three failures, so that a partial write by any of them would show.
        Assert.Equal(new byte[] { 1, 2, 3 }, data);
    }

    [Fact]
    public void Empty_data_is_left_alone_whatever_the_key()
    {
        // With no byte to encipher the key is not read, so the keys that fail on real data pass
        // here. Missing data still fails, even with a usable key.
        new XOREncryption((byte[])null!).XORRef([]);
        new XOREncryption(Array.Empty<byte>()).XORRef([]);
        Assert.Empty(new XOREncryption(Array.Empty<byte>()).EncryptData([]));
        Assert.Throws<NullReferenceException>(() => new XOREncryption("k").XORRef(null!));
    }
}
