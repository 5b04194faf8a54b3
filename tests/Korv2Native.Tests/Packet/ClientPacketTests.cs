/*
 * Checks how a ClientPacket is filled from a twelve-byte little-endian message and what it writes
 * back. One vector is read through both the array and the span form of Packets.ToPacket, chosen by
 * the Read helper, so the two must agree. Reading copies the five message fields into many
 * aliases, while writing uses the five fields alone.
 */
namespace Korvane.Tests.Packet;

public class ClientPacketTests
{
    /// <summary>
    /// One four-byte field and four two-byte ones. The short fields differ in every byte, so a
    /// swapped field or byte order shows: 34 12 must read as 0x1234.
    /// </summary>
    private static readonly byte[] Vector = Hex.Bytes("FF FF FF FF 34 12 78 56 BC 9A F0 DE");

    public static TheoryData<bool> BothForms => [true, false];

    [Theory]
    [MemberData(nameof(BothForms))]
    public void Reading_the_vector_fills_the_message_and_every_alias(bool fromSpan)
    {
        ClientPacket packet = Read(Vector, fromSpan)!;

        Assert.Equal((-1, 0x1234, 0x5678, 0x9ABC, 0xDEF0), (packet.Recog, (int)packet.Ident, (int)packet.Param, (int)packet.Tag, (int)packet.Series));
        Assert.All([packet.UID, packet.ID1, packet.UID1, packet.NID], v => Assert.Equal(-1, v));
        Assert.All([packet.Cmd, packet.Cmd1, packet.Cmd2, packet.Cmd3, packet.Command, packet.Cmd4], v => Assert.Equal(0x1234, v));
        Assert.All([packet.X, packet.IDLo, packet.Pos, packet.Zero1], v => Assert.Equal(0x5678, v));
        Assert.All([packet.Y, packet.Magic, packet.Dir], v => Assert.Equal(0x9ABC, v));
        Assert.All([packet.Direct, packet.IDHi, packet.WID], v => Assert.Equal(0xDEF0, v));
        Assert.Equal(0xFFFF, packet.PosX);
        Assert.Equal(-1.0, packet.Head);
        // These are the low bytes of Param (0x5678) and Tag (0x9ABC).
        Assert.Equal((0x78, 0xBC), (packet.b1, packet.b3));
        Assert.Equal((0, 0, 0, 0, 0.0), (packet.ID2, packet.PosY, packet.b2, packet.b4, packet.Tail));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(11, true)]
    [InlineData(12, false)]
    [InlineData(13, false)]
    [InlineData(40, false)]
    public void Fewer_than_twelve_bytes_give_null_and_more_give_the_record_of_the_first_twelve(int length, bool isNull)
    {
        // A reader that ran past the twelfth byte would pick up 0x55 from the filler.
        byte[] bytes = [.. Vector, .. Enumerable.Repeat((byte)0x55, 40)];

        foreach (bool fromSpan in new[] { true, false })
        {
            ClientPacket? packet = Read(bytes[..length], fromSpan);
            Assert.Equal(isNull, packet is null);
            if (packet is not null)
                Assert.Equal(0xDEF0, packet.Series);
        }
    }

    [Fact]
    public void Writing_sends_exactly_the_five_message_fields_whatever_the_aliases_hold()
    {
        // The aliases are separate storage: setting Cmd to 1 leaves Ident at 0x1234, and Ident is
        // what gets written.
        var packet = Packets.ToPacket<ClientPacket>(Vector)!;
        packet.Cmd = 1;
        packet.X = 2;
        packet.Head = 3;
        packet.ID2 = 4;

        Assert.Equal(Vector, packet.GetBuffer());
    }

    [Fact]
    public void A_message_never_read_has_every_field_at_zero()
    {
        var packet = new ClientPacket();

        Assert.Equal(new byte[ClientPacket.PackSize], packet.GetBuffer());
        Assert.Equal((0, 0, 0.0, 0.0), (packet.UID, packet.PosX, packet.Head, packet.Tail));
    }

    private static ClientPacket? Read(byte[] bytes, bool fromSpan) =>
        fromSpan ? Packets.ToPacket<ClientPacket>(bytes.AsSpan()) : Packets.ToPacket<ClientPacket>(bytes);
}
