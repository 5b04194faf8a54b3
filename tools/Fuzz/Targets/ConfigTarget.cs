using Korvane.Zlib;

namespace Korvane.Fuzz.Targets;

/// <summary>The packaged configuration record as <see cref="GamePatcher"/> reads it once deciphered: raw DEFLATE, then the compact record.</summary>
internal sealed class ConfigTarget : FuzzTarget
{
    public override string Name => "config";

    public override string Summary => "CompactRecord.Deserialize<GamePatcher>: the deciphered GamePatcher.bytes";

    public override IReadOnlyList<byte[]> Seeds { get; } = ConfigRecordTarget.Records.Select(r => ZlibCodec.Compress(r, ZlibFormat.Raw)).ToArray();

    protected override IReadOnlyList<Type> DocumentedFailures { get; } = [typeof(InvalidDataException), typeof(InvalidOperationException)];

    public override long AllocationBound(int inputLength) => base.AllocationBound(inputLength) + (4L * CompactRecord.MaxRecordBytes);

    public override void Run(byte[] input) => CompactRecord.Deserialize<GamePatcher>(input);
}
