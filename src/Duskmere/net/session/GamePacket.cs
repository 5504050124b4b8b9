namespace Duskmere.Net;

/// <summary>
/// One received frame handed from the network thread to the main thread: the whole translated
/// internal frame (its 4-byte header kept, its seal dropped) with the type at its offset 2. Type 0
/// is the session's own disconnect notice, whose data is the reason text in UTF-8.
/// </summary>
public readonly record struct GamePacket(ushort Type, byte[] Data)
{
    /// <summary>The type of the session's disconnect notice.</summary>
    public const ushort DisconnectType = 0;

    public bool IsDisconnect => Type == DisconnectType;

    /// <summary>The reason text of a disconnect notice (the data read as UTF-8).</summary>
    public string Reason => System.Text.Encoding.UTF8.GetString(Data);
}
