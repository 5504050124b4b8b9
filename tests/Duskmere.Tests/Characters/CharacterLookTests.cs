/*
 * Pins the pure rules around a character's look: the match of a steed colour to a coat row, the
 * body taken from a lookface, equality and hashing of the look, and the action codes. Every
 * expected value is a literal or worked out in the test, so no model pack or stage is needed.
 */
using Duskmere.Models;

namespace Duskmere.Tests.Characters;

public class CharacterLookTests
{
    /// <summary>
    /// The top byte is ignored: 0xAB0096FF gives the same coat as 0x0096FF, and 0xFF000000 the same
    /// as 0.
    /// </summary>
    [Theory]
    [InlineData(0x000000u, 27)]
    [InlineData(0xFFFFFFu, 38)]
    [InlineData(0x00FF00u, 37)]
    [InlineData(0xFF0000u, 41)]
    [InlineData(0x0096FFu, 0)]
    [InlineData(0xAB0096FFu, 0)]
    [InlineData(0xFF000000u, 27)]
    public void Steed_coat_is_the_nearest_row_by_the_three_low_bytes(uint color, int coat) =>
        Assert.Equal(coat, CharacterLook.SteedCoat(color));

    [Fact]
    public void Steed_coat_tie_keeps_the_lower_index()
    {
        Assert.Equal(49, CharacterLook.SteedCoatCount);
        var coats = CharacterLook.SteedCoats;
        // Each row must find itself, which also proves that no two rows hold the same colour,
        // since a tie goes to the lower one.
        for (var row = 0; row < CharacterLook.SteedCoatCount; row++)
        {
            // A row's first byte goes into the lowest byte of the colour.
            var color = coats[row * 3] | ((uint)coats[(row * 3) + 1] << 8) | ((uint)coats[(row * 3) + 2] << 16);
            Assert.Equal(row, CharacterLook.SteedCoat(color));
        }

        // (108, 97, 194) lies exactly between rows 1 (130, 79, 186) and 13 (86, 115, 202), nearer than any other.
        Assert.Equal(1, CharacterLook.SteedCoat(108u | (97u << 8) | (194u << 16)));
    }

    /// <summary>
    /// Only the low decimal digits name the body: 2011 gives 11, and 12,345,004 gives 4.
    /// </summary>
    [Theory]
    [InlineData(1003u, 3)]
    [InlineData(2011u, 11)]
    [InlineData(2001u, 1)]
    [InlineData(12_345_004u, 4)]
    public void Body_from_lookface(uint lookface, int body) => Assert.Equal(body, CharacterLook.BodyFromLookface(lookface));

    [Fact]
    public void Looks_that_differ_only_in_the_unhashed_fields_hash_alike_and_are_unequal()
    {
        var a = new CharacterLook { Body = 3, Armor = 130009, WeaponR = 410009, Hair = 310, Steed = 2, SteedPlus = 5 };
        // Equality must still compare the fields the hash leaves out, or looks with different
        // garments would pass as one.
        foreach (var b in new[] { a with { Garment = 183009 }, a with { HelmetSoul = 7 }, a with { WeaponLSoul = 9 } })
        {
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
            Assert.NotEqual(a, b);
            Assert.False(a == b);
        }

        Assert.Equal(new CharacterLook(), default(CharacterLook));
        Assert.False(a.Equals("look"));
        // Armor colour is hashed with weight 17, so 4 moves the sum by 68.
        Assert.NotEqual(a.GetHashCode(), (a with { ArmorColor = 4 }).GetHashCode());
    }

    [Fact]
    public void Hash_is_the_wrapping_weighted_sum()
    {
        var look = new CharacterLook
        {
            Body = 1, Armor = 2, Helmet = 3, WeaponL = 4, WeaponR = 5, ArmorSoul = 6, WeaponRSoul = 7,
            ArmorColor = 8, HelmetColor = 9, Hair = 10, Steed = 11, SteedPlus = 12,
        };
        // Distinct field values with their weights, such as 31 × 1 for the body and 29 × 6 for the
        // armor soul, make 1008; swapped weights would show.
        Assert.Equal(31 + 14 + 9 + 20 + 5 + 174 + 161 + 136 + 171 + 10 + 121 + 156, look.GetHashCode());

        // Large item types wrap instead of throwing.
        var big = new CharacterLook { Armor = uint.MaxValue, ArmorSoul = uint.MaxValue, Body = int.MaxValue };
        // The products wrap to 2147483617, -7 and -29, so the sum is 2147483581.
        Assert.Equal(unchecked((int.MaxValue * 31) + (int)(uint.MaxValue * 7u) + (int)(uint.MaxValue * 29u)), big.GetHashCode());
    }

    [Fact]
    public void Action_codes()
    {
        Assert.Equal(["401", "402", "403"], K5Action.Attacks);
        Assert.Equal(("100", "110", "120", "121", "130", "310", "320", "330", "401"),
            (K5Action.Stand, K5Action.Walk, K5Action.Run, K5Action.RunRight, K5Action.Jump, K5Action.Dodge, K5Action.Hurt, K5Action.Die, K5Action.Attack));
    }
}
