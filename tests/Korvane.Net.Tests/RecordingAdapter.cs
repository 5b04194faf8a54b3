using System.Text;
using Korvane.Net.Testing;

namespace Korvane.Net.Tests;

/// <summary>A between-codes adapter with chosen codes that records each body's bytes; bodies named in FailOn fail while cut.</summary>
internal sealed class RecordingAdapter : BetweenCodesAdapter<RecordingAdapter.Request>
{
    private readonly byte[] _startCode;
    private readonly byte[] _endCode;

    public RecordingAdapter(string startCode = "#", string endCode = "!", int minSize = 1)
    {
        _startCode = Encoding.ASCII.GetBytes(startCode);
        _endCode = Encoding.ASCII.GetBytes(endCode);
        MinSize = minSize;
        Logger = CapturedLog;
        Connection.SetAdapter(this);
        Connection.Received = (_, request) =>
        {
            Bodies.Add(((Request)request).Body);
            return Handler?.Invoke((Request)request) ?? Task.CompletedTask;
        };
    }

    public TcpConnection Connection { get; } = new();

    public CapturingLogger CapturedLog { get; } = new();

    public List<byte[]> Bodies { get; } = [];

    public IEnumerable<string> Texts => Bodies.Select(b => Encoding.ASCII.GetString(b));

    public Func<Request, Task>? Handler { get; set; }

    public string? FailOn { get; set; }

    public override byte[] StartCode => _startCode;

    public override byte[] EndCode => _endCode;

    public Task FeedAsync(string chunk) => ReceivedInputAsync(Encoding.ASCII.GetBytes(chunk)).AsTask();

    protected override Request GetInstance() => new(this);

    internal sealed class Request(RecordingAdapter owner) : IBetweenCodesRequestInfo
    {
        public byte[] Body { get; private set; } = [];

        public bool OnParsingStartCode(ReadOnlySpan<byte> startCode) => true;

        public void OnParsingBody(ReadOnlySpan<byte> body)
        {
            if (owner.FailOn is { } text && body.SequenceEqual(Encoding.ASCII.GetBytes(text)))
                throw new FormatException($"cannot cut {text}");
            Body = body.ToArray();
        }

        public bool OnParsingEndCode(ReadOnlySpan<byte> endCode) => true;
    }
}
