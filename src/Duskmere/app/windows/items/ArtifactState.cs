namespace Duskmere.Net;

/// <summary>
/// Which temporary and permanent soul and refinery each item carries, as the server's item state
/// entries (frame 2077) tell it. Slots are made on an item's first mention and never removed; past
/// <see cref="Game.ServerLimits.MaxRows"/> items, entries for further ones are dropped.
/// Temporary bonuses end by the client's UTC clock; an ended one keeps its fields until the server
/// removes or replaces it. Main thread only.
/// </summary>
public sealed class ArtifactState
{
    private readonly Dictionary<uint, Slot> _items = [];
    private readonly TimeProvider _clock;
    private bool _fullWarned;

    /// <param name="clock">The UTC clock that temporary bonuses run on; the system clock by default.</param>
    public ArtifactState(TimeProvider? clock = null) => _clock = clock ?? TimeProvider.System;

    /// <summary>Raised by one for every entry that changed a slot; readers redraw when it moves.</summary>
    public int Version { get; private set; }

    public Slot? Get(uint uid) => _items.GetValueOrDefault(uid);

    /// <summary>Items with a slot (diagnostics and tests).</summary>
    internal int Count => _items.Count;

    /// <summary>Applies one entry by its mode; modes 2, 4 and 10 and above change nothing.</summary>
    public void Apply(PurifyPacket.Entry e)
    {
        if (!_items.TryGetValue(e.Uid, out var slot))
        {
            if (Game.ServerLimits.Full(_items.Count, ref _fullWarned, "Item states"))
            {
                return;
            }

            slot = new Slot(_clock);
            _items[e.Uid] = slot;
        }

        var ends = _clock.GetUtcNow().UtcDateTime.AddSeconds(e.Seconds);
        switch (e.Mode)
        {
            case 0:
                slot.TempRef = e.Id;
                slot.TempRefLevel = e.Value16;
                slot.TempRefPower = e.Value12;
                slot.RefExpires = ends;
                break;
            case 1:
                slot.TempRef = 0;
                slot.TempRefLevel = 0;
                slot.TempRefPower = 0;
                break;
            case 3:
                // The temporary refinery stays as it was: the server removes it with its own entry.
                slot.PermRef = e.Id;
                slot.PermRefLevel = e.Value16;
                slot.PermRefPower = e.Value12;
                break;
            case 5 or 6:
                slot.TempSoul = e.Id;
                slot.TempPhase = e.Value12;
                slot.SoulExpires = ends;
                break;
            case 7:
                slot.TempSoul = 0;
                slot.TempPhase = 0;
                break;
            case 8 or 9:
                slot.PermSoul = e.Id;
                slot.PermPhase = e.Value12;
                slot.TempSoul = 0;
                slot.TempPhase = 0;
                break;
            default:
                return;
        }

        Version = unchecked(Version + 1);
    }

    /// <summary>One item's artifact record; 0 ids mean none.</summary>
    public sealed class Slot
    {
        private readonly TimeProvider _clock;

        internal Slot(TimeProvider clock) => _clock = clock;

        public uint TempSoul { get; internal set; }

        public uint PermSoul { get; internal set; }

        public int TempPhase { get; internal set; }

        public int PermPhase { get; internal set; }

        /// <summary>UTC time at which the temporary soul ends.</summary>
        public DateTime SoulExpires { get; internal set; }

        public uint TempRef { get; internal set; }

        public uint PermRef { get; internal set; }

        public int TempRefLevel { get; internal set; }

        public int TempRefPower { get; internal set; }

        public int PermRefLevel { get; internal set; }

        public int PermRefPower { get; internal set; }

        /// <summary>UTC time at which the temporary refinery ends.</summary>
        public DateTime RefExpires { get; internal set; }

        /// <summary>A temporary soul is set and has not ended by the UTC clock.</summary>
        public bool HasTempSoul => TempSoul != 0 && Now < SoulExpires;

        /// <summary>A temporary refinery is set and has not ended by the UTC clock.</summary>
        public bool HasTempRefinery => TempRef != 0 && Now < RefExpires;

        private DateTime Now => _clock.GetUtcNow().UtcDateTime;
    }
}
