/*
 * Enforces the layering of the solution by reflection over the built assemblies, so a forbidden
 * dependency fails a test and not just a review of the code. Two tests compare assembly
 * references; two others go through the app's types and use References.Of to see what their
 * signatures and method bodies name. Subsystem maps a type to its area by namespace, which decides
 * whether a use crosses a border. Violations are gathered first and reported together, so one run
 * shows the whole list. A last test keeps the module list complete.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Glint.App.Tests.Architecture;

/// <summary>
/// The dependency rules of the solution, read off the built assemblies: the engine knows nothing above it, only
/// the desktop host brings the server in, and the app's subsystems meet only through what they make public.
/// </summary>
public sealed class ArchitectureTests
{
    private static readonly Assembly App = typeof(AppModules).Assembly;

    /// <summary>The subsystems every other one builds on; they use no feature subsystem.</summary>
    private static readonly string[] Foundations = { "Core", "Net", "Widgets" };

    /// <summary>
    /// Each row holds an assembly and the names it must not reference. Names are compared whole, so
    /// "Glint" does not match "Glint.Engine".
    /// </summary>
    public static TheoryData<string, string[]> ForbiddenReferences => new()
    {
        { "Glint.Engine", new[] { "Glint.Platform", "Glint.App", "Glint.Contracts", "Glint.Server", "Glint" } },
        { "Glint.Platform", new[] { "Glint.App", "Glint.Server", "Glint" } },
        { "Glint.Contracts", new[] { "Glint.Engine", "Glint.Platform", "Glint.App", "Glint.Server", "Glint" } },
        { "Glint.App", new[] { "Glint.Server", "Glint" } },
    };

    [Theory]
    [MemberData(nameof(ForbiddenReferences))]
    public void Assemblies_reference_only_what_is_below_them(string assembly, string[] forbidden)
    {
        // Lists the direct references recorded in the assembly. A project reference from which no
        // type is used normally leaves no entry and so passes.
        var refs = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.True(!refs.Intersect(forbidden).Any(), $"{assembly} references {string.Join(", ", refs.Intersect(forbidden))}");
    }

    [Fact]
    public void Only_the_desktop_host_references_the_server()
    {
        var desktop = typeof(Glint.Desktop.EmbeddedServer).Assembly;
        Assert.Contains("Glint.Server", desktop.GetReferencedAssemblies().Select(a => a.Name));
        foreach (var name in new[] { "Glint.Engine", "Glint.Platform", "Glint.Contracts", "Glint.App" })
            Assert.DoesNotContain("Glint.Server", Assembly.Load(name).GetReferencedAssemblies().Select(a => a.Name));
    }

    [Fact]
    public void Subsystems_use_each_other_only_through_their_public_contracts()
    {
        // Sorted and free of repeats, so a use that occurs several times in one method is reported
        // once and the message is stable.
        var violations = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in App.GetTypes())
        {
            var from = Subsystem(type);
            if (from is null or "") continue; // the module list composes everything
            foreach (var (used, where) in References.Of(type))
            {
                // A type stands for itself, any other member for the type that declares it. Uses
                // of types outside the app assembly are skipped next.
                var owner = used as Type ?? used.DeclaringType;
                if (owner is null || owner.Assembly != App) continue;
                // IsVisible on a closed generic type also looks at its type arguments. Going back
                // to the definition judges the generic type alone.
                if (owner.IsGenericType) owner = owner.GetGenericTypeDefinition();
                var to = Subsystem(owner);
                if (to is null || to == "" || to == from) continue;
                // This case comes first because a foundation may not use a feature subsystem at
                // all, even through public types. Uses in the other directions, including
                // foundation to foundation, only need the type and the member to be public.
                if (Foundations.Contains(from) && !Foundations.Contains(to))
                    violations.Add($"{Name(type)}.{where}: the foundation {from} uses the subsystem {to} ({Name(owner)})");
                else if (!owner.IsVisible || (used is not Type && !IsPublic(used)))
                    violations.Add($"{Name(type)}.{where}: {from} uses {Name(owner)}{(used is Type ? "" : "." + used.Name)} of {to}, which is not public");
            }
        }
        Assert.True(violations.Count == 0, "subsystems meet outside their contracts:\n" + string.Join("\n", violations));
    }

    [Fact]
    public void No_screen_or_list_cell_sends_a_request_itself()
    {
        var senders = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in App.GetTypes())
        {
            // Net is exempt, as are types that are not components. Unlike the test above, types in
            // the root namespace are checked too.
            if (Subsystem(type) is null or "Net" || !IsComponent(type)) continue;
            foreach (var (used, where) in References.Of(type))
                if (used is MethodBase { DeclaringType: { } d } m && d == typeof(HttpClient) && m.Name is "Get" or "Post" or "UploadFile")
                    senders.Add($"{Name(type)}.{where}");
        }
        Assert.True(senders.Count == 0, "components that send requests instead of their area's request class:\n" + string.Join("\n", senders));
    }

    /// <summary>
    /// Judges a nested type by its outermost type. The bodies of lambdas and async methods live in
    /// nested types, and without this climb a request sent from one would be missed.
    /// </summary>
    private static bool IsComponent(Type t)
    {
        while (t.IsNested && t.DeclaringType is { } outer) t = outer;
        return typeof(Glint.Engine.Behaviour).IsAssignableFrom(t);
    }

    [Fact]
    public void Every_module_is_listed_once_and_nothing_else_starts_itself()
    {
        // Finds the concrete classes that implement IAppModule. Both sides are sorted by name
        // before the comparison, so order is free, but a module that is missing or listed twice
        // fails.
        var modules = App.GetTypes().Where(t => typeof(IAppModule).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false }).ToArray();
        Assert.Equal(modules.OrderBy(t => t.FullName), AppModules.All.Select(m => m.GetType()).OrderBy(t => t.FullName));
        // A module initializer runs by itself when its assembly is loaded, outside the module
        // list, so none may exist in the app.
        var initialisers = App.GetTypes().SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.GetCustomAttribute<ModuleInitializerAttribute>() is not null).Select(m => $"{m.DeclaringType}.{m.Name}");
        Assert.Empty(initialisers);
    }

    /// <summary>"Social" for Glint.App.Social.Hall; "" for the app's root namespace; null outside the app.</summary>
    private static string? Subsystem(Type t)
    {
        // A nested type reports the namespace of its outermost type, so it belongs to the same
        // subsystem.
        var ns = t.Namespace;
        if (ns is null) return null;
        if (ns == "Glint.App") return "";
        // The final dot matters: without it a namespace such as Glint.Apples would count as part
        // of the app.
        if (!ns.StartsWith("Glint.App.", StringComparison.Ordinal)) return null;
        // "Glint.App.Social.Hall" leaves "Social.Hall", with the dot at 6, and gives "Social".
        // "Glint.App.Net" leaves "Net", with no dot, and is returned whole.
        var rest = ns["Glint.App.".Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>
    /// Protected members count as public, because a derived class in another subsystem may use
    /// them. Properties fall to the last case; their accessors appear in method bodies as methods
    /// and are judged there.
    /// </summary>
    private static bool IsPublic(MemberInfo m) => m switch
    {
        MethodBase b => b.IsPublic || b.IsFamily || b.IsFamilyOrAssembly,
        FieldInfo f => f.IsPublic || f.IsFamily || f.IsFamilyOrAssembly,
        _ => true,
    };

    /// <summary>
    /// Climbs out of nested types with "&lt;" in their names, such as those holding lambdas, so the
    /// report names the class a reader can find. Ordinary nested types keep their own name.
    /// </summary>
    private static string Name(Type t)
    {
        while (t.IsNested && t.DeclaringType is { } outer && t.Name.Contains('<')) t = outer;
        return t.FullName ?? t.Name;
    }
}
