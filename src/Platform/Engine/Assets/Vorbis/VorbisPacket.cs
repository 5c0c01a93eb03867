using NVorbis.Contracts;

namespace Platform.Engine;

/// <summary>
/// One Vorbis packet as the decoder reads it: bits least significant first, reads past the end give
/// zeros and mark the packet short. It never tells a granule position or the end of the stream, so
/// the decoder's end-of-stream trimming (which a damaged granule position can turn into a loop that
/// never ends) never runs; the sound's length is trimmed afterwards instead.
/// </summary>
internal sealed class VorbisPacket(byte[] data, int offset, int length, DecodeBudget budget) : IPacket
{
    private readonly int _totalBits = length * 8;
    private int _bit;

    public bool IsResync => false;

    public bool IsShort { get; private set; }

    public long? GranulePosition => null;

    public bool IsEndOfStream => false;

    public int BitsRead => _bit;

    public int BitsRemaining => _totalBits - _bit;

    public int ContainerOverheadBits => 0;

    public ulong TryPeekBits(int count, out int bitsRead)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, 64);
        budget.Tick();
        var n = Math.Min(count, _totalBits - _bit);
        ulong value = 0;
        var got = 0;
        var pos = _bit;
        while (got < n)
        {
            var shift = pos & 7;
            var take = Math.Min(8 - shift, n - got);
            var bits = (ulong)((data[offset + (pos >> 3)] >> shift) & ((1 << take) - 1));
            value |= bits << got;
            got += take;
            pos += take;
        }

        bitsRead = n;
        return value;
    }

    public void SkipBits(int count)
    {
        if (count <= 0)
        {
            return;
        }

        if (count > _totalBits - _bit)
        {
            IsShort = true;
            _bit = _totalBits;
            return;
        }

        _bit += count;
    }

    public ulong ReadBits(int count)
    {
        if (count == 0)
        {
            return 0;
        }

        var value = TryPeekBits(count, out _);
        SkipBits(count);
        return value;
    }

    public void Done()
    {
    }

    public void Reset()
    {
        _bit = 0;
        IsShort = false;
    }
}
