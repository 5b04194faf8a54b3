using System.Reflection;
using Korvane.Common;

namespace Korvane.Tests.Common;

public class HUtil32ShapeTests
{
    [Fact]
    public void The_class_can_be_made_with_a_constructor_that_does_nothing()
    {
        Type type = typeof(HUtil32);
        ConstructorInfo? constructor = type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);

        Assert.True(type.IsPublic && type.IsClass && !type.IsAbstract && !type.IsSealed, "HUtil32 is a static class");
        Assert.NotNull(constructor);
        Assert.IsType<HUtil32>(constructor.Invoke(null));
        Assert.Single(type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance));
    }

    [Fact]
    public void Every_member_but_the_constructor_is_static_and_no_instance_holds_state()
    {
        const BindingFlags instance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        Type type = typeof(HUtil32);
        MemberInfo[] members = [.. type.GetFields(instance), .. type.GetMethods(instance), .. type.GetProperties(instance), .. type.GetEvents(instance)];

        Assert.Empty(members);
    }
}
