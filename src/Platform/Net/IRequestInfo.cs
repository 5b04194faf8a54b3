namespace Korvane.Net;

/// <summary>One message that an adapter has cut out of the byte stream and hands to the received handler.</summary>
public interface IRequestInfo
{
}
