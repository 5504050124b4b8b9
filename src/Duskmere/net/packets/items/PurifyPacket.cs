namespace Duskmere.Net;

/// <summary>
/// The artifact packets: the purify or refine request (2076), the stabilise request (1038) and the
/// item state list the server answers with (2077); also the item types of the stones and meteors.
/// </summary>
public static class PurifyPacket
{
    public const ushort Apply = Msg.Purify;
    public const ushort Stabilize = Msg.Stabilize;
    public const ushort State = Msg.ItemState;

    /// <summary>Action word: the request concerns a refinery.</summary>
    public const ushort ActionRefinery = 0;

    /// <summary>Action word: the request concerns a soul.</summary>
    public const ushort ActionArtifact = 1;

    /// <summary>Permanent Stone, worth 10 stabilisation points.</summary>
    public const uint PermanentStone = 723694;

    /// <summary>Big Permanent Stone, worth 100 stabilisation points.</summary>
    public const uint BigPermanentStone = 723695;

    public const uint Meteor = 1088001;

    /// <summary>Worth 5 meteors.</summary>
    public const uint MeteorBox = 723268;

    /// <summary>Worth 10 meteors.</summary>
    public const uint MeteorScroll = 720027;

    /// <summary>One source of souls that the purification help names.</summary>
    public const uint SwordSoul = 720842;

    /// <summary>The other source of souls that the purification help names.</summary>
    public const uint DragonPill = 720598;

    /// <summary>The most stone ids one stabilise request carries.</summary>
    public const int MaxStones = 40;

    /// <summary>Bytes of one entry of the state list.</summary>
    public const int EntrySize = 28;

    /// <summary>
    /// Appends the 2076 body (12 bytes): u16 action (1 soul, 0 refinery), u16 0, u32 gear uid,
    /// u32 uid of the soul or material item.
    /// </summary>
    public static void WriteApply(PacketWriter w, bool artifact, uint gearUid, uint itemUid)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U16(artifact ? ActionArtifact : ActionRefinery).U16(0).U32(gearUid).U32(itemUid);
    }

    /// <summary>
    /// Appends the 1038 body: u16 action (1 soul, 0 refinery), u16 0, u32 gear uid, u32 n, then the
    /// first n stone uids as u32, where n is the number of stones given but at most 40.
    /// </summary>
    public static void WriteStabilize(PacketWriter w, bool artifact, uint gearUid, IReadOnlyList<uint>? stones)
    {
        ArgumentNullException.ThrowIfNull(w);
        var n = Math.Min(stones?.Count ?? 0, MaxStones);
        w.U16(artifact ? ActionArtifact : ActionRefinery).U16(0).U32(gearUid).U32((uint)n);
        for (var i = 0; i < n; i++)
        {
            w.U32(stones![i]);
        }
    }

    /// <summary>
    /// Reads the 2077 list: u32 count at 4, then 28-byte entries from 8 (u32 uid at +0, mode byte at
    /// +4, u32 id at +8, i32 at +12, i32 at +16, u32 seconds at +20). Never fails: a frame under 8
    /// bytes gives none, and reading stops at the first entry not wholly inside the frame.
    /// </summary>
    public static List<Entry> Parse(ReadOnlySpan<byte> frame)
    {
        var entries = new List<Entry>();
        var r = new FrameReader(frame);
        if (r.Length < 8)
        {
            return entries;
        }

        var count = r.U32(4);
        for (var k = 0L; k < count; k++)
        {
            var at = 8 + (EntrySize * k);
            if (at + EntrySize > r.Length)
            {
                break;
            }

            var o = (int)at;
            entries.Add(new Entry(r.U32(o), r.U32(o + 8), r.U32(o + 20), r.U8(o + 4), r.I32(o + 12), r.I32(o + 16)));
        }

        return entries;
    }

    /// <summary>
    /// One entry of the state list. <see cref="Value12"/> is a soul's phase or a refinery's power,
    /// <see cref="Value16"/> a refinery's level; <see cref="Seconds"/> the time a temporary bonus has left.
    /// </summary>
    public readonly record struct Entry(uint Uid, uint Id, uint Seconds, byte Mode, int Value12, int Value16);
}
