using System.Reflection;
using Narravex.Player.Server.Api.Records;

namespace Narravex.Player.Tests.Server;

public class WireVisibilityTests
{
    private const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Type[] PlayerTypes = typeof(UserStatus).Assembly.GetTypes();

    [Fact]
    public void WireRecordsAreNeverPublic() =>
        Assert.Empty(PlayerTypes.Where(t => IsWire(t) && t.IsVisible).Select(t => t.FullName));

    [Fact]
    public void NothingOutsideTheServerFolderHoldsOrPassesAWireRecord()
    {
        var outside = PlayerTypes.Where(t => !(t.Namespace ?? "").StartsWith("Narravex.Player.Server", StringComparison.Ordinal));
        var leaks = from type in outside
                    from member in type.GetMembers(Everything)
                    from used in TypesOf(member)
                    where IsWire(used)
                    select $"{type.FullName}.{member.Name} uses {used.Name}";
        Assert.Empty(leaks);
    }

    private static bool IsWire(Type type) =>
        type.Namespace is "Narravex.Player.Server.Api.Records" or "Narravex.Player.Server.Api.Wire"
        || (type.IsGenericType && type.GetGenericArguments().Any(IsWire))
        || (type.HasElementType && IsWire(type.GetElementType()!));

    private static IEnumerable<Type> TypesOf(MemberInfo member) => member switch
    {
        FieldInfo f => [f.FieldType],
        PropertyInfo p => [p.PropertyType],
        MethodInfo m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType),
        ConstructorInfo c => c.GetParameters().Select(p => p.ParameterType),
        _ => [],
    };
}
