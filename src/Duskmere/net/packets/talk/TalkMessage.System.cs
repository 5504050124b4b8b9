namespace Duskmere.Net;

public sealed partial record TalkMessage
{
    /// <summary>
    /// True for a line the server wrote itself: any line of the System channel (2005), or a line
    /// whose speaker is "SYSTEM" on a channel no player can write to. A player may call himself
    /// "SYSTEM", so on the channels players write (chat bar channels, cry-outs, guild
    /// announcements, broadcasts) that speaker counts as a player. Every window that captures,
    /// hides or acts on server lines asks this one test.
    /// </summary>
    public bool IsSystemLine => IsSystem(Type, Speaker);

    /// <inheritdoc cref="IsSystemLine"/>
    public static bool IsSystem(ChatType type, string? speaker) =>
        (ushort)type == 2005 || (speaker == "SYSTEM" && !PlayerWritable(type));

    /// <summary>The channels a player can write to, by hand or by paying for the line.</summary>
    public static bool PlayerWritable(ChatType type) => (ushort)type switch
    {
        2000 or 2001 or 2003 or 2004 or 2006 or 2009 or 2010 or 2012 or 2013 or 2021 => true,
        2104 or 2111 or 2500 => true,
        _ => false,
    };
}
