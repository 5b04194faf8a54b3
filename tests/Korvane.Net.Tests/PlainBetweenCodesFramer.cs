namespace Korvane.Net.Tests;

/// <summary>
/// The framing rules in their plainest form, to check the adapter against: every chunk is appended to a fresh
/// copy of the unread bytes, and a pending frame is searched again from its body start. Like the adapter, it skips
/// to the next start code after a reset that lost the stream's place.
/// </summary>
internal sealed class PlainBetweenCodesFramer(byte[] startCode, byte[] endCode, int minSize, int maxCacheSize)
{
    private byte[] _cache = [];
    private bool _pending;
    private bool _lostPlace;

    public List<byte[]> Bodies { get; } = [];

    public int Overflows { get; private set; }

    public int CachedCount => _cache.Length;

    public bool HasPending => _pending;

    public void Receive(byte[] chunk)
    {
        byte[] block = [.. _cache, .. chunk];
        _cache = [];
        int position = 0;
        while (position < block.Length)
        {
            if (!_pending)
            {
                int start = IndexOf(block, startCode, position);
                if (start < 0)
                {
                    if (_lostPlace)
                        position = Math.Max(position, block.Length - startCode.Length + 1);
                    Keep(block, position);
                    return;
                }

                if (_lostPlace)
                {
                    position = start;
                    _lostPlace = false;
                }

                position += startCode.Length;
                _pending = true;
            }

            int bodyStart = position;
            int count = 0;
            while (true)
            {
                int end = IndexOf(block, endCode, position);
                if (end < 0)
                {
                    Keep(block, bodyStart);
                    return;
                }

                count += end - position;
                position = end;
                if (count >= minSize)
                    break;
                position += endCode.Length;
                count += endCode.Length;
            }

            Bodies.Add(block[bodyStart..position]);
            position += endCode.Length;
            _pending = false;
        }
    }

    private void Keep(byte[] block, int position)
    {
        _cache = block[position..];
        if (_cache.Length <= maxCacheSize)
            return;
        Overflows++;
        _cache = [];
        _pending = false;
        _lostPlace = true;
    }

    private static int IndexOf(byte[] block, byte[] code, int from)
    {
        for (int i = from; i + code.Length <= block.Length; i++)
        {
            if (block.AsSpan(i, code.Length).SequenceEqual(code))
                return i;
        }

        return -1;
    }
}
