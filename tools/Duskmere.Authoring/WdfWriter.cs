using System.Buffers.Binary;
using Duskmere.Models;

namespace Duskmere.Authoring;

/// <summary>
/// Writes WDF packs: a 12-byte header ("PFDW", entry count, index offset), the entries' data and
/// the index of 16-byte records (uid, offset, size, 0). Entries are added by path or by raw uid;
/// <see cref="WdfFaults"/> asks for deliberately damaged files to test the reader with.
/// </summary>
public sealed class WdfWriter
{
    private readonly List<(uint Uid, byte[] Data)> _entries = new();

    /// <summary>How many entries were added (duplicates included).</summary>
    public int Count => _entries.Count;

    /// <summary>Adds an entry under the id of <paramref name="path"/>.</summary>
    public WdfWriter Add(string path, byte[] data) => Add(PathHash.Uid(path), data);

    /// <summary>Adds an entry under a raw id; adding the same id twice writes two index records.</summary>
    public WdfWriter Add(uint uid, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _entries.Add((uid, data));
        return this;
    }

    /// <summary>The pack's bytes.</summary>
    public byte[] Build(WdfFaults faults = default)
    {
        using var output = new MemoryStream();
        Write(output, faults);
        return output.ToArray();
    }

    /// <summary>Writes the pack to a file, replacing it.</summary>
    public void BuildToFile(string path, WdfFaults faults = default)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        Write(file, faults);
    }

    private void Write(Stream output, WdfFaults faults)
    {
        var entries = new List<(uint Uid, byte[] Data)>(_entries);
        if (faults.DuplicateUid && entries.Count > 0)
        {
            // The same id again, later in the index, with other bytes: the reader keeps this one.
            entries.Add((entries[0].Uid, [.. entries[0].Data, 0xEE]));
        }

        var records = new (uint Uid, uint Offset, uint Size)[entries.Count];
        var indexBytes = (long)entries.Count * 16;
        long dataStart = faults.IndexBeforeData ? 12 + indexBytes : 12;
        long at = dataStart;
        for (var i = 0; i < entries.Count; i++)
        {
            records[i] = (entries[i].Uid, (uint)at, (uint)entries[i].Data.Length);
            at += entries[i].Data.Length;
        }

        var dataEnd = at;
        var indexOffset = faults.IndexBeforeData ? 12 : dataEnd;

        if (faults.ZeroSize && records.Length > 0)
        {
            records[0].Size = 0;
        }

        if (faults.EntryPastEnd && records.Length > 0)
        {
            var last = records.Length - 1;
            var fileLength = dataEnd + indexBytes;
            records[last].Size = (uint)(fileLength - records[last].Offset + 1);
        }

        var header = new byte[12];
        "PFDW"u8.CopyTo(header);
        if (faults.WrongMagic)
        {
            "WDFP"u8.CopyTo(header);
        }

        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), faults.NegativeCount ? -entries.Count - 1 : entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)indexOffset);

        var index = new byte[indexBytes];
        for (var i = 0; i < records.Length; i++)
        {
            var r = index.AsSpan(i * 16, 16);
            BinaryPrimitives.WriteUInt32LittleEndian(r, records[i].Uid);
            BinaryPrimitives.WriteUInt32LittleEndian(r[4..], records[i].Offset);
            BinaryPrimitives.WriteUInt32LittleEndian(r[8..], records[i].Size);
        }

        if (faults.ShortFile)
        {
            output.Write(header, 0, 3);
            return;
        }

        output.Write(header);
        if (faults.IndexBeforeData)
        {
            output.Write(index);
        }

        foreach (var (_, data) in entries)
        {
            output.Write(data);
        }

        if (!faults.IndexBeforeData)
        {
            output.Write(index);
        }
    }
}

/// <summary>Damage to build into a WDF pack on purpose.</summary>
public readonly record struct WdfFaults
{
    /// <summary>Repeat the first entry's id in a later record, with one extra byte of data.</summary>
    public bool DuplicateUid { get; init; }

    /// <summary>Give the first entry a size of zero.</summary>
    public bool ZeroSize { get; init; }

    /// <summary>Make the last entry's data run one byte past the end of the file.</summary>
    public bool EntryPastEnd { get; init; }

    /// <summary>Store a negative entry count.</summary>
    public bool NegativeCount { get; init; }

    /// <summary>Write "WDFP" instead of the magic.</summary>
    public bool WrongMagic { get; init; }

    /// <summary>Write only the first 3 bytes of the file.</summary>
    public bool ShortFile { get; init; }

    /// <summary>Place the index right after the header, before the data (a valid layout).</summary>
    public bool IndexBeforeData { get; init; }
}
