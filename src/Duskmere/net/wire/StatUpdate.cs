namespace Duskmere.Net;

/// <summary>
/// One entry of the attribute update packet 1017: an attribute id (see <see cref="UpdatePacket"/>)
/// and its new value. Flag sets (status effects) use all 64 bits. Ids without a name are carried
/// through unchanged.
/// </summary>
public readonly partial record struct StatUpdate(uint Type, ulong Value);
