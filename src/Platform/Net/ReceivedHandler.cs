namespace Korvane.Net;

/// <summary>
/// Handles one received message. The receive loop waits for the returned task before it goes on with the next
/// message, so messages of one connection are handled one at a time, in stream order.
/// </summary>
public delegate Task ReceivedHandler(TcpConnection connection, IRequestInfo request);
