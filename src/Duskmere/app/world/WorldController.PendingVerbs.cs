using Duskmere.Net;

namespace Duskmere.App;

/// <summary>
/// The three helpers of the player verbs that the social packets answer with, until the verbs
/// themselves land beside them (then this file goes).
/// </summary>
public sealed partial class WorldController
{
    /// <summary>A mentor action 2065 about another player.</summary>
    public void SendMentor(byte action, uint target)
    {
        var own = World.HeroId;
        Send(SocialPackets.MentorAction, w => SocialPackets.Mentor(w, action, own, target));
    }

    /// <summary>A trade-partner request or answer 2046.</summary>
    public void SendPartner(uint target, byte action) =>
        Send(SocialPackets.TradePartner, w => SocialPackets.Partner(w, target, action));

    /// <summary>Forgets the mentorship and asks the server for it again.</summary>
    public void RefreshMentorship()
    {
        World.Social.ClearMentorship();
        Send(SocialPackets.MentorInfo, w => SocialPackets.ReadMentor(w, 1, 0));
        Send(SocialPackets.MentorInfo, w => SocialPackets.ReadMentor(w, 2, 0));
        Send(SocialPackets.MentorPrize, w => SocialPackets.Prize(w, SocialPackets.PrizeAnswer));
    }
}
