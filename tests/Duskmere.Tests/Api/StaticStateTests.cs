/*
 * Builds a text inventory of mutable static members and fails when it differs from the
 * StaticState.txt kept beside this source. Listing walks the client assemblies: Types drops
 * generated types, Members picks the members of each remaining type, and the kind comes from the
 * forward flag, then Exceptions, then Classify. To tell a property that owns its store from one
 * that only forwards, StoredFields decodes the setter's IL with opcode tables filled by the static
 * constructor. A second test runs Members alone on the nested Sample class, so Sample and the
 * names expected there have to change together.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Duskmere.Net;

namespace Duskmere.Tests.Api;

/// <summary>
/// Every static member of the client's assemblies that holds mutable process-wide state, listed through
/// reflection by kind and compared with the checked-in listing. Such state is what keeps two apps (or two
/// tests) in one process from running side by side, so a new one should be a decision, not an accident:
/// an added or removed line fails here until the listing is regenerated with DM_WRITE_SURFACE=1.
/// A static property with a setter is listed once, with the static fields its setter writes folded into it;
/// one whose setter writes no static field of its own only forwards to state an object owns.
/// </summary>
public class StaticStateTests
{
    /// <summary>
    /// Private members are included because hidden state is shared by the process just as public
    /// state is. DeclaredOnly keeps a member under the type that declares it.
    /// </summary>
    private const BindingFlags Statics =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The assemblies of the client, by a type each holds.</summary>
    private static readonly Assembly[] Assemblies =
    [
        typeof(Msg).Assembly,                                // Duskmere (the client with its network layer)
        typeof(Duskmere.Engine.Env).Assembly,               // Duskmere.Engine
        typeof(Duskmere.Engine.Raylib.RaylibSupport).Assembly, // Duskmere.Engine.Raylib
    ];

    /// <summary>
    /// Members (or whole types, by a prefix ending in ".") the name rules below would file under the wrong
    /// kind. The first prefix that matches wins.
    /// </summary>
    private static readonly (string Prefix, string Kind)[] Exceptions =
    [
        ("Duskmere.Engine.AppPaths.", Ambient),
        ("Duskmere.Engine.Device.", Ambient),
        ("Duskmere.Engine.Log.", Ambient),
        ("Duskmere.Engine.Env.", Ambient),
        ("Duskmere.Engine.MainThread._threadId", Ambient),
        ("Duskmere.Models.PackFile.Fetch", Ambient),
        ("Duskmere.Net.Wire5517.Ticks", Ambient),
        ("Duskmere.App.Updater._reportClock", Ambient),
        ("Duskmere.App.UiKit.Sounds", Ambient),
        ("Duskmere.App.ServerDirectory._current", Current),
        ("Duskmere.Models.MapPack.LoadError", Current),
        ("Duskmere.Models.ModelPack.LoadError", Current),
        ("Duskmere.Models.UiPack.LoadError", Current),
        ("Duskmere.App.ChatEmotions._artPack", Cache),
        ("Duskmere.App.QuestCatalog._all", Cache),
        ("Duskmere.Game.ItemCatalog._order", Cache),
        ("Duskmere.Models.MapAltitude.", Cache),
        ("Duskmere.Engine.GlyphAtlas.Shared", Render),
        ("Duskmere.Models.CharacterModel._fadeBlock", Render),
        ("Duskmere.Models.CharacterModel._shadowBlock", Render),
        ("Duskmere.Engine.Raylib.GlResources.Live", Counter),
        ("Duskmere.App.AppDiagnostics.Trace", Switch),
        ("Duskmere.Net.InteractPacket.ScrambleOverride", Switch),
        ("Duskmere.App.Updater.TestUrl", Switch),
        ("Duskmere.Engine.Raylib.RaylibHost.", State),
        ("Duskmere.Game.MapPath.", Scratch),
    ];

    /// <summary>
    /// These strings are the first column of the listing and the keys of its counts, so rewording
    /// one changes each line of that kind and needs a regenerated file. As constants they can be
    /// used by Exceptions above without depending on initialization order.
    /// </summary>
    public const string Ambient = "ambient service";
    public const string Current = "current slot";
    public const string Hook = "hook";
    public const string Switch = "switch";
    public const string Cache = "lazy cache";
    public const string Render = "render resource";
    public const string Counter = "counter";
    public const string Scratch = "scratch buffer";
    public const string State = "process state";
    public const string Forward = "forward";

    [Fact]
    public void Static_state_matches_the_checked_in_listing()
    {
        // In write mode the file is replaced first and then read back, so the same run passes.
        // Line endings are normalized on reading, so a checkout with CRLF still compares equal.
        var actual = Listing();
        var golden = Path.Combine(SourceDir(), "StaticState.txt");
        if (Environment.GetEnvironmentVariable("DM_WRITE_SURFACE") == "1")
        {
            File.WriteAllText(golden, actual);
        }

        var expected = File.ReadAllText(golden).ReplaceLineEndings("\n").Split('\n');
        var lines = actual.Split('\n');
        // Both differences are set differences, so line order does not matter. The count lines
        // take part too: one new switch where there were 5 reports its own line and "count switch:
        // 6" as added, and "count switch: 5" as gone, along with the changed total.
        var added = lines.Except(expected).ToList();
        var gone = expected.Except(lines).ToList();
        Assert.True(added.Count == 0 && gone.Count == 0,
            $"static state changed (regenerate with DM_WRITE_SURFACE=1 and review):\n+ {string.Join("\n+ ", added)}\n- {string.Join("\n- ", gone)}");
    }

    [Fact]
    public void Inventory_sees_fields_properties_and_events_once_each_and_skips_what_the_compiler_made()
    {
        // Sample is passed straight to Members, so this checks the member rules without the type
        // filter or the kinds. The names are sorted because Members returns properties, then
        // events, then fields.
        var members = Members(typeof(Sample)).Select(m => $"{m.Member.Name}{(m.Forwards ? " (forward)" : "")}")
            .Order(StringComparer.Ordinal).ToList();
        Assert.Equal(["Changed", "Counter", "Forwarded (forward)", "Shared", "Slot"], members);
    }

    /// <summary>The listing: one line per member, "kind | Namespace.Type.Member : Type", then the count per kind.</summary>
    internal static string Listing()
    {
        var rows = new List<(string Kind, string Line)>();
        foreach (var assembly in Assemblies)
        {
            foreach (var type in Types(assembly))
            {
                foreach (var (m, forwards) in Members(type))
                {
                    // Reflection writes a nested type as Outer+Inner; with the dot, a prefix such
                    // as "Duskmere.Engine.Log." covers the types nested in it as well as its own
                    // members, but not a sibling type whose name merely begins with Log.
                    var full = $"{type.FullName!.Replace('+', '.')}.{m.Name}";
                    // A forwarding property keeps that kind even if an exception names it. When no
                    // prefix matches, FirstOrDefault gives a default tuple whose Kind is null,
                    // which hands the member to Classify.
                    var kind = forwards ? Forward : Exceptions.FirstOrDefault(e => full.StartsWith(e.Prefix, StringComparison.Ordinal)).Kind ?? Classify(m);
                    rows.Add((kind, $"{kind} | {full} : {Short(TypeOf(m))}"));
                }
            }
        }

        var lines = rows.Select(r => r.Line).Distinct().Order(StringComparer.Ordinal).ToList();
        // The blank line and the counts are appended after sorting, so they stay at the end. The
        // counts come from the rows, before Distinct has merged equal lines.
        lines.Add("");
        foreach (var g in rows.GroupBy(r => r.Kind).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            lines.Add($"count {g.Key}: {g.Count()}");
        }

        lines.Add($"count all: {rows.Count}");
        return string.Join("\n", lines) + "\n";
    }

    private static IEnumerable<Type> Types(Assembly assembly) =>
        assembly.GetTypes().Where(t => !Generated(t) && !t.IsEnum && !t.IsInterface);

    /// <summary>
    /// Closure and iterator classes have names starting with "&lt;". The check climbs to the
    /// declaring type, so a type nested in a generated one is dropped as well.
    /// </summary>
    private static bool Generated(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<')
        || (t.DeclaringType is { } outer && Generated(outer));

    /// <summary>
    /// The mutable static members a type declares: non-readonly fields, properties with a setter and
    /// events. A field a property's setter writes is the property's store and is not listed again.
    /// </summary>
    private static List<(MemberInfo Member, bool Forwards)> Members(Type type)
    {
        var found = new List<(MemberInfo, bool)>();
        var stores = new HashSet<FieldInfo>();
        foreach (var p in type.GetProperties(Statics))
        {
            // A property without a setter is not state in itself; if it reads a mutable field, the
            // field loop below reports that field.
            if (p.SetMethod is not { } set)
            {
                continue;
            }

            // Only stores to this type's own fields count. An auto-property writes its backing
            // field and so owns its state, while a setter that calls another object's setter, or
            // stores to another type's field, leaves this list empty and is marked as forwarding.
            var written = StoredFields(set).Where(f => f.DeclaringType == type).ToList();
            stores.UnionWith(written);
            found.Add((p, written.Count == 0));
        }

        foreach (var e in type.GetEvents(Statics))
        {
            found.Add((e, false));
        }

        foreach (var f in type.GetFields(Statics))
        {
            // The property loop must have run before this, since it fills stores. A field-like
            // event has a backing field of the same name, so the event lookup keeps it from being
            // listed twice.
            if (f.IsInitOnly || f.IsLiteral || stores.Contains(f) || f.IsDefined(typeof(CompilerGeneratedAttribute), false)
                || f.Name.StartsWith('<') || type.GetEvent(f.Name, Statics) is not null)
            {
                continue;
            }

            found.Add((f, false));
        }

        return found;
    }

    private static readonly Dictionary<short, OpCode> OneByte = [];
    private static readonly Dictionary<short, OpCode> TwoByte = [];

    /// <summary>
    /// The field initializers above run before this body, so both tables exist when it fills them.
    /// They are keyed by the signed 16-bit opcode value: stsfld is 0x80, key 128, and ceq is
    /// 0xFE01, key -511.
    /// </summary>
    static StaticStateTests()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            (op.Size == 1 ? OneByte : TwoByte)[op.Value] = op;
        }
    }

    /// <summary>The static fields a method body stores to (its <c>stsfld</c> instructions).</summary>
    private static IEnumerable<FieldInfo> StoredFields(MethodInfo method)
    {
        // A method without an IL body gives an empty array, hence no stores, and its property then
        // counts as forwarding.
        var il = method.GetMethodBody()?.GetILAsByteArray() ?? [];
        var at = 0;
        while (at < il.Length)
        {
            OpCode op;
            if (il[at] == 0xFE)
            {
                op = TwoByte[unchecked((short)(0xFE00 | il[at + 1]))];
                at += 2;
            }
            else
            {
                op = OneByte[il[at]];
                at += 1;
            }

            // The operand length must be exact, or the scan would read operand bytes as opcodes
            // from there on. A switch holds a 4-byte count and then 4 bytes per target, so 3
            // targets take 16 bytes; the remaining operand types, such as tokens, long branches
            // and 32-bit floats, take 4.
            var operand = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            if (op == OpCodes.Stsfld)
            {
                // Declared outside the try because C# does not allow yield return inside a try
                // block that has a catch.
                FieldInfo? field = null;
                try
                {
                    field = method.Module.ResolveField(BitConverter.ToInt32(il, at),
                        method.DeclaringType?.GetGenericArguments(), method.GetGenericArguments());
                }
                catch (ArgumentException)
                {
                    // a field of a generic instantiation the module cannot name alone: not this type's store
                }

                if (field is not null)
                {
                    yield return field;
                }
            }

            at += operand;
        }
    }

    /// <summary>The kind of a member, by its name and type.</summary>
    private static string Classify(MemberInfo m)
    {
        // The first matching rule wins, so the order is part of the result: a bool named
        // _fontLoaded is a switch, although "Loaded" would make it a cache further down. Matching
        // is case-sensitive, so _current becomes "current" and misses the Current rule, which is
        // why ServerDirectory._current has an entry in Exceptions.
        var name = m.Name.TrimStart('_');
        var type = TypeOf(m);
        var typeName = type.Name;
        if (m is EventInfo || typeof(Delegate).IsAssignableFrom(type))
        {
            return Hook;
        }

        if (name is "Current" || name.EndsWith("Current", StringComparison.Ordinal) || name is "Instance")
        {
            return Current;
        }

        if (Has(name, "next", "Number", "Stamp", "Generation"))
        {
            return Counter;
        }

        if (name is "work" or "measure" || Has(name, "Rest", "Scratch"))
        {
            return Scratch;
        }

        if (type == typeof(bool) || type == typeof(bool?))
        {
            return Switch;
        }

        if (Has(name, "Texture", "Shader", "Mesh", "Material", "Font", "Atlas", "Sprite", "Image", "Model", "Sound")
            || Has(typeName, "Texture", "Shader", "Mesh", "Material", "Font", "Atlas", "Sprite", "Image", "Sound"))
        {
            return Render;
        }

        if (Has(name, "Cache", "Cached", "Lazy", "Table", "Lookup", "Memo", "Known", "Loaded")
            || typeName.StartsWith("Lazy", StringComparison.Ordinal) || Has(typeName, "Dictionary", "Cache", "Table"))
        {
            return Cache;
        }

        if (Has(name, "Log", "Sink", "Settings", "Clock", "Paths", "Service", "Browser", "Source", "Provider", "Device", "Pack"))
        {
            return Ambient;
        }

        return State;
    }

    private static bool Has(string s, params string[] parts) => parts.Any(p => s.Contains(p, StringComparison.Ordinal));

    private static Type TypeOf(MemberInfo m) => m switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        EventInfo e => e.EventHandlerType!,
        _ => typeof(object),
    };

    private static string Short(Type t)
    {
        if (t.IsArray)
        {
            return Short(t.GetElementType()!) + "[]";
        }

        // Tested before the generic case, which would otherwise print int? as Nullable<Int32>
        // instead of Int32?.
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return Short(inner) + "?";
        }

        if (t.IsGenericType)
        {
            return $"{t.Name.Split('`')[0]}<{string.Join(",", t.GetGenericArguments().Select(Short))}>";
        }

        return t.Name;
    }

    /// <summary>
    /// The compiler fills in the caller's source path when the argument is omitted, so the listing
    /// is found in the source tree rather than in the build output.
    /// </summary>
    private static string SourceDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

#pragma warning disable CS0067, CS0414, CS0649 // the fixture's members exist to be seen, not used
    /// <summary>
    /// Literal, Fixed and ReadOnly cannot change after initialization and must stay out of the
    /// result. Lazy and Closure make the compiler generate nested types, which must add nothing to
    /// Sample's own members.
    /// </summary>
    private static class Sample
    {
        public const int Literal = 1;
        public static readonly int Fixed = 2;
        public static int Counter;
        private static int _shared;

        public static int Shared { get => _shared; set => _shared = value; }

        public static string? Slot { get; set; }

        public static int ReadOnly { get; } = 3;

        public static int Forwarded { get => Holder.Value; set => Holder.Value = value; }

        public static event Action? Changed;

        public static IEnumerable<int> Lazy() { yield return Counter; }

        public static Func<int> Closure() => () => Counter + _shared;
    }

    /// <summary>
    /// Being a separate type, it leaves Sample.Forwarded's setter with a call and no field store,
    /// which is the forwarding case.
    /// </summary>
    private sealed class Holder
    {
        public static int Value { get; set; }
    }
#pragma warning restore CS0067, CS0414, CS0649
}
