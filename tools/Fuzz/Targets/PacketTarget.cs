namespace Korvane.Fuzz.Targets;

/// <summary>
/// <see cref="Packets.ToPacket{T}(byte[])"/> with <see cref="ClientPacket"/> (which must answer null, never fail),
/// then the typed readers of a record over the input, each count and length taken from the input itself.
/// </summary>
internal sealed class PacketTarget : FuzzTarget
{
    public override string Name => "packet";

    public override string Summary => "Packets.ToPacket<ClientPacket> and the typed readers, counts taken from the wire";

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        new ClientPacket { Recog = 100_001, Ident = 3, Param = 40, Tag = 500, Series = 6 }.GetBuffer()!,
        [.. new ClientPacket { Recog = -7, Ident = 0xFFFF }.GetBuffer()!, 0, 4, 0x01, 0x00, 0x00, 0x00, 0x41, 1, 3, 0x02, 0x00, 0x00, 0x00, 0x10, 0x00, 0x20, 0x00, 2, 8, 0xD6, 0xD0, 0x41, 0x42, 0, 0, 0, 0],
        [3, 4, 0x41, 0x42, 0x43, 0x44, 5, 0xE4, 0xB8, 0xAD],
        [],
    ];

    // The typed readers let the reader's own errors pass: the end of the data, a negative count, a text cut short.
    protected override IReadOnlyList<Type> DocumentedFailures { get; } =
        [typeof(EndOfStreamException), typeof(OverflowException), typeof(ArgumentOutOfRangeException)];

    public override void Run(byte[] input)
    {
        ClientPacket? packet = Packets.ToPacket<ClientPacket>(input);
        if ((packet is null) != (input.Length < ClientPacket.PackSize))
            throw new InvalidOperationException($"ToPacket answered {(packet is null ? "null" : "a record")} for {input.Length} bytes.");
        Packets.ToPacket<ClientPacket>((ReadOnlySpan<byte>)input);

        var record = new WireRecord(input);
        while (true)
        {
            switch (record.ReadByte() % 8)
            {
                case 0:
                    record.ReadPascalString(record.ReadByte());
                    break;
                case 1:
                    record.ReadBytes(record.ReadInt32());
                    break;
                case 2:
                    record.ReadUInt16(record.ReadInt32());
                    break;
                case 3:
                    record.ReadChar();
                    break;
                case 4:
                    record.PeekChar();
                    record.ReadBoolean();
                    break;
                case 5:
                    record.ReadDouble();
                    break;
                case 6:
                    record.ReadInt16();
                    record.ReadUInt32();
                    break;
                default:
                    record.ReadPascalString(record.ReadInt32());
                    break;
            }
        }
    }

    /// <summary>A record made over a byte array, read only through the typed readers.</summary>
    private sealed class WireRecord(byte[] segment) : Packets(segment);
}
