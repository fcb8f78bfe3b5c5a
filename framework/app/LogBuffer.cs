using System.Diagnostics;
using System.Globalization;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Keeps the most recent log messages in a fixed ring of characters, allocating nothing per message, so that a
/// build can record what happened and dump it later (after a failure). When the ring is full the oldest entries
/// are dropped. An entry is its type character ('M', 'W' or 'E'), its text length in two characters (high 16 bits
/// first), then the text ("@" time stamp ": " message with time stamps); an 'N' always follows the last entry.
/// Entries may wrap around the end of the array. Safe to call from any thread.
/// </summary>
public sealed class LogBuffer
{
    public enum EBufferSize
    {
        ZERO = 0, TEST = 5, _1K = 10, _2K = 11, _4K = 12, _8K = 13, _16K = 14, _32K = 15, _64K = 16, _128K = 17,
        _256K = 18, _512K = 19, _1M = 20, _2M = 21, _4M = 22, _8M = 23, _16M = 24, _32M = 25, _64M = 26,
        _128M = 27, _256M = 28, _512M = 29,
    }

    public const char LOG_TYPE_MESSAGE = 'M';
    public const char LOG_TYPE_WARNING = 'W';
    public const char LOG_TYPE_ERROR = 'E';
    public const char LOG_TYPE_NULL = 'N';
    public const string TIME_STAMP_BEGIN = "@";
    public const string TIME_STAMP_END = ": ";
    public const string LOG_TAG = "[LogBuffer] ";

    private static readonly long StartTimestamp = Stopwatch.GetTimestamp();

    private readonly char[] _buffer;
    private readonly int _idxModMask;
    private readonly bool _isShowTimeStamp;
    private readonly object _gate = new();
    private int _firstEntryPos, _nextEntryPos;
    private int _dropCount;
    // Lines logged while the buffer dumps itself (or reports its own error) are not stored again.
    private bool _isBusy;

    public LogBuffer(EBufferSize size, bool isShowTimeStamp)
    {
        _buffer = new char[GetBufferSizeInChars(size)];
        _idxModMask = _buffer.Length - 1;
        _isShowTimeStamp = isShowTimeStamp;
        Clear();
    }

    public static int GetBufferSizeInChars(EBufferSize size) => 1 << (int)size;

    public int _pDropCount => _dropCount;

    /// <summary>Characters in use (entries with their headers).</summary>
    public int _pUsedLength => _nextEntryPos - _firstEntryPos;

    /// <summary>Where the time stamps come from: seconds since start-up by default.</summary>
    public Func<double> _pClock { get; set; } = () => Stopwatch.GetElapsedTime(StartTimestamp).TotalSeconds;

    public void Log(string message, object? context = null) => Append(LOG_TYPE_MESSAGE, message);

    public void LogWarning(string message, object? context = null) => Append(LOG_TYPE_WARNING, message);

    public void LogError(string message, object? context = null) => Append(LOG_TYPE_ERROR, message);

    public void Clear()
    {
        lock (_gate)
        {
            _firstEntryPos = 0;
            _nextEntryPos = 0;
            _buffer[0] = LOG_TYPE_NULL;
            _dropCount = 0;
        }
    }

    /// <summary>Calls the matching callback (each may be null) with each entry's text, oldest first.</summary>
    public void ForEachEntry(Action<string>? onMessage, Action<string>? onWarning, Action<string>? onError)
    {
        foreach (var (type, text) in Entries())
        {
            var callback = type switch { LOG_TYPE_WARNING => onWarning, LOG_TYPE_ERROR => onError, _ => onMessage };
            callback?.Invoke(text);
        }
    }

    /// <summary>Writes every entry to the engine's log at its own level, prefixed, then clears when asked.</summary>
    public void DumpToEngineLog(string? logPrefix, bool isClearLog)
    {
        var entries = Entries();
        lock (_gate)
        {
            _isBusy = true;
            try
            {
                foreach (var (type, text) in entries)
                {
                    var level = type switch { LOG_TYPE_WARNING => LogLevel.Warning, LOG_TYPE_ERROR => LogLevel.Error, _ => LogLevel.Info };
                    Engine.Log.Write(level, (logPrefix ?? "") + text);
                }
                if (isClearLog) Clear();
            }
            finally { _isBusy = false; }
        }
    }

    /// <summary>The entries, oldest first, as (type, text).</summary>
    public List<(char type, string text)> Entries()
    {
        var list = new List<(char, string)>();
        lock (_gate)
        {
            int pos = _firstEntryPos;
            while (true)
            {
                char type = At(pos);
                if (type != LOG_TYPE_MESSAGE && type != LOG_TYPE_WARNING && type != LOG_TYPE_ERROR) break;
                int length = (At(pos + 1) << 16) | At(pos + 2);
                int start = (pos + 3) & _idxModMask;
                int firstPart = Math.Min(length, _buffer.Length - start);
                string text = firstPart == length
                    ? new string(_buffer, start, length)
                    : string.Concat(_buffer.AsSpan(start, firstPart), _buffer.AsSpan(0, length - firstPart));
                list.Add((type, text));
                pos += 3 + length;
            }
        }
        return list;
    }

    private void Append(char type, string? message)
    {
        message ??= "";
        // The stamp is formatted into the stack: nothing is allocated per message.
        Span<char> stamp = stackalloc char[32];
        int stampLength = 0;
        if (_isShowTimeStamp && !((float)_pClock()).TryFormat(stamp, out stampLength, default, CultureInfo.InvariantCulture)) stampLength = 0;
        int length = message.Length + (_isShowTimeStamp ? TIME_STAMP_BEGIN.Length + stampLength + TIME_STAMP_END.Length : 0);

        lock (_gate)
        {
            if (_isBusy) return;
            if (_buffer.Length < length + 4)
            {
                _isBusy = true;
                try { Engine.Log.Error(LOG_TAG + "message too long"); }
                finally { _isBusy = false; }
                return;
            }
            while (_nextEntryPos + length + 4 - _firstEntryPos > _buffer.Length)
            {
                int oldLength = (At(_firstEntryPos + 1) << 16) | At(_firstEntryPos + 2);
                _firstEntryPos += 3 + oldLength;
                _dropCount++;
            }

            int pos = _nextEntryPos;
            Put(ref pos, type);
            Put(ref pos, (char)(length >> 16));
            Put(ref pos, (char)(length & 0xFFFF));
            if (_isShowTimeStamp)
            {
                Put(ref pos, TIME_STAMP_BEGIN);
                Put(ref pos, stamp[..stampLength]);
                Put(ref pos, TIME_STAMP_END);
            }
            Put(ref pos, message);
            _nextEntryPos = pos;
            _buffer[_nextEntryPos & _idxModMask] = LOG_TYPE_NULL;

            _firstEntryPos &= _idxModMask;
            _nextEntryPos &= _idxModMask;
            if (_nextEntryPos < _firstEntryPos) _nextEntryPos += _buffer.Length;
        }
    }

    private char At(int pos) => _buffer[pos & _idxModMask];

    private void Put(ref int pos, char c) => _buffer[pos++ & _idxModMask] = c;

    private void Put(ref int pos, ReadOnlySpan<char> text)
    {
        int start = pos & _idxModMask;
        int firstPart = Math.Min(text.Length, _buffer.Length - start);
        text[..firstPart].CopyTo(_buffer.AsSpan(start));
        text[firstPart..].CopyTo(_buffer);
        pos += text.Length;
    }
}
