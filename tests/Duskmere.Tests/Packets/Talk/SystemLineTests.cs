/*
 * Pins which combinations of channel and speaker make a talk line count as the system's own rather
 * than a player's.
 */
using Duskmere.Net;

namespace Duskmere.Tests.Packets;

public class SystemLineTests
{
    /// <summary>
    /// Channel 2005 counts whatever the speaker, even null. Channels 2007 and 2011 accept the exact
    /// name "SYSTEM", and the lower-case row on 2011 is refused. On the other channels listed the
    /// name doesn't help, since a player could bear it.
    /// </summary>
    [Theory]
    [InlineData(2005, "Brina", true)]
    [InlineData(2005, null, true)]
    [InlineData(2005, "SYSTEM", true)]
    [InlineData(2011, "SYSTEM", true)]
    [InlineData(2007, "SYSTEM", true)]
    [InlineData(2011, "Brina", false)]
    [InlineData(2011, "system", false)]
    [InlineData(2000, "SYSTEM", false)]
    [InlineData(2001, "SYSTEM", false)]
    [InlineData(2003, "SYSTEM", false)]
    [InlineData(2004, "SYSTEM", false)]
    [InlineData(2006, "SYSTEM", false)]
    [InlineData(2009, "SYSTEM", false)]
    [InlineData(2010, "SYSTEM", false)]
    [InlineData(2012, "SYSTEM", false)]
    [InlineData(2013, "SYSTEM", false)]
    [InlineData(2021, "SYSTEM", false)]
    [InlineData(2104, "SYSTEM", false)]
    [InlineData(2111, "SYSTEM", false)]
    [InlineData(2500, "SYSTEM", false)]
    public void A_player_named_SYSTEM_on_a_player_channel_is_a_player(int type, string? speaker, bool system)
    {
        var line = new TalkMessage { Type = (ChatType)type, Speaker = speaker };
        Assert.Equal(system, line.IsSystemLine);
    }
}
