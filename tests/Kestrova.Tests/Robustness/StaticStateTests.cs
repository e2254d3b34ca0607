using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kestrova.Tests.Robustness;

public class StaticStateTests
{
    public static TheoryData<string> Assemblies => new()
    {
        typeof(Kestrova.Platform.Scenes.Scene).Assembly.GetName().Name!,
        typeof(Kestrova.Flow.New_GameState).Assembly.GetName().Name!,
        typeof(Kestrova.Desktop.Program).Assembly.GetName().Name!,
    };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_static_field_can_be_written_after_start_up(string assembly)
    {
        // Two scenes on one thread must not see each other: a static is a constant or a read-only table.
        var asm = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == assembly);
        var writable = new List<string>();
        foreach (var type in asm.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A static auto-property with a setter has a writable backing field: it counts.
                if (f.IsLiteral || f.IsInitOnly) continue;
                writable.Add($"{type.FullName}.{f.Name}");
            }
        }
        Assert.Empty(writable);
    }
}
