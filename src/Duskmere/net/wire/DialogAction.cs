namespace Duskmere.Net;

/// <summary>The action byte of the NPC dialog packet 2032. Finish is 100; 5 has no name.</summary>
public enum DialogAction : byte
{
    Dialog = 1,
    Option = 2,
    Input = 3,
    Avatar = 4,
    Finish = 100,
}
