using System.Buffers.Binary;
using System.Text;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// Flowers (1150) and their rankings (1151): a man asking for his totals gets a short answer (his
/// free daily Red Rose is there), a lady her totals; nobody is ranked; the Red Rose ranking has
/// one page of ten ladies, Mirelle first; the free daily rose to Mirelle is answered with the
/// flower notice, once a run per hero.
/// </summary>
public sealed partial class RealmWorld
{
    /// <summary>The Red Rose ranking category.</summary>
    public const uint RedRoseCategory = 30000002;

    private static readonly (string Name, ulong Roses)[] RedRoseRanking =
    [
        (MirelleName, 1250), ("Isolde", 1104), ("Fenna", 990), ("Brina", 875), ("Elowen", 760),
        ("Maren", 640), ("Sabine", 512), ("Ysolde", 430), ("Liora", 310), ("Nessa", 205),
    ];

    private readonly HashSet<uint> _roseSent = [];

    private static bool IsLady(RealmHero hero) => hero.Mesh is 2001 or 2002;

    private void OnFlower(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 8)
        {
            return;
        }

        var kind = BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(4));
        lock (_gate)
        {
            if (kind == 1)
            {
                // A man's answer is too short to hold totals: the client reads it as "free rose left".
                var answer = new byte[IsLady(player.Hero) ? 56 : 16];
                Head(answer, 1150);
                BinaryPrimitives.WriteUInt16LittleEndian(answer.AsSpan(4), 1);
                player.Send(answer);
                return;
            }

            if (kind != 0 || frame.Length < 28)
            {
                return;
            }

            var lady = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8));
            var bouquet = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(12));
            if (lady != MirelleId || bouquet != 0 || IsLady(player.Hero) || !_roseSent.Add(player.HeroId))
            {
                return;
            }

            var notice = new byte[56];
            Head(notice, 1150);
            Ascii(player.Hero.Name, notice.AsSpan(16, 16));
            Ascii(MirelleName, notice.AsSpan(32, 16));
            BinaryPrimitives.WriteUInt32LittleEndian(notice.AsSpan(48), 1);
            BinaryPrimitives.WriteUInt32LittleEndian(notice.AsSpan(52), 0);
            player.Send(notice);
        }
    }

    private void OnFlowerRank(RealmPlayer player, byte[] frame)
    {
        if (player.Hero == null || frame.Length < 13)
        {
            return;
        }

        var answer = frame[4];
        var category = BinaryPrimitives.ReadUInt32LittleEndian(frame.AsSpan(8));
        var page = frame[12];
        var rows = answer == 1 && category == RedRoseCategory && page == 0 ? RedRoseRanking : [];
        var f = new byte[24 + (56 * rows.Length)];
        Head(f, 1151);
        f[4] = answer;
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(8), category);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(16), (uint)rows.Length);
        for (var r = 0; r < rows.Length; r++)
        {
            var row = f.AsSpan(24 + (56 * r), 56);
            BinaryPrimitives.WriteUInt32LittleEndian(row, (uint)(r + 1));
            BinaryPrimitives.WriteUInt64LittleEndian(row[8..], rows[r].Roses);
            Ascii(rows[r].Name, row.Slice(40, 16));
        }

        player.Send(f);
    }

    private static void Head(byte[] f, ushort type)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)f.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), type);
    }

    private static void Ascii(string text, Span<byte> field) =>
        Encoding.ASCII.GetBytes(text.AsSpan(0, Math.Min(text.Length, field.Length)), field);
}
