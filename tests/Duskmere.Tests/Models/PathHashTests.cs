/*
 * Pins the path ids that PathHash.Uid computes: one known value, the spellings that must share an
 * id, the length limit and a check for collisions. Ids are used to match paths, so a change in
 * normalisation would break lookups.
 */
using Duskmere.Models;

namespace Duskmere.Tests.Models;

public class PathHashTests
{
    [Fact]
    public void Abc_has_the_known_id_in_any_letter_case()
    {
        Assert.Equal(0x10E668B5u, PathHash.Uid("abc"));
        Assert.Equal(0x10E668B5u, PathHash.Uid("ABC"));
        Assert.Equal(0x10E668B5u, PathHash.Uid("aBc"));
    }

    /// <summary>
    /// Backslashes count as slashes and letter case is ignored; a character outside ASCII hashes
    /// like a question mark.
    /// </summary>
    [Theory]
    [InlineData("a\\b", "a/b")]
    [InlineData("dm\\Models.INI", "dm/models.ini")]
    [InlineData("é", "?")]
    public void Equivalent_paths_share_an_id(string one, string other)
    {
        Assert.Equal(PathHash.Uid(other), PathHash.Uid(one));
    }

    [Fact]
    public void Only_the_first_255_bytes_count()
    {
        var head = new string('p', 255);
        Assert.Equal(PathHash.Uid(head + "one"), PathHash.Uid(head + "other/longer"));
        Assert.Equal(PathHash.Uid(head), PathHash.Uid(head + "x"));

        // Here the differing letter is byte 255, the last one that counts.
        var near = new string('p', 254);
        Assert.NotEqual(PathHash.Uid(near + "a"), PathHash.Uid(near + "b"));
    }

    [Fact]
    public void Neighbouring_paths_get_different_ids()
    {
        var ids = new HashSet<uint>();
        for (var i = 0; i < 5000; i++)
        {
            ids.Add(PathHash.Uid("dm/k5/" + i + ".k5"));
        }

        Assert.Equal(5000, ids.Count);
        Assert.NotEqual(PathHash.Uid(""), PathHash.Uid("a"));
    }
}
