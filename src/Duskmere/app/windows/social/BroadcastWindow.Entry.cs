using System.Buffers.Binary;
using System.Text;

namespace Duskmere.App;

public sealed partial class BroadcastWindow
{
    /// <summary>
    /// One queued message of a list page: the server's id, its 0-based place in the queue, the
    /// hero id of the player who paid, the Crowns paid so far, the sender's name and the message.
    /// </summary>
    public sealed record Entry(uint Id, uint Position, uint Sender, uint Spent, string Name, string Text)
    {
        /// <summary>Reads one 112-byte entry: u32 id, u32 place, u32 sender, 16-byte name, u32 spent, 80-byte text.</summary>
        public static Entry Read(ReadOnlySpan<byte> row)
        {
            if (row.Length < RowSize)
            {
                throw new ArgumentException("A broadcast entry has " + RowSize + " bytes", nameof(row));
            }

            return new Entry(
                BinaryPrimitives.ReadUInt32LittleEndian(row),
                BinaryPrimitives.ReadUInt32LittleEndian(row[4..]),
                BinaryPrimitives.ReadUInt32LittleEndian(row[8..]),
                BinaryPrimitives.ReadUInt32LittleEndian(row[28..]),
                Field(row.Slice(12, 16)),
                Field(row.Slice(32, 80)));
        }

        /// <summary>
        /// A text field up to its first zero byte, as UTF-8. The server cuts texts to the field by
        /// bytes, so a character cut in two at the end is dropped rather than shown as a replacement mark.
        /// </summary>
        internal static string Field(ReadOnlySpan<byte> field)
        {
            var zero = field.IndexOf((byte)0);
            var bytes = zero >= 0 ? field[..zero] : field;
            return Encoding.UTF8.GetString(bytes[..CompleteLength(bytes)]);
        }

        // The length without an incomplete UTF-8 sequence at the end.
        private static int CompleteLength(ReadOnlySpan<byte> bytes)
        {
            for (var back = 1; back <= Math.Min(4, bytes.Length); back++)
            {
                var b = bytes[^back];
                if ((b & 0xC0) == 0x80)
                {
                    continue; // a continuation byte: look further back for its lead
                }

                var need = b >= 0xF0 ? 4 : b >= 0xE0 ? 3 : b >= 0xC0 ? 2 : 1;
                return need > back ? bytes.Length - back : bytes.Length;
            }

            return bytes.Length;
        }
    }
}
