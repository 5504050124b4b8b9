/*
 * Checks how ProtocolKeys turns protocol.json into settings and how it reports a bad file. Most
 * tests take the shipped file as a valid starting point, change one part of its JSON tree and pass
 * the text to Parse, so a failure comes from that change. Errors must name the field by its path
 * without showing its value, and printing the settings must not reveal them either. A second class
 * checks that MagicScramble agrees with the same defaults.
 */
using System.Text.Json.Nodes;
using Duskmere.Net;

namespace Duskmere.Tests.Net;

public class ProtocolKeysTests
{
    /// <summary>
    /// Climbs from the test output directory until a folder holds Duskmere.sln, then points into
    /// its assets folder. If the root is passed without a match, dir is null and the assertion
    /// stops the test.
    /// </summary>
    private static string ShippedPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Duskmere.sln")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "assets", ProtocolKeys.FileName);
    }

    [Fact]
    public void The_shipped_file_equals_the_built_in_defaults()
    {
        var shipped = ProtocolKeys.Load(ShippedPath());
        // Compares content, since Load has built a separate object from the file. The literal
        // checks that follow also catch a change made to the file and the defaults together.
        Assert.Equal(ProtocolKeys.Defaults, shipped);
        Assert.Equal("Kv83pXm27qWz5Hn1", shipped.BlowfishKey);
        Assert.Equal("Wq5Jt8Rk2Ne6Zm3P", shipped.Cast5Key);
        Assert.Equal("A1933993D3F4F0000972AE4D31920F73", Convert.ToHexString(shipped.Rc5PasswordKey.AsSpan()));
        Assert.Equal(256, shipped.AuthKey1.Length);
        Assert.Equal(256, shipped.AuthKey2.Length);
        Assert.Equal(128, shipped.Login5517.Dec.Length);
        Assert.Equal(14, shipped.Login5517.Fixups.Length);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults()
    {
        var path = Path.Combine(Path.GetTempPath(), "duskmere-no-such-dir-" + Guid.NewGuid().ToString("N"), ProtocolKeys.FileName);
        // Asserts the very same instance, not just equal values: a missing file, here even a
        // missing directory, is no error and creates nothing new.
        Assert.Same(ProtocolKeys.Defaults, ProtocolKeys.Load(path));
    }

    [Fact]
    public void Changed_values_are_read()
    {
        var node = JsonNode.Parse(File.ReadAllText(ShippedPath()))!;
        node["blowfishKey"] = "another key";
        // The largest unsigned 32-bit value, written as a long because it does not fit an int. It
        // must survive without overflow; 4294967296 is rejected in the table below.
        node["login5517"]!["seedMultiplier"] = 4294967295L;
        node["magicAttack"]!["levelShift"] = 31;
        var keys = ProtocolKeys.Parse(node.ToJsonString());
        Assert.Equal("another key", keys.BlowfishKey);
        Assert.Equal(uint.MaxValue, keys.Login5517.SeedMultiplier);
        Assert.Equal(31, keys.MagicAttack.LevelShift);
        Assert.NotEqual(ProtocolKeys.Defaults, keys);
    }

    /// <summary>
    /// Each row pairs an edit of the shipped file with the error it must cause. A bare path removes
    /// that field; path=value replaces it. Dots separate the levels, and a number selects an array
    /// element. Many values sit one step outside a limit, such as 32 for a rotation up to 31.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "blowfishKey", "\"blowfishKey\" is missing" },
        { "cast5Key=", "\"cast5Key\" must be 1 to 16 printable ASCII characters" },
        { "cast5Key=0123456789abcdefX", "\"cast5Key\" must be 1 to 16 printable ASCII characters" },
        { "blowfishKey=7", "\"blowfishKey\" must be a text" },
        { "rc6XkofrbxvMho=o25t75h0q92x0z26q99x6i9f7r93r7", "\"rc5PasswordKey\" must be 32 hexadecimal digits (16 bytes)" },
        { "authKey1=zz", "\"authKey1\" must be 512 hexadecimal digits (256 bytes)" },
        { "login5517.dec=00", "\"login5517.dec\" must be 256 hexadecimal digits (128 bytes)" },
        { "login5517.seedAddend=-1", "\"login5517.seedAddend\" must be a whole number from 0 to 4294967295" },
        { "login5517.seedMultiplier=4294967296", "\"login5517.seedMultiplier\" must be a whole number from 0 to 4294967295" },
        { "login5517.seedMultiplier=1.5", "\"login5517.seedMultiplier\" must be a whole number from 0 to 4294967295" },
        { "login5517.fixups=[]", "\"login5517.fixups\" must be a list of 14 pairs [code, replacement]" },
        { "login5517.fixups.3=[1]", "\"login5517.fixups[3]\" must be a pair [code, replacement]" },
        { "login5517.fixups.5=[256,65]", "\"login5517.fixups[5][0]\" must be a whole number from 0 to 255" },
        { "login5517.fixups.5=[2,65536]", "\"login5517.fixups[5][1]\" must be a whole number from 0 to 65535" },
        { "magicAttack.targetRotate=32", "\"magicAttack.targetRotate\" must be a whole number from 0 to 31" },
        { "magicAttack.xRotate=16", "\"magicAttack.xRotate\" must be a whole number from 0 to 15" },
        { "magicAttack.skillMask=65536", "\"magicAttack.skillMask\" must be a whole number from 0 to 65535" },
        { "magicAttack", "\"magicAttack\" is missing" },
        { "login5517=[]", "\"login5517\" must be a JSON object" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_is_an_error_that_names_the_field(string change, string message)
    {
        var node = JsonNode.Parse(File.ReadAllText(ShippedPath()))!.AsObject();
        var eq = change.IndexOf('=');
        var path = (eq < 0 ? change : change[..eq]).Split('.');
        var parent = node;
        // Descends through objects and stops before an array followed by an index. For
        // login5517.fixups.5 it enters login5517, then sees that 5 is a number and stops, so
        // parent is login5517 and not the array.
        for (var i = 0; i < path.Length - 1 && !int.TryParse(path[i + 1], out _); i++)
        {
            parent = parent[path[i]]!.AsObject();
        }

        // Null marks an edit of an array element, where the index is the last path part and the
        // array's name the one before it. Otherwise this is the property name to set or remove.
        var last = path.Length > 1 && int.TryParse(path[^1], out var index) ? null : path[^1];
        if (eq < 0)
        {
            parent.Remove(last!);
        }
        else
        {
            var text = change[(eq + 1)..];
            JsonNode? value;
            try
            {
                // Text that is valid JSON is used as such, so 7 becomes a number and [] a list.
                // Anything else becomes a string: zz, 00 with its leading zero, and the empty text
                // after cast5Key= all take the catch branch.
                value = JsonNode.Parse(text);
            }
            catch (System.Text.Json.JsonException)
            {
                value = JsonValue.Create(text);
            }

            if (last == null)
            {
                parent[path[^2]]!.AsArray()[int.Parse(path[^1])] = value;
            }
            else
            {
                parent[last] = value;
            }
        }

        var e = Assert.Throws<InvalidDataException>(() => ProtocolKeys.Parse(node.ToJsonString()));
        Assert.Equal("protocol.json: " + message, e.Message);
    }

    [Fact]
    public void Repeated_fixup_codes_bad_json_and_a_non_object_are_errors()
    {
        var node = JsonNode.Parse(File.ReadAllText(ShippedPath()))!;
        var fixups = node["login5517"]!["fixups"]!.AsArray();
        // The pair is copied through its text because a JsonNode can have only one parent;
        // assigning the node from slot 0 directly would throw.
        fixups[1] = JsonNode.Parse(fixups[0]!.ToJsonString());
        var e = Assert.Throws<InvalidDataException>(() => ProtocolKeys.Parse(node.ToJsonString()));
        Assert.Equal("protocol.json: \"login5517.fixups[1]\" repeats the code of an earlier pair", e.Message);

        var bad = Assert.Throws<InvalidDataException>(() => ProtocolKeys.Parse("{\"blowfishKey\": \"Kv83pXm27qWz5Hn1\",\n  oops"));
        Assert.StartsWith("protocol.json is not valid JSON (line 2", bad.Message);
        Assert.DoesNotContain("Kv83", bad.Message);
        Assert.Equal("protocol.json: the top level must be a JSON object", Assert.Throws<InvalidDataException>(() => ProtocolKeys.Parse("[]")).Message);
    }

    [Fact]
    public void Errors_name_the_field_but_never_quote_a_value()
    {
        var node = JsonNode.Parse(File.ReadAllText(ShippedPath()))!;
        // The first 300 of the 512 digits give a valid hexadecimal text of the wrong length. The
        // search uses just 16 of them, so even a shortened quote of the value in the message is
        // caught.
        var secret = node["authKey1"]!.GetValue<string>()[..300];
        node["authKey1"] = secret;
        var e = Assert.Throws<InvalidDataException>(() => ProtocolKeys.Parse(node.ToJsonString()));
        Assert.DoesNotContain(secret[..16], e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Printing_the_settings_shows_none_of_their_values()
    {
        var k = ProtocolKeys.Defaults;
        // Concatenation calls ToString on the outer settings, both nested groups and a single
        // fixup pair, as each of them could print its values on its own.
        var text = k + " " + k.Login5517 + " " + k.MagicAttack + " " + k.Login5517.Fixups[0];
        Assert.DoesNotContain(k.BlowfishKey, text);
        Assert.DoesNotContain(k.Cast5Key, text);
        Assert.DoesNotContain(k.MagicAttack.TargetMask.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.DoesNotContain(k.Login5517.SeedAddend.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
    }
}

/// <summary>
/// Guards against the scramble and the settings drifting apart, which would make the client
/// scramble attacks with other numbers than those configured by default.
/// </summary>
public class ProtocolKeysMagicScrambleTests
{
    [Fact]
    public void The_scramble_uses_the_magic_attack_settings()
    {
        var m = ProtocolKeys.Defaults.MagicAttack;
        var s = MagicScramble.Default;
        // Tuples compare by position, so both sides must list the fields in the same order. A
        // setting added later has to be added to both.
        Assert.Equal(
            (s.TargetAddend, s.TargetMask, s.TargetRotate, s.XRotate, s.XAddend, s.XMask, s.YNumber, s.YRotate),
            (m.TargetAddend, m.TargetMask, m.TargetRotate, m.XRotate, m.XAddend, m.XMask, m.YNumber, m.YRotate));
        Assert.Equal(
            (s.YAddend, s.YMask, s.SkillNumber, s.SkillRotate, s.SkillAddend, s.SkillMask, s.LevelShift, s.LevelMask),
            (m.YAddend, m.YMask, m.SkillNumber, m.SkillRotate, m.SkillAddend, m.SkillMask, m.LevelShift, m.LevelMask));
    }
}
