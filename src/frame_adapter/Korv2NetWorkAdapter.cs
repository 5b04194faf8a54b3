using Korvane.Net;

namespace Korvane.FrameAdapter;

/// <summary>
/// The receive-side framing of the game connection: a frame is "#", a body of at least one byte, "!".
/// The game logic makes one per connection and installs it with <see cref="TcpConnection.SetAdapter"/>; each frame
/// reaches the connection's received handler as a <see cref="Korv2NetWorkRequestInfo"/>.
/// </summary>
public class Korv2NetWorkAdapter : BetweenCodesAdapter<Korv2NetWorkRequestInfo>
{
    public Korv2NetWorkAdapter()
    {
        MinSize = 1;
    }

    public override byte[] StartCode => [0x23];

    public override byte[] EndCode => [0x21];

    protected override Korv2NetWorkRequestInfo GetInstance() => new();
}
