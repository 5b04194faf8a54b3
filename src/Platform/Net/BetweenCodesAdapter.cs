using System.Buffers;
using System.Diagnostics;

namespace Korvane.Net;

/// <summary>
/// Cuts a byte stream into messages that lie between a start code and an end code and delivers them one at a time,
/// in stream order. Unread bytes wait in one growable cache; a search that found nothing resumes where it stopped
/// when the next chunk arrives, so a large message in small chunks costs time in proportion to its size. The cache
/// is rented from the shared pool and given back whenever it empties.
/// </summary>
/// <remarks>
/// As soon as the start code occurs anywhere in the unread bytes, the bytes at the read position are taken as the
/// start code: stray bytes between messages become part of the next one, as peers of this protocol expect. After a
/// reset that lost the stream's place (cache overflow, time-out, an error while cutting) the adapter instead skips
/// to the next start code, so the tail of a dropped message is never taken for one.
/// </remarks>
public abstract class BetweenCodesAdapter<TRequest> : StreamAdapter
    where TRequest : class, IBetweenCodesRequestInfo
{
    public const int DefaultMaxCacheSize = 10_485_760;

    /// <summary>Logged when the unread bytes outgrow <see cref="MaxCacheSize"/>.</summary>
    public const string CacheOverflowMessage = "缓存的数据长度大于设定值的情况下未收到解析信号";

    private const int InitialCacheCapacity = 65_536;

    private byte[]? _startCode;
    private byte[]? _endCode;
    private byte[]? _cache;
    private int _cacheStart;
    private int _cacheCount;
    private TRequest? _pending;
    // Where the next search for a code begins: within the block while scanning, from the first kept byte between chunks.
    private int _searchFrom;
    private bool _resynchronize;
    private long _cacheTime;
    private int _busy;
    private int _minSize;
    private int _maxCacheSize = DefaultMaxCacheSize;
    private TimeProvider _clock = TimeProvider.System;

    /// <summary>The bytes that open a message; read once, when the first chunk arrives.</summary>
    public abstract byte[] StartCode { get; }

    /// <summary>The bytes that close a message; read once, when the first chunk arrives.</summary>
    public abstract byte[] EndCode { get; }

    /// <summary>The fewest body bytes: an end code found sooner belongs to the body.</summary>
    public int MinSize
    {
        get => _minSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _minSize = value;
        }
    }

    /// <summary>The most unread bytes kept between chunks; more are reported and dropped.</summary>
    public int MaxCacheSize
    {
        get => _maxCacheSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxCacheSize = value;
        }
    }

    /// <summary>When on, unread bytes older than <see cref="CacheTimeout"/> are dropped as the next chunk arrives.</summary>
    public bool CacheTimeoutEnabled { get; set; }

    public TimeSpan CacheTimeout { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The clock of the cache time-out.</summary>
    public TimeProvider Clock
    {
        get => _clock;
        set => _clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>How many unread bytes wait for the next chunk.</summary>
    public int CachedCount => _cacheCount;

    /// <summary>True while a message's start code has been taken and its end code has not arrived.</summary>
    public bool HasPendingRequest => _pending is not null;

    public override async ValueTask ReceivedInputAsync(ReadOnlyMemory<byte> chunk)
    {
        if (IsDisposed)
            return;
        if (Interlocked.Exchange(ref _busy, 1) != 0)
        {
            if (IsDisposed)
                return;
            throw new InvalidOperationException("A chunk was passed before the adapter had finished with the previous one.");
        }

        try
        {
            await ScanAsync(chunk).ConfigureAwait(false);
        }
        finally
        {
            // Disposed while scanning: the pooled cache is given back here, by the one thread that uses it.
            if (IsDisposed)
                ReleaseState();
            Volatile.Write(ref _busy, 0);
        }
    }

    /// <summary>A fresh request object; called once per message, when its start code is taken.</summary>
    protected abstract TRequest GetInstance();

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        // Taking the busy flag for good keeps any later chunk out while the cache goes back to the pool.
        if (Interlocked.CompareExchange(ref _busy, 1, 0) == 0)
            ReleaseState();
    }

    private async ValueTask ScanAsync(ReadOnlyMemory<byte> chunk)
    {
        _startCode ??= ReadCode(StartCode, nameof(StartCode));
        _endCode ??= ReadCode(EndCode, nameof(EndCode));
        ResetIfTimedOut();
        ReadOnlyMemory<byte> block = TakeBlock(chunk, out bool fromCache);
        int position = 0;
        while (!IsDisposed)
        {
            TRequest? request;
            try
            {
                request = CutNext(block.Span, ref position);
            }
            catch (Exception exception)
            {
                ReportError(exception.Message, exception);
                Reset(lostPlace: true);
                return;
            }

            if (request is null)
            {
                Keep(block.Span, position, fromCache);
                return;
            }

            try
            {
                await DeliverAsync(request).ConfigureAwait(false);
            }
            catch (Exception exception)
            {
                // A failing handler loses its own message only: the stream's place is known, so go on.
                ReportError(exception.Message, exception);
            }
        }
    }

    /// <summary>The next complete message from the read position, or null when the block holds none.</summary>
    private TRequest? CutNext(ReadOnlySpan<byte> block, ref int position)
    {
        byte[] startCode = _startCode!;
        byte[] endCode = _endCode!;
        while (position < block.Length)
        {
            if (_pending is null)
            {
                if (!FindStart(block, startCode, ref position))
                    return null;
                TRequest request = GetInstance() ?? throw new InvalidOperationException($"{GetType().Name}.GetInstance returned no request object.");
                ReadOnlySpan<byte> code = block.Slice(position, startCode.Length);
                position += code.Length;
                _searchFrom = position;
                if (!request.OnParsingStartCode(code))
                    continue;
                _pending = request;
            }

            if (!FindEnd(block, endCode, bodyStart: position, out int end))
                return null;
            TRequest done = _pending;
            _pending = null;
            done.OnParsingBody(block[position..end]);
            ReadOnlySpan<byte> endBytes = block.Slice(end, endCode.Length);
            position = end + endCode.Length;
            _searchFrom = position;
            if (done.OnParsingEndCode(endBytes))
                return done;
        }

        return null;
    }

    /// <summary>
    /// True when the start code occurs in the unread bytes. Normally the read position stays where it is (its bytes
    /// are taken as the code); after a lost place it moves to the code found, and the bytes before it are dropped.
    /// </summary>
    private bool FindStart(ReadOnlySpan<byte> block, byte[] code, ref int position)
    {
        int from = Math.Max(position, _searchFrom);
        int at = block[from..].IndexOf(code);
        if (at < 0)
        {
            // A code that arrives later can only begin in the last few bytes searched.
            _searchFrom = Math.Max(from, block.Length - code.Length + 1);
            if (_resynchronize)
                position = _searchFrom;
            return false;
        }

        if (_resynchronize)
        {
            position = from + at;
            _resynchronize = false;
        }

        return true;
    }

    /// <summary>Finds the first end code that leaves at least <see cref="MinSize"/> body bytes before it.</summary>
    private bool FindEnd(ReadOnlySpan<byte> block, byte[] code, int bodyStart, out int end)
    {
        while (true)
        {
            int at = block[_searchFrom..].IndexOf(code);
            if (at < 0)
            {
                _searchFrom = Math.Max(_searchFrom, block.Length - code.Length + 1);
                end = -1;
                return false;
            }

            end = _searchFrom + at;
            if (end - bodyStart >= _minSize)
                return true;
            // The body is too short yet: this end code is part of it.
            _searchFrom = end + code.Length;
        }
    }

    private ReadOnlyMemory<byte> TakeBlock(ReadOnlyMemory<byte> chunk, out bool fromCache)
    {
        fromCache = _cacheCount > 0;
        if (!fromCache)
            return chunk;
        Append(chunk.Span);
        return _cache.AsMemory(_cacheStart, _cacheCount);
    }

    /// <summary>Keeps the unread bytes from the position for the next chunk, within the cache's limit.</summary>
    private void Keep(ReadOnlySpan<byte> block, int position, bool fromCache)
    {
        int kept = block.Length - position;
        if (kept > _maxCacheSize)
        {
            ReportError(CacheOverflowMessage);
            Reset(lostPlace: true);
            return;
        }

        Debug.Assert(_searchFrom >= position && _searchFrom <= block.Length);
        _searchFrom -= position;
        if (fromCache)
        {
            _cacheStart += position;
            _cacheCount = kept;
        }
        else if (kept > 0)
        {
            _cacheStart = 0;
            _cacheCount = 0;
            Append(block[position..]);
        }

        if (kept == 0)
            ReturnCache();

        if (kept > 0 || _pending is not null)
            _cacheTime = _clock.GetTimestamp();
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        int needed = checked(_cacheCount + bytes.Length);
        if (_cache is null || _cacheStart + needed > _cache.Length)
        {
            // Moving the kept bytes down pays for itself only when they are no more than the room it frees.
            if (_cache is not null && needed <= _cache.Length && _cacheStart >= _cacheCount)
                _cache.AsSpan(_cacheStart, _cacheCount).CopyTo(_cache);
            else
                _cache = Grow(needed);
            _cacheStart = 0;
        }

        bytes.CopyTo(_cache.AsSpan(_cacheStart + _cacheCount));
        _cacheCount = needed;
    }

    private byte[] Grow(int needed)
    {
        long capacity = Math.Max(InitialCacheCapacity, _cache?.Length ?? 0);
        while (capacity < needed)
            capacity *= 2;
        byte[] grown = ArrayPool<byte>.Shared.Rent((int)Math.Min(capacity, Array.MaxLength));
        _cache?.AsSpan(_cacheStart, _cacheCount).CopyTo(grown);
        if (_cache is not null)
            ArrayPool<byte>.Shared.Return(_cache);
        return grown;
    }

    private void ResetIfTimedOut()
    {
        if (CacheTimeoutEnabled && _clock.GetElapsedTime(_cacheTime) > CacheTimeout)
            Reset(lostPlace: false);
    }

    /// <summary>Drops the cache and the pending message. The stream's place is lost when anything was dropped.</summary>
    private void Reset(bool lostPlace)
    {
        if (lostPlace || _cacheCount > 0 || _pending is not null)
            _resynchronize = true;
        ReleaseState();
        _cacheTime = _clock.GetTimestamp();
    }

    private void ReleaseState()
    {
        ReturnCache();
        _pending = null;
        _searchFrom = 0;
    }

    private void ReturnCache()
    {
        if (_cache is not null)
            ArrayPool<byte>.Shared.Return(_cache);
        _cache = null;
        _cacheStart = 0;
        _cacheCount = 0;
    }

    private byte[] ReadCode(byte[]? code, string name)
    {
        if (code is null || code.Length == 0)
            throw new InvalidOperationException($"{GetType().Name}.{name} must hold at least one byte.");
        return code;
    }
}
