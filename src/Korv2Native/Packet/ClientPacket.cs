using System.Buffers.Binary;

namespace Korvane;

/// <summary>
/// The twelve-byte protocol message: <see cref="Recog"/>, <see cref="Ident"/>, <see cref="Param"/>,
/// <see cref="Tag"/> and <see cref="Series"/>, little-endian. The other fields are copies that reading fills
/// under the names different messages use; writing sends only the five message fields.
/// </summary>
public class ClientPacket : Packets
{
    public const int PackSize = 12;

    public int UID;
    public ushort Cmd;
    public ushort X;
    public ushort Y;
    public ushort Direct;
    public int ID1;
    public ushort Cmd1;
    public int ID2;
    public ushort PosX;
    public ushort PosY;
    public ushort Cmd2;
    public ushort IDLo;
    public ushort Magic;
    public ushort IDHi;
    public int UID1;
    public ushort Cmd3;
    public byte b1;
    public byte b2;
    public byte b3;
    public byte b4;
    public int NID;
    public ushort Command;
    public ushort Pos;
    public ushort Dir;
    public ushort WID;
    public double Head;
    public ushort Cmd4;
    public ushort Zero1;
    public double Tail;
    public int Recog;
    public ushort Ident;
    public ushort Param;
    public ushort Tag;
    public ushort Series;

    public override void ReadPacket(BinaryReader reader)
    {
        int recog = reader.ReadInt32();
        ushort ident = reader.ReadUInt16();
        ushort param = reader.ReadUInt16();
        ushort tag = reader.ReadUInt16();
        ushort series = reader.ReadUInt16();
        SetMessage(recog, ident, param, tag, series);
    }

    public override void WritePacket(BinaryWriter writer)
    {
        writer.Write(Recog);
        writer.Write(Ident);
        writer.Write(Param);
        writer.Write(Tag);
        writer.Write(Series);
    }

    /// <summary>The record of the first twelve bytes, as <see cref="ReadPacket"/> makes it; null when fewer.</summary>
    internal static ClientPacket? FromMessage(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < PackSize)
            return null;
        var packet = new ClientPacket();
        packet.SetMessage(
            BinaryPrimitives.ReadInt32LittleEndian(bytes),
            BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]),
            BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]),
            BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]),
            BinaryPrimitives.ReadUInt16LittleEndian(bytes[10..]));
        return packet;
    }

    /// <summary>The twelve bytes that <see cref="WritePacket"/> writes.</summary>
    internal void WriteMessage(Span<byte> destination)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, Recog);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[4..], Ident);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[6..], Param);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[8..], Tag);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[10..], Series);
    }

    // ID2, PosY, b2, b4 and Tail have no source in the message: they keep their values.
    private void SetMessage(int recog, ushort ident, ushort param, ushort tag, ushort series)
    {
        Recog = recog;
        Ident = ident;
        Param = param;
        Tag = tag;
        Series = series;

        UID = recog;
        Cmd = ident;
        X = param;
        Y = tag;
        Direct = series;
        ID1 = recog;
        Cmd1 = ident;
        PosX = (ushort)recog;
        Cmd2 = ident;
        IDLo = param;
        Magic = tag;
        IDHi = series;
        UID1 = recog;
        Cmd3 = ident;
        b1 = (byte)param;
        b3 = (byte)tag;
        NID = recog;
        Command = ident;
        Pos = param;
        Dir = tag;
        WID = series;
        Head = recog;
        Cmd4 = ident;
        Zero1 = param;
    }
}
