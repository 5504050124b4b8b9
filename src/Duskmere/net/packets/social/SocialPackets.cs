using Duskmere.Game;

namespace Duskmere.Net;

/// <summary>
/// Trade partners (2046), item locks (2048) and the mentor packets (2065 action, 2066
/// information, 2067 prize). The Apply readers write the server's answers straight into the
/// social lists; they never fail on a short frame, returning false and changing nothing.
/// </summary>
public static class SocialPackets
{
    public const ushort TradePartner = Msg.TradePartner;
    public const ushort ItemLock = Msg.ItemLock;
    public const ushort MentorAction = Msg.MentorAction;
    public const ushort MentorInfo = Msg.MentorInfo;
    public const ushort MentorPrize = Msg.MentorPrize;

    /// <summary>Trade-partner action from the server: add or update.</summary>
    public const byte PartnerAdded = 5;

    /// <summary>Trade-partner action from the server: remove.</summary>
    public const byte PartnerRemoved = 4;

    /// <summary>Mentor information kind: the hero's mentor.</summary>
    public const byte KindMentor = 1;

    /// <summary>Mentor information kind: one of the hero's apprentices.</summary>
    public const byte KindApprentice = 2;

    /// <summary>The prize frame's answer code.</summary>
    public const byte PrizeAnswer = 4;

    /// <summary>Appends the 28-byte trade-partner request: u32 uid, byte action, byte 0, i32 0, u16 0, 16 zero bytes.</summary>
    public static void Partner(PacketWriter w, uint uid, byte action)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(uid).U8(action).U8(0).I32(0).U16(0).Zeros(16);
    }

    /// <summary>Appends the 12-byte item-lock request: u32 uid, u32 action, u32 0.</summary>
    public static void Lock(PacketWriter w, uint uid, uint action)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U32(uid).U32(action).U32(0);
    }

    /// <summary>Appends the 20-byte mentor action: byte action, 3 zero bytes, u32 own id, u32 other id, u32 0, u32 0.</summary>
    public static void Mentor(PacketWriter w, byte action, uint own, uint other)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U8(action).Zeros(3).U32(own).U32(other).U32(0).U32(0);
    }

    /// <summary>Appends the 68-byte mentor information request: byte action, 3 zero bytes, u32 subject, 60 zero bytes.</summary>
    public static void ReadMentor(PacketWriter w, byte action, uint subject)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U8(action).Zeros(3).U32(subject).Zeros(60);
    }

    /// <summary>Appends the 36-byte prize request: byte action, 35 zero bytes.</summary>
    public static void Prize(PacketWriter w, byte action)
    {
        ArgumentNullException.ThrowIfNull(w);
        w.U8(action).Zeros(35);
    }

    /// <summary>
    /// The ASCII name list at <paramref name="offset"/>, read strictly: a string whose bytes would
    /// run past the frame ends the list. Empty when the offset is outside the frame.
    /// </summary>
    public static string[] Names(ReadOnlySpan<byte> frame, int offset)
    {
        if (offset < 0 || offset >= frame.Length)
        {
            return [];
        }

        var names = new List<string>();
        StringsPacket.ReadStrings(frame, offset, names);
        return [.. names];
    }

    /// <summary>
    /// Adds or replaces (action 5) or removes (action 4) a trade partner from a 32-byte frame with
    /// a non-zero id; true, with the version moved, when it did either (a removal of an absent id
    /// included).
    /// </summary>
    public static bool ApplyPartner(Social social, ReadOnlySpan<byte> frame)
    {
        ArgumentNullException.ThrowIfNull(social);
        var r = new FrameReader(frame);
        if (r.Length < 32)
        {
            return false;
        }

        var id = r.U32(4);
        if (id == 0)
        {
            return false;
        }

        switch (r.U8(8))
        {
            case PartnerAdded:
                if (!social.Partners.ContainsKey(id) && Game.ServerLimits.Full(social.Partners.Count, ref social.PartnersWarned, "Trade partners"))
                {
                    return false;
                }

                social.Partners[id] = new TradePartnerContact
                {
                    Id = id,
                    Name = FrameReader.Ascii(r.Bytes(16, 16)).TrimEnd('\0'),
                    Online = r.U8(9) != 0,
                    Minutes = Math.Max(r.I32(10), 0),
                };
                break;
            case PartnerRemoved:
                social.Partners.Remove(id);
                break;
            default:
                return false;
        }

        social.Version++;
        return true;
    }

    /// <summary>
    /// Stores the mentor (kind 1) or an apprentice (kind 2) from a mentor information frame of at
    /// least 69 bytes. The contact's name is the second string of the list at 68 for the mentor
    /// and the first for an apprentice; false when it is missing or the id is 0.
    /// </summary>
    public static bool ApplyMentor(Social social, ReadOnlySpan<byte> frame)
    {
        ArgumentNullException.ThrowIfNull(social);
        var r = new FrameReader(frame);
        if (r.Length <= 68)
        {
            return false;
        }

        var kind = r.U8(4);
        if (kind != KindMentor && kind != KindApprentice)
        {
            return false;
        }

        var names = Names(frame, 68);
        var index = kind == KindMentor ? 1 : 0;
        if (names.Length <= index)
        {
            return false;
        }

        var contact = new MentorContact
        {
            Id = r.U32(12),
            Name = names[index],
            Level = r.U8(32),
            Class = r.U8(33),
            Online = r.U8(48) != 0,
            SharedPower = r.U32(20),
            Experience = r.U32(56),
            Blessing = r.U16(64),
            Stones = r.U16(66),
        };
        if (contact.Id == 0)
        {
            return false;
        }

        if (kind == KindMentor)
        {
            social.Mentor = contact;
        }
        else
        {
            if (!social.Apprentices.ContainsKey(contact.Id) && Game.ServerLimits.Full(social.Apprentices.Count, ref social.ApprenticesWarned, "Apprentices"))
            {
                return false;
            }

            social.Apprentices[contact.Id] = contact;
        }

        social.Version++;
        return true;
    }

    /// <summary>Stores the claimable mentor prizes of a prize answer (byte 4 = 4, at least 36 bytes).</summary>
    public static bool ApplyPrize(Social social, ReadOnlySpan<byte> frame)
    {
        ArgumentNullException.ThrowIfNull(social);
        var r = new FrameReader(frame);
        if (r.Length < 36 || r.U8(4) != PrizeAnswer)
        {
            return false;
        }

        social.ClaimExperience = r.U32(24);
        social.ClaimSuperGems = r.U16(32);
        social.ClaimMilestones = r.U16(34);
        social.Version++;
        return true;
    }
}
