namespace Duskmere.Net;

/// <summary>
/// The channel of a talk line. A line may carry a channel with no name here (the chat bar also
/// sends 2006 and 2013); such values pass through unchanged.
/// </summary>
public enum ChatType : ushort
{
    Talk = 2000,
    Whisper = 2001,
    Team = 2003,
    Guild = 2004,
    System = 2005,
    Friend = 2009,
    Global = 2010,
    GM = 2011,
    Ghost = 2012,
    World = 2021,
    Register = 2100,
    Entrance = 2101,
    CryOut = 2104,
    SynAnnounce = 2111,
    MessageBox = 2112,
    Broadcast = 2500,
}
