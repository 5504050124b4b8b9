using System.Reflection;
using System.Text;
using Duskmere.Net;

namespace Duskmere.Tests.Api;

/// <summary>
/// The public surface of the client library, listed through reflection and compared with the checked-in
/// listing, so a rename or a removed member shows up as a failing test rather than as a broken caller.
/// Added members pass: the surface grows with every feature. After removing or renaming members on purpose,
/// regenerate the listing with DM_WRITE_SURFACE=1 and review the diff.
/// </summary>
public class PublicSurfaceTests
{
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void Public_surface_keeps_every_member_of_the_checked_in_listing()
    {
        var actual = Listing(typeof(Msg).Assembly);
        var golden = Path.Combine(SourceDir(), "DuskmereSurface.txt");
        if (Environment.GetEnvironmentVariable("DM_WRITE_SURFACE") == "1")
        {
            File.WriteAllText(golden, actual);
        }

        var expected = File.ReadAllText(golden).ReplaceLineEndings("\n");
        var missing = expected.Split('\n').Except(actual.Split('\n')).ToList();
        Assert.True(missing.Count == 0, $"public members removed or renamed:\n  {string.Join("\n  ", missing)}");
    }

    internal static string Listing(Assembly assembly)
    {
        var lines = new List<string>();
        foreach (var type in assembly.GetExportedTypes())
        {
            var name = TypeName(type);
            lines.Add($"{type.Namespace} {Kind(type)} {name}");
            foreach (var m in type.GetMembers(Declared))
            {
                if (m is MethodInfo { IsSpecialName: true } || m is Type)
                {
                    continue; // property and event accessors are listed by their property; nested types on their own
                }

                lines.Add($"{type.Namespace} {name}.{Member(m)}");
            }
        }

        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines.Distinct()) + "\n";
    }

    private static string Kind(Type t) =>
        t.IsEnum ? "enum" : t.IsInterface ? "interface" : t.IsValueType ? "struct"
        : typeof(Delegate).IsAssignableFrom(t) ? "delegate" : "class";

    private static string TypeName(Type t)
    {
        var name = t.IsGenericType ? $"{t.Name}" : t.Name;
        return t.DeclaringType is { } outer ? $"{TypeName(outer)}+{name}" : name;
    }

    private static string Member(MemberInfo m) => m switch
    {
        MethodBase b => $"{(b.IsStatic ? "static " : "")}{b.Name}({string.Join(", ", b.GetParameters().Select(p => ShortType(p.ParameterType)))})",
        PropertyInfo p => $"{p.Name} : {ShortType(p.PropertyType)}",
        FieldInfo f => $"{(f.IsLiteral ? "const " : f.IsStatic ? "static " : "")}{f.Name} : {ShortType(f.FieldType)}",
        EventInfo e => $"event {e.Name}",
        _ => m.Name,
    };

    private static string ShortType(Type t)
    {
        if (t.IsByRef)
        {
            return ShortType(t.GetElementType()!) + "&";
        }

        if (t.IsArray)
        {
            return ShortType(t.GetElementType()!) + "[]";
        }

        if (t.IsGenericType)
        {
            var bare = t.Name.Split('`')[0];
            return $"{bare}<{string.Join(",", t.GetGenericArguments().Select(ShortType))}>";
        }

        return t.Name;
    }

    private static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string path = "") =>
        Path.GetDirectoryName(path)!;
}
