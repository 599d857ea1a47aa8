using System.Reflection;
using StarDuel.Multiplayer.Protocol;
using StarDuel.Multiplayer.Server;

namespace StarDuel.Multiplayer.Tests;

/// <summary>
/// The room client runs without the engine, which only its engine integration uses; the room server shares
/// the wire protocol with the client, and nothing else of ours; the UDP library stays behind the transport seam.
/// </summary>
public class LayeringTests
{
    private const string UdpLibrary = "LiteNetLib";

    [Fact]
    public void The_room_client_uses_no_engine()
    {
        Assert.DoesNotContain("StarDuel.Engine", Used(typeof(RoomClient)));
        Assert.Contains("StarDuel.Engine", Used(typeof(NetSession)));
    }

    [Fact]
    public void The_room_server_uses_the_protocol_and_neither_the_engine_nor_the_client()
    {
        var ours = Used(typeof(RoomServer)).Where(name => name!.StartsWith("StarDuel.", StringComparison.Ordinal));
        Assert.Equal(["StarDuel.Multiplayer.Protocol"], ours);
    }

    /// <summary>Another network (a test's in-memory one) plugs in without the UDP library, and names its channels in our own type.</summary>
    [Fact]
    public void The_udp_library_is_named_by_no_public_type_of_the_client_or_the_server_nor_by_the_protocol()
    {
        Assert.DoesNotContain(UdpLibrary, Used(typeof(DatagramChannel)));
        Assert.Empty(PublicUsesOf(UdpLibrary, typeof(RoomClient).Assembly));
        Assert.Empty(PublicUsesOf(UdpLibrary, typeof(RoomServer).Assembly));
        Assert.Contains(UdpLibrary, Used(typeof(RoomClient)));
        Assert.Contains(UdpLibrary, Used(typeof(RoomServer)));
    }

    private static IEnumerable<string?> Used(Type type) => type.Assembly.GetReferencedAssemblies().Select(name => name.Name);

    /// <summary>"Type.Member" for each public type's base, interface or public member that names a type of <paramref name="library"/>.</summary>
    private static List<string> PublicUsesOf(string library, Assembly assembly) =>
        [.. from type in assembly.GetExportedTypes()
            from use in Surface(type)
            where Named(use.Type).Any(named => named.Assembly.GetName().Name == library)
            select $"{type.Name}.{use.Where}"];

    private static IEnumerable<(string Where, Type Type)> Surface(Type type)
    {
        if (type.BaseType is { } baseType)
        {
            yield return ("base", baseType);
        }
        foreach (var contract in type.GetInterfaces())
        {
            yield return ("interface", contract);
        }
        foreach (var member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            foreach (var used in TypesIn(member))
            {
                yield return (member.Name, used);
            }
        }
    }

    private static IEnumerable<Type> TypesIn(System.Reflection.MemberInfo member) => member switch
    {
        FieldInfo field => [field.FieldType],
        PropertyInfo property => [property.PropertyType],
        EventInfo @event => [@event.EventHandlerType!],
        MethodInfo method => [method.ReturnType, .. method.GetParameters().Select(p => p.ParameterType)],
        ConstructorInfo constructor => constructor.GetParameters().Select(p => p.ParameterType),
        _ => [],
    };

    /// <summary>The type and every type it is made of: element types, generic arguments.</summary>
    private static IEnumerable<Type> Named(Type type) =>
        type.HasElementType ? Named(type.GetElementType()!)
        : type.IsGenericType ? [type, .. type.GetGenericArguments().SelectMany(Named)]
        : [type];
}
