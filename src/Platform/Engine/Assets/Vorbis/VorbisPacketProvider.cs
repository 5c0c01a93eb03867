/*
 * Feeds the decoder the packets that OggPackets collected, one VorbisPacket at a time and only
 * forwards. The constructor runs the VorbisHeaders checks on the first three packets, so an
 * instance exists only when they pass. After that the position in the packet list is the only
 * state that changes.
 */
using NVorbis;
using NVorbis.Contracts;

namespace Platform.Engine;

/// <summary>Hands the decoder checked packets in order, the file's comment header replaced by an empty one.</summary>
internal sealed class VorbisPacketProvider : NVorbis.Contracts.IPacketProvider
{
    private readonly OggPackets _ogg;
    private readonly DecodeBudget _budget;
    private int _next;

    public VorbisPacketProvider(string name, OggPackets ogg, DecodeBudget budget)
    {
        _ogg = ogg;
        _budget = budget;
        // Must come before the lookups below, which index packets 0 to 2.
        if (ogg.Packets.Count < 3)
        {
            throw new InvalidDataException($"sound '{name}': OGG file ends before its three Vorbis headers");
        }

        var (idAt, idLength) = ogg.Packets[0];
        VorbisHeaders.CheckIdentification(name, ogg.Data.AsSpan(idAt, idLength));
        var (commentsAt, commentsLength) = ogg.Packets[1];
        VorbisHeaders.CheckComments(name, ogg.Data.AsSpan(commentsAt, commentsLength));
        var (setupAt, setupLength) = ogg.Packets[2];
        VorbisHeaders.CheckSetup(name, ogg.Data, setupAt, setupLength, budget);
    }

    public bool CanSeek => false;

    public int StreamSerial => 0;

    /// <summary>
    /// At the end the position stays put, so further calls keep returning null.
    /// </summary>
    public IPacket? GetNextPacket()
    {
        var packet = PeekNextPacket();
        if (packet is not null)
        {
            _next++;
        }

        return packet;
    }

    /// <summary>
    /// Each call builds a new packet that reads from bit 0, so bits read from a peeked packet are
    /// not missing from the one fetched next. The budget is checked in full here, not on every
    /// 1024th call as in Tick.
    /// </summary>
    public IPacket? PeekNextPacket()
    {
        _budget.Check();
        if (_next >= _ogg.Packets.Count)
        {
            return null;
        }

        if (_next == 1)
        {
            return new VorbisPacket(VorbisHeaders.EmptyComments, 0, VorbisHeaders.EmptyComments.Length, _budget);
        }

        var (at, length) = _ogg.Packets[_next];
        return new VorbisPacket(_ogg.Data, at, length, _budget);
    }

    public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount) => throw new NotSupportedException();

    public long GetGranuleCount() => throw new NotSupportedException();
}
