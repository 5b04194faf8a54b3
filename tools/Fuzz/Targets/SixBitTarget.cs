/*
 * Runs each input through the six-bit decoders in both byte and text form. The decoded values are
 * not compared with anything, so a run fails only through an exception that a decoder lets out.
 * The seeds are encoder output plus an empty input.
 */
using System.Text;
using Korvane.Common;

namespace Korvane.Fuzz.Targets;

/// <summary>The six-bit decoders of <see cref="EDcode"/> and <see cref="Misc"/>, on the input as characters and as text.</summary>
internal sealed class SixBitTarget : FuzzTarget
{
    public override string Name => "sixbit";

    public override string Summary => "six-bit text decoders: EDcode.DecodePacket, DeCodeString, DecodeBuffer, DecodeBuff; Misc.DecodeBuf, DecodeString";

    public override IReadOnlyList<byte[]> Seeds { get; } =
    [
        Encoding.ASCII.GetBytes(EDcode.EncodeMessage(new ClientPacket { Recog = 100_001, Ident = 3, Param = 40, Tag = 500, Series = 6 })),
        Encoding.ASCII.GetBytes(EDcode.EncodeMessage(new ClientPacket { Recog = -1, Ident = 0xFFFF }) + EDcode.EncodeString("屠龙刀 item 12")),
        EDcode.EncodeBuffer([0, 1, 2, 3, 0x7F, 0x80, 0xFE, 0xFF, 0x23, 0x21]),
        [],
    ];

    public override void Run(byte[] input)
    {
        string text = HUtil32.GetString(input);
        EDcode.DecodePacket(input);
        EDcode.DecodePacket(text);
        EDcode.DecodeBuff(input);
        EDcode.DeCodeString(text);
        EDcode.DecodeBuffer(text);
        int decodeLen = 0;
        Misc.DecodeBuf(input, input.Length, ref decodeLen);
        // This overload fills the caller's array, so the array is sized with GetDecodeLen first; a
        // size too small for the input would surface here.
        byte[] destination = new byte[Misc.GetDecodeLen(input.Length)];
        Misc.DecodeBuf(input, input.Length, ref decodeLen, ref destination);
        // The cast selects the span overload.
        Misc.DecodeBuf((ReadOnlySpan<byte>)input, input.Length, ref decodeLen);
        Misc.DecodeString(text);
    }
}
