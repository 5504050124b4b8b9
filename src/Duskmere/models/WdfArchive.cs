using System.Buffers.Binary;

namespace Duskmere.Models;

/// <summary>
/// An opened WDF data pack: a file of entries found through an index keyed by <see cref="PathHash"/>.
/// The whole header and index are checked once when the archive opens; entries are then read on
/// demand, one new buffer per read. Any thread may read; reads of one archive take turns on its lock.
/// </summary>
public sealed class WdfArchive : IDisposable
{
    /// <summary>The message of every refusal of a file that is not an archive.</summary>
    public const string NotAPackage = "Not a WDF package";

    private const int HeaderBytes = 12;
    private const int RecordBytes = 16;
    private const int IndexChunkRecords = 4096;

    private readonly Stream _stream;
    private readonly Dictionary<uint, Entry> _index = new();
    private readonly object _gate = new();

    /// <summary>Builds the archive on a seekable stream, which it then owns.</summary>
    public WdfArchive(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        _stream = stream;
        LoadIndex();
    }

    /// <summary>Opens an existing file for reading; other openers may read or delete it meanwhile.
    /// Errors of the file system (missing file, no access) pass to the caller as they are.</summary>
    public static WdfArchive Open(string file)
    {
        var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096);
        try
        {
            return new WdfArchive(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The bytes of the entry with that id, or null when the pack has no such entry.</summary>
    /// <exception cref="EndOfStreamException">The entry's data runs past the end of the file.</exception>
    public byte[]? Read(uint uid)
    {
        if (!_index.TryGetValue(uid, out var entry))
        {
            return null;
        }

        lock (_gate)
        {
            var end = (long)entry.Offset + entry.Size;
            if (end > _stream.Length)
            {
                throw new EndOfStreamException("WDF entry " + uid.ToString("X8") + " runs past the end of the pack");
            }

            var buffer = new byte[entry.Size];
            _stream.Position = entry.Offset;
            var have = 0;
            while (have < buffer.Length)
            {
                var got = _stream.Read(buffer, have, buffer.Length - have);
                if (got <= 0)
                {
                    throw new EndOfStreamException("WDF entry " + uid.ToString("X8") + " runs past the end of the pack");
                }

                have += got;
            }

            return buffer;
        }
    }

    /// <summary>The bytes of the entry at <paramref name="path"/> (any letter case, either slash), or null.</summary>
    public byte[]? Read(string path) => Read(PathHash.Uid(path));

    /// <summary>The size in bytes that the index gives for the entry at <paramref name="path"/>,
    /// or -1 when the pack has no such entry. Reads nothing but the index.</summary>
    public long SizeOf(string path) =>
        _index.TryGetValue(PathHash.Uid(path), out var entry) ? entry.Size : -1;

    public void Dispose()
    {
        lock (_gate)
        {
            _stream.Dispose();
        }
    }

    private void LoadIndex()
    {
        var length = _stream.Length;
        Span<byte> header = stackalloc byte[HeaderBytes];
        _stream.Position = 0;
        var got = ReadUpTo(header);
        if (got < 4 || header[0] != (byte)'P' || header[1] != (byte)'F' || header[2] != (byte)'D' || header[3] != (byte)'W')
        {
            throw new InvalidDataException(NotAPackage);
        }

        if (got < HeaderBytes)
        {
            throw new InvalidDataException(NotAPackage);
        }

        var count = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        var indexOffset = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (count <= 0)
        {
            return;
        }

        // The count comes from the file: it is checked against the file's length before anything
        // is read, and the index is read in fixed chunks, never in one buffer sized by the count.
        if (indexOffset + ((long)count * RecordBytes) > length)
        {
            throw new InvalidDataException(NotAPackage);
        }

        _stream.Position = indexOffset;
        var chunk = new byte[Math.Min(count, IndexChunkRecords) * RecordBytes];
        var left = count;
        while (left > 0)
        {
            var records = Math.Min(left, IndexChunkRecords);
            var span = chunk.AsSpan(0, records * RecordBytes);
            if (ReadUpTo(span) < span.Length)
            {
                throw new InvalidDataException(NotAPackage);
            }

            for (var i = 0; i < records; i++)
            {
                var record = span.Slice(i * RecordBytes, RecordBytes);
                var uid = BinaryPrimitives.ReadUInt32LittleEndian(record);
                _index[uid] = new Entry(
                    BinaryPrimitives.ReadUInt32LittleEndian(record[4..]),
                    BinaryPrimitives.ReadUInt32LittleEndian(record[8..]));
            }

            left -= records;
        }
    }

    private int ReadUpTo(Span<byte> into)
    {
        var have = 0;
        while (have < into.Length)
        {
            var got = _stream.Read(into[have..]);
            if (got <= 0)
            {
                break;
            }

            have += got;
        }

        return have;
    }

    private readonly record struct Entry(uint Offset, uint Size);
}
