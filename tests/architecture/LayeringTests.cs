using System.Reflection;
using Cancha.Platform.Core;
using Cancha.Platform.Desktop;
using NetArchTest.Rules;

namespace Cancha.Architecture.Tests;

/// <summary>
/// The dependency rules of the layers: the engine core runs headless and knows no window, video, vision or
/// desktop library; the module speaks only to the core; the physics library stays behind the physics folder.
/// </summary>
public sealed class LayeringTests
{
    private static readonly Assembly Core = typeof(Runtime).Assembly;
    private static readonly Assembly Desktop = typeof(DesktopWindow).Assembly;
    private static readonly Assembly Module = typeof(Cancha.Module.ModuleBuild).Assembly;
    private static readonly Assembly Replay = typeof(Cancha.PenaltyReplay.PenaltyReplayer).Assembly;

    /// <summary>Namespaces of the native-backed libraries only the desktop back end (and the tracker) may use.</summary>
    private static readonly string[] DesktopLibraries = ["Raylib_cs", "LibVLCSharp", "OpenCvSharp", "YoutubeExplode"];

    public static TheoryData<string, string[]> Forbidden => new()
    {
        { "core", [.. DesktopLibraries, "Cancha.Platform.Desktop", "Cancha.Module", "Cancha.PenaltyReplay", "Cancha.Host"] },
        { "module", [.. DesktopLibraries, "Cancha.Platform.Desktop", "Cancha.PenaltyReplay", "Cancha.CampaignServer", "Cancha.Host", "Jitter2"] },
        // the server's replay of a match runs the module headless: no window, no device, nothing of the server
        { "replay", [.. DesktopLibraries, "Cancha.Platform.Desktop", "Cancha.CampaignServer", "Cancha.Host", "Jitter2"] },
    };

    private static Assembly Layer(string name) => name switch
    {
        "core" => Core,
        "module" => Module,
        "replay" => Replay,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_layer_depends_on_nothing_above_it(string layer, string[] forbidden)
    {
        var result = Types.InAssembly(Layer(layer)).ShouldNot().HaveDependencyOnAny(forbidden).GetResult();
        Assert.True(result.IsSuccessful, $"{layer} types that reach above their layer: {Names(result)}");

        // the project references too, so a reference nobody uses yet is caught as well
        var referenced = Layer(layer).GetReferencedAssemblies().Select(a => a.Name ?? "").ToList();
        Assert.DoesNotContain(referenced, r => forbidden.Any(f => r.StartsWith(f.Replace('_', '-'), StringComparison.Ordinal) || r.StartsWith(f, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_physics_library_stays_inside_the_physics_folder()
    {
        var result = Types.InAssembly(Core).That().DoNotResideInNamespace("Cancha.Platform.Physics")
            .ShouldNot().HaveDependencyOn("Jitter2").GetResult();
        Assert.True(result.IsSuccessful, $"types outside Physics that use Jitter2: {Names(result)}");

        // and no public member of the physics folder hands a Jitter2 type out
        var leaks = PublicSignatureTypes(Core).Where(x => x.Type.Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true);
        Assert.Empty(leaks.Select(x => x.Member));
    }

    [Fact]
    public void The_desktop_back_end_hands_out_no_library_type()
    {
        // the host and tests see the back end through its own types; Raylib and libvlc stay inside it
        var leaks = PublicSignatureTypes(Desktop)
            .Where(x => DesktopLibraries.Any(l => x.Type.Namespace?.StartsWith(l, StringComparison.Ordinal) == true))
            .Select(x => $"{x.Member}: {x.Type.Name}").Distinct();
        Assert.True(!leaks.Any(), "library types in public members of the back end:\n" + string.Join("\n", leaks));
    }

    private static string Names(TestResult result) => string.Join(", ", result.FailingTypeNames ?? []);

    /// <summary>Every type that appears in a public or protected signature of the assembly's public types.</summary>
    internal static IEnumerable<(string Member, Type Type)> PublicSignatureTypes(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetExportedTypes())
        {
            if (type.BaseType is { } b)
            {
                yield return (type.FullName + " base", b);
            }
            foreach (var member in type.GetMembers(all))
            {
                var visible = member switch
                {
                    MethodBase m => m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly,
                    FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
                    PropertyInfo p => p.GetMethod is { } g && (g.IsPublic || g.IsFamily) || p.SetMethod is { } s && (s.IsPublic || s.IsFamily),
                    EventInfo e => e.AddMethod is { } a && (a.IsPublic || a.IsFamily),
                    _ => false,
                };
                if (!visible)
                {
                    continue;
                }
                var name = $"{type.FullName}.{member.Name}";
                foreach (var t in SignatureOf(member).SelectMany(Unwrap))
                {
                    yield return (name, t);
                }
            }
        }
    }

    private static IEnumerable<Type> SignatureOf(MemberInfo member) => member switch
    {
        MethodInfo m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType),
        ConstructorInfo c => c.GetParameters().Select(p => p.ParameterType),
        FieldInfo f => [f.FieldType],
        PropertyInfo p => [p.PropertyType],
        EventInfo e => e.EventHandlerType is { } h ? [h] : [],
        _ => [],
    };

    /// <summary>A type with its element and generic argument types.</summary>
    private static IEnumerable<Type> Unwrap(Type t)
    {
        yield return t;
        if (t.HasElementType && t.GetElementType() is { } e)
        {
            foreach (var x in Unwrap(e))
            {
                yield return x;
            }
        }
        if (t.IsGenericType)
        {
            foreach (var x in t.GetGenericArguments().SelectMany(Unwrap))
            {
                yield return x;
            }
        }
    }
}
