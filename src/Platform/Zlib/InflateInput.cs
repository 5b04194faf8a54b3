namespace Korvane.Zlib;

/// <summary>
/// The compressed input as the inflater reads it, noting whether it has run out. A zlib header that asks for a
/// preset dictionary fails here: the framework would report it only as an unexpected error.
/// </summary>
internal sealed class InflateInput(Stream source, ZlibFormat format, bool leaveOpen) : ReadOnlyStream
{
    private const byte DeflateMethod = 8;
    private const byte PresetDictionaryFlag = 0x20;

    // The header bytes passed so far (the raw form has none) and their value.
    private int _headerSeen = format == ZlibFormat.Raw ? 2 : 0;
    private int _header;

    /// <summary>A read was asked for bytes and got none (since the reader last cleared it).</summary>
    public bool ReachedEnd { get; set; }

    /// <summary>The zlib header is valid and names a preset dictionary; reading it failed.</summary>
    public bool AsksForDictionary { get; private set; }

    public override int Read(Span<byte> buffer)
    {
        int read = source.Read(buffer);
        if (read == 0 && !buffer.IsEmpty)
            ReachedEnd = true;
        if (_headerSeen < 2)
            NoteHeader(buffer[..read]);
        return read;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !leaveOpen)
            source.Dispose();
        base.Dispose(disposing);
    }

    private void NoteHeader(ReadOnlySpan<byte> read)
    {
        for (int i = 0; i < read.Length && _headerSeen < 2; i++, _headerSeen++)
            _header = (_header << 8) | read[i];
        if (_headerSeen == 2)
        {
            AsksForDictionary = ((_header >> 8) & 0x0F) == DeflateMethod && _header % 31 == 0
                && (_header & PresetDictionaryFlag) != 0;
            if (AsksForDictionary)
                throw new InvalidDataException("The compressed data needs a preset dictionary.");
        }
    }
}
