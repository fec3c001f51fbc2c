using System.Reflection;
using Tinkerlo.Shell;
using Xunit;

namespace Tinkerlo.Tests.Platform;

/// <summary>
/// Copies of templates are made without run-time code generation: a component's lists come from a
/// new component of its kind, and fields are found on the component's own class. These checks keep
/// every component type within what that copy can see.
/// </summary>
public class ComponentCopyTests
{
    static IEnumerable<Type> ComponentTypes() =>
        new[] { typeof(Component).Assembly, typeof(AppShell).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => typeof(Component).IsAssignableFrom(t) && t != typeof(Component));

    static bool NeedsCopy(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) ||
        t.IsArray || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    [Fact]
    public void Every_list_of_a_component_starts_as_its_own_so_a_copy_gets_its_own_too()
    {
        var shared = new List<string>();
        foreach (var t in ComponentTypes().Where(t => !t.IsAbstract))
        {
            var a = Activator.CreateInstance(t)!;
            var b = Activator.CreateInstance(t)!;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!f.FieldType.IsGenericType || f.FieldType.GetGenericTypeDefinition() != typeof(List<>)) continue;
                var la = f.GetValue(a);
                if (la == null || ReferenceEquals(la, f.GetValue(b))) shared.Add($"{t.Name}.{f.Name}");
            }
        }
        Assert.Empty(shared);
    }

    [Fact]
    public void Base_classes_of_components_keep_no_private_references_a_copy_could_not_see()
    {
        var types = ComponentTypes().ToList();
        var hidden = types.Where(t => types.Any(d => d.BaseType == t))
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => f.IsPrivate && NeedsCopy(f.FieldType))
                .Select(f => $"{t.Name}.{f.Name}"));
        Assert.Empty(hidden);
    }
}
