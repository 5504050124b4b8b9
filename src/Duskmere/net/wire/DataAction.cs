namespace Duskmere.Net;

/// <summary>
/// Action codes of the action packet 1010, internal numbering. Codes are plain 16-bit numbers:
/// unnamed ones (131, 137, 140, 154, 155, 164) travel too, and every code goes through the
/// active protocol's code map on the wire.
/// </summary>
public enum DataAction : ushort
{
    SetLocation = 74,
    Hotkeys = 75,
    ConfirmFriends = 76,
    ConfirmProficiencies = 77,
    ConfirmSkills = 78,
    ChangeDirection = 79,
    ChangeAction = 81,
    UsePortal = 85,
    Teleport = 86,
    Leveled = 92,
    Revive = 94,
    ChangePkMode = 96,
    Mine = 99,
    NewCoordinates = 108,
    Vend = 111,
    GetSurroundings = 114,
    ObserveEquipment = 117,
    OpenWindow = 126,
    CompleteLogin = 130,
    RemoveEntity = 132,
    Jump = 133,
    ChangeFace = 142,
    Shift = 156,
    AbortMagic = 163,
}
