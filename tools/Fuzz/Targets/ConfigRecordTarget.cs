namespace Korvane.Fuzz.Targets;

/// <summary>The compact record data of <see cref="GamePatcher"/>, without the compression around it.</summary>
internal sealed class ConfigRecordTarget : FuzzTarget
{
    /// <summary>Record data: a full record, one that ends after a few members, and one with every integer tag.</summary>
    internal static readonly byte[][] Records =
    [
        CompactRecord.Write(new GamePatcher
        {
            AppName = "Korvane",
            ListUrl = "http://127.0.0.1:18480/list.json",
            UpdateURL = "http://127.0.0.1:18480/",
            Contact = "客服",
            PublishTime = new DateTime(2024, 5, 1, 12, 30, 0, DateTimeKind.Unspecified),
            LoginAppID = 100_001,
            Key = "0123456789ABCDEF",
        }),
        CompactRecord.Write(new GamePatcher { AppName = "a", LoginAppID = -200 })[..8],
        [0x0A, 0x01, 0x41, 0x0B, 0x00, 0x0C, 0x00, 0x00, 0x0D, 0x00, 0x00, 0x0E, 0x00, 0x00, 0x00, 0x00, 0x0F, 0x00, 0x00, 0x00, 0x00],
    ];

    public override string Name => "config-record";

    public override string Summary => "CompactRecord.Read<GamePatcher>: the record data inside GamePatcher.bytes";

    public override IReadOnlyList<byte[]> Seeds { get; } = Records;

    protected override IReadOnlyList<Type> DocumentedFailures { get; } = [typeof(InvalidDataException), typeof(InvalidOperationException)];

    public override void Run(byte[] input) => CompactRecord.Read<GamePatcher>(input);
}
