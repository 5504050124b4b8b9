/*
 * Turns the text of protocol.json into a ProtocolKeys, or throws InvalidDataException at the first
 * field that does not fit. Read parses the text, fetches the two nested objects and builds the
 * record in one expression, so a caller gets a complete value or an exception. The nested Reader
 * holds only the source name for its messages. Its typed getters find their field through
 * Property, check kind and range, and raise errors built by Fail.
 */
using System.Collections.Immutable;
using System.Text.Json;

namespace Duskmere.Net;

/// <summary>
/// Reads protocol.json strictly: every field of the schema must be present with the right type and
/// range; unknown fields are ignored. Errors name the field and never quote its value.
/// </summary>
internal static class ProtocolKeysReader
{
    public static ProtocolKeys Read(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            // The parser's own message may quote the text around the fault; give the place only.
            throw new InvalidDataException(source + " is not valid JSON (line " + ((e.LineNumber ?? 0) + 1) + ", byte " + ((e.BytePositionInLine ?? 0) + 1) + ")");
        }

        // The elements below are views into the document and die with it. The record takes only
        // strings, numbers and new arrays, so it outlives the disposal.
        using (doc)
        {
            var reader = new Reader(source);
            var root = doc.RootElement;
            reader.RequireObject(root, "the top level");
            // Both nested objects are fetched before the record's arguments are evaluated, so a
            // missing magicAttack is reported ahead of a bad blowfishKey.
            var login = reader.Object(root, "login5517", "login5517");
            var magic = reader.Object(root, "magicAttack", "magicAttack");
            // Arguments go by position, and neighbours such as authKey1 and authKey2 share a type,
            // so a swap would still compile. The maximum given to each Number call fits the type
            // of its cast, which keeps the casts lossless; a new field needs the same match.
            return new ProtocolKeys(
                reader.KeyText(root, "blowfishKey", BlowfishCipher.KeySize),
                reader.KeyText(root, "cast5Key", Cast5.MaxKeyLength),
                reader.Hex(root, "rc5PasswordKey", "rc5PasswordKey", ProtocolKeys.Rc5KeyLength),
                reader.Hex(root, "authKey1", "authKey1", ProtocolKeys.AuthKeyLength),
                reader.Hex(root, "authKey2", "authKey2", ProtocolKeys.AuthKeyLength),
                new ProtocolKeys.Login5517Keys(
                    (uint)reader.Number(login, "seedMultiplier", "login5517.seedMultiplier", uint.MaxValue),
                    (uint)reader.Number(login, "seedAddend", "login5517.seedAddend", uint.MaxValue),
                    reader.Hex(login, "dec", "login5517.dec", ProtocolKeys.DecLength),
                    reader.Fixups(login, "fixups", "login5517.fixups")),
                new MagicScramble(
                    (uint)reader.Number(magic, "targetAddend", "magicAttack.targetAddend", uint.MaxValue),
                    (uint)reader.Number(magic, "targetMask", "magicAttack.targetMask", uint.MaxValue),
                    (int)reader.Number(magic, "targetRotate", "magicAttack.targetRotate", 31),
                    (int)reader.Number(magic, "xRotate", "magicAttack.xRotate", 15),
                    (ushort)reader.Number(magic, "xAddend", "magicAttack.xAddend", ushort.MaxValue),
                    (ushort)reader.Number(magic, "xMask", "magicAttack.xMask", ushort.MaxValue),
                    (ushort)reader.Number(magic, "yNumber", "magicAttack.yNumber", ushort.MaxValue),
                    (int)reader.Number(magic, "yRotate", "magicAttack.yRotate", 15),
                    (ushort)reader.Number(magic, "yAddend", "magicAttack.yAddend", ushort.MaxValue),
                    (ushort)reader.Number(magic, "yMask", "magicAttack.yMask", ushort.MaxValue),
                    (ushort)reader.Number(magic, "skillNumber", "magicAttack.skillNumber", ushort.MaxValue),
                    (int)reader.Number(magic, "skillRotate", "magicAttack.skillRotate", 15),
                    (ushort)reader.Number(magic, "skillAddend", "magicAttack.skillAddend", ushort.MaxValue),
                    (ushort)reader.Number(magic, "skillMask", "magicAttack.skillMask", ushort.MaxValue),
                    (int)reader.Number(magic, "levelShift", "magicAttack.levelShift", 31),
                    (ushort)reader.Number(magic, "levelMask", "magicAttack.levelMask", ushort.MaxValue)));
        }
    }

    private sealed class Reader(string source)
    {
        public void RequireObject(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Fail(field, "must be a JSON object");
            }
        }

        /// <summary>
        /// The name is the key looked up in the parent; the field is the dotted path shown in
        /// errors.
        /// </summary>
        public JsonElement Object(JsonElement parent, string name, string field)
        {
            var e = Property(parent, name, field);
            // Quoted here because RequireObject also takes plain phrases such as "the top level";
            // Fail leaves both forms as they are.
            RequireObject(e, "\"" + field + "\"");
            return e;
        }

        public string KeyText(JsonElement parent, string name, int maxLength)
        {
            var e = Property(parent, name, name);
            if (e.ValueKind != JsonValueKind.String)
            {
                throw Fail(name, "must be a text");
            }

            var s = e.GetString() ?? string.Empty;
            // Space (0x20) is allowed. Every accepted character is one ASCII byte, so the limit on
            // characters is also a limit on bytes.
            if (s.Length == 0 || s.Length > maxLength || s.Any(c => c < 0x20 || c > 0x7E))
            {
                throw Fail(name, "must be 1 to " + maxLength + " printable ASCII characters");
            }

            return s;
        }

        public ImmutableArray<byte> Hex(JsonElement parent, string name, string field, int bytes)
        {
            var e = Property(parent, name, field);
            var problem = "must be " + (2 * bytes) + " hexadecimal digits (" + bytes + " bytes)";
            if (e.ValueKind != JsonValueKind.String)
            {
                throw Fail(field, problem);
            }

            var s = e.GetString() ?? string.Empty;
            // Checked before converting, since Convert.FromHexString would throw a FormatException
            // that names no field. Digits of either case pass; 16 bytes need exactly 32 digits.
            if (s.Length != 2 * bytes || !s.All(Uri.IsHexDigit))
            {
                throw Fail(field, problem);
            }

            return [.. Convert.FromHexString(s)];
        }

        public ulong Number(JsonElement parent, string name, string field, ulong max)
        {
            var e = Property(parent, name, field);
            return WholeNumber(e, field, max);
        }

        public ImmutableArray<ProtocolKeys.Fixup> Fixups(JsonElement parent, string name, string field)
        {
            var e = Property(parent, name, field);
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != ProtocolKeys.FixupCount)
            {
                throw Fail(field, "must be a list of " + ProtocolKeys.FixupCount + " pairs [code, replacement]");
            }

            // MoveToImmutable below throws unless the builder is exactly full; the length check
            // above and one Add per pair guarantee that.
            var list = ImmutableArray.CreateBuilder<ProtocolKeys.Fixup>(ProtocolKeys.FixupCount);
            var seen = new HashSet<ulong>();
            var i = 0;
            foreach (var pair in e.EnumerateArray())
            {
                // A bad code in the fourth pair is reported as login5517.fixups[3][0].
                var at = field + "[" + i + "]";
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                {
                    throw Fail(at, "must be a pair [code, replacement]");
                }

                var code = WholeNumber(pair[0], at + "[0]", byte.MaxValue);
                var replacement = WholeNumber(pair[1], at + "[1]", char.MaxValue);
                // Only codes must differ; two codes may share a replacement. A repeated code would
                // leave two answers for one character.
                if (!seen.Add(code))
                {
                    throw Fail(at, "repeats the code of an earlier pair");
                }

                list.Add(new ProtocolKeys.Fixup((byte)code, (char)replacement));
                i++;
            }

            return list.MoveToImmutable();
        }

        private ulong WholeNumber(JsonElement e, string field, ulong max)
        {
            // The kind is tested first because TryGetUInt64 throws on anything but a number. It
            // returns false for negatives and fractions, so with a maximum of 31, 31 passes while
            // 32, -1 and 1.5 fail.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetUInt64(out var v) || v > max)
            {
                throw Fail(field, "must be a whole number from 0 to " + max);
            }

            return v;
        }

        /// <summary>
        /// Walks the whole object instead of stopping at the first match, because JsonDocument
        /// keeps repeated names and a plain lookup would silently pick one. Names match
        /// case-sensitively. The parent must already be known to be an object, or EnumerateObject
        /// throws. A JSON null counts as found and then fails the caller's kind check.
        /// </summary>
        private JsonElement Property(JsonElement parent, string name, string field)
        {
            JsonElement? found = null;
            foreach (var p in parent.EnumerateObject())
            {
                if (p.NameEquals(name))
                {
                    if (found != null)
                    {
                        throw Fail(field, "appears twice");
                    }

                    found = p.Value;
                }
            }

            return found ?? throw Fail(field, "is missing");
        }

        /// <summary>
        /// Returns the exception for the caller to throw, which also lets it stand after ?? in
        /// Property. A bare path gets quotes, as in protocol.json: "login5517.dec" is missing.
        /// </summary>
        private InvalidDataException Fail(string field, string problem) =>
            new(source + ": " + (field.StartsWith('"') || field.StartsWith("the ") ? field : "\"" + field + "\"") + " " + problem);
    }
}
