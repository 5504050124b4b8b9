/*
 * Checks how an item's type number selects a sound. Two theories call static functions of the
 * sound service directly and need no rig, while the third plays through a rig to see which clip
 * reaches the device. The rows are mostly edges of number ranges, so a changed comparison shows up
 * as one failing row.
 */
using Duskmere.App;
using Duskmere.Authoring;

namespace Duskmere.Tests.Audio;

[Collection("game-audio")]
public sealed class ItemSoundTests
{
    /// <summary>
    /// The pair 1091019 and 1091020 marks an exact edge: the first still gives dropmed, the second
    /// dropmoney.
    /// </summary>
    [Theory]
    [InlineData(1091020u, "dropmoney")]
    [InlineData(1090005u, "dropmed")]
    [InlineData(1091019u, "dropmed")]
    [InlineData(1088001u, "bell")]
    [InlineData(410301u, "dropequip")]
    [InlineData(560000u, "dropequip")]
    [InlineData(123456u, "dropequip1")]
    [InlineData(150000u, "dropequip1")]
    [InlineData(300000u, "dropitem")]
    [InlineData(1000000u, "dropmedicine")]
    [InlineData(1010000u, "dropmedicine")]
    [InlineData(1030000u, "dropbook")]
    [InlineData(1050000u, "dropitem")]
    [InlineData(2100000u, "dropitem")]
    public void Drop_sound_by_item_type(uint type, string sound) => Assert.Equal(sound, GameAudio.DropSound(type));

    /// <summary>
    /// The result -1 means that no sort applies. Type 300000 matches alone, as 300001 already gives
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(123999u, 1)]
    [InlineData(300000u, 14)]
    [InlineData(300001u, -1)]
    [InlineData(601005u, 4)]
    [InlineData(202999u, 12)]
    [InlineData(105000u, -1)]
    [InlineData(113000u, 1)]
    [InlineData(130000u, 3)]
    [InlineData(160000u, 8)]
    [InlineData(190000u, 11)]
    [InlineData(710000u, 9)]
    [InlineData(910000u, 6)]
    [InlineData(2100000u, 10)]
    [InlineData(1_410_301u, -1)]
    [InlineData(3000000u, -1)]
    public void Item_sort_rules(uint type, int sort) => Assert.Equal(sort, GameAudio.ItemSort(type));

    /// <summary>
    /// Refusal needs a full value with a maximum above zero: 100 of 100 gives error, but 100 of 0
    /// plays gethp. Type 1001000 looks at mana instead of life, and 1003000 plays even at full
    /// life. Without a media row, 410301 falls back to equip and 1050000 stays silent.
    /// </summary>
    [Theory]
    [InlineData(1000000u, 100, 100, 0, 0, "error")]
    [InlineData(1000000u, 99, 100, 0, 0, "gethp")]
    [InlineData(1000000u, 100, 0, 0, 0, "gethp")]
    [InlineData(1001000u, 0, 0, 50, 50, "error")]
    [InlineData(1001000u, 0, 0, 40, 50, "getmp")]
    [InlineData(1003000u, 100, 100, 0, 0, "gethp")]
    [InlineData(410301u, 0, 0, 0, 0, "equip")]
    [InlineData(1050000u, 0, 0, 0, 0, null)]
    public void Using_an_item_plays_its_media_sound_or_refuses(uint type, int life, int maxLife, int mana, int maxMana, string? sound)
    {
        var list = new SoundList().Media(1000000, "gethp").Media(1001000, "getmp").Media(1003000, "gethp");
        using var rig = new AudioRig(AudioRig.Pack(list, "gethp", "getmp", "error", "equip"));

        rig.Sound.UseItem(type, life, maxLife, mana, maxMana);

        Assert.Equal(sound == null ? [] : [sound], rig.OneShots.Select(e => e.Clip));
    }
}
