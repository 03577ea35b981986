/*
 * Checks the catalogue of classes bound for Lua against a live VM and against the list in
 * PromisedApi. The theories run once per script name and look the class up again from that name,
 * then ask ApiProbe how each member resolves or how it answers bad arguments. The remaining tests
 * examine the catalogue and the bind lists themselves: unique names, left-out members and
 * registration order. Findings are mostly gathered in a list and asserted at the end, so one
 * failing run reports them together.
 */
using Vorn.Host.Tests.LuaHost;
using Vorn.Lua;

namespace Vorn.Host.Tests.Bindings;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(ScriptPackCollection.Name)]
public sealed class ScriptApiTests : IDisposable
{
    private readonly ApiProbe _probe = new();

    public void Dispose() => _probe.Dispose();

    /// <summary>
    /// HostClasses runs the module constructors before it returns the catalogue, so the list is
    /// filled even if no test has touched those assemblies yet.
    /// </summary>
    private static readonly IReadOnlyList<LuaClassInfo> Bound = ApiProbe.HostClasses();

    /// <summary>
    /// Distinct keeps one case per name; two classes sharing a name are reported by
    /// Each_class_is_bound_once_under_one_script_name.
    /// </summary>
    public static TheoryData<string> BoundClasses() => [.. Bound.Select(c => c.ScriptName).Distinct()];

    public static TheoryData<string> PromisedClasses() => [.. PromisedApi.Classes.Select(c => c.ScriptName)];

    [Theory]
    [MemberData(nameof(BoundClasses))]
    public void Every_bound_member_resolves_under_the_classs_script_name(string scriptName)
    {
        var c = Bound.First(x => x.ScriptName == scriptName);

        Assert.Equal("table", _probe.TypeAt(scriptName));
        var unresolved = c.Members.Select(m => (m.Name, Why: _probe.Unresolved(c, m))).Where(x => x.Why is not null).ToList();
        Assert.True(unresolved.Count == 0, string.Join("\n", unresolved.Select(x => scriptName + "." + x.Name + ": " + x.Why)));
    }

    [Theory]
    [MemberData(nameof(PromisedClasses))]
    public void Every_promised_class_and_member_is_reachable_from_Lua(string scriptName)
    {
        var members = PromisedApi.Classes.First(x => x.ScriptName == scriptName).Members;
        var c = Bound.FirstOrDefault(x => x.ScriptName == scriptName);
        if (c is null)
        {
            // A promised class that is missing from the bindings is skipped only when the host has
            // no such type either. If the type exists, the missing binding is a failure.
            Assert.True(HostType(scriptName) is null, scriptName + " exists in the host but is not bound for scripts");
            Assert.Skip(scriptName + " is not built yet");
        }

        Assert.Equal("table", _probe.TypeAt(scriptName));
        // An empty member list promises no more than the class table itself.
        if (members.Length == 0)
            return;
        var missing = new List<string>();
        foreach (var name in members)
        {
            // An inherited member is stored with the class that declares it, and the probe reads
            // tables raw, so it has to be asked about the owner and not about the promised class.
            var (owner, member) = Find(c, name);
            var why = member is null ? "not bound" : _probe.Unresolved(owner!, member);
            if (why is not null)
                missing.Add(scriptName + "." + name + ": " + why);
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Theory]
    [MemberData(nameof(BoundClasses))]
    public void Every_bound_function_refuses_wrong_arguments_and_counts_with_a_Lua_error(string scriptName)
    {
        var c = Bound.First(x => x.ScriptName == scriptName);
        var wrong = new List<string>();
        foreach (var m in c.Members.Where(m => m.Kind is LuaMemberKind.Constructor or LuaMemberKind.StaticFunction or LuaMemberKind.Method))
        {
            // A method's instance comes first; a coroutine is never one.
            var self = m.Kind == LuaMemberKind.Method ? 1 : 0;
            var shapes = m.Shapes.Select(Parameters).ToList();
            // For each overload this tries the count without optional parameters and the full
            // count, then one more than the longest overload takes. A single shape with one
            // required and one optional parameter gives 1, 2 and 3.
            var counts = shapes.SelectMany(p => new[] { p.Count(x => !x.Optional), p.Count }).Append(shapes.Max(p => p.Count) + 1).Distinct();
            // Methods are tried at each of these counts, because the coroutine in the instance's
            // place is already wrong. Functions skip the counts at which coroutines would be
            // legal: one without parameters skips 0 and is tested with 1.
            foreach (var count in counts.Where(n => self == 1 || !Accepted(shapes, n)))
            {
                if (_probe.RefusesArguments(c, m, count + self) is { } why)
                    wrong.Add(scriptName + "." + m.Name + " with " + count + " arguments: " + why);
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // The refusal has to be a Lua error alone, with no exception logged by the host.
        Assert.Empty(_probe.Log.Lines(Vorn.Engine.LogLevel.Exception));
    }

    // Whether some overload would take that many coroutines: it has no typed parameter among them.
    private static bool Accepted(List<List<(string Type, bool Optional)>> shapes, int count) =>
        shapes.Any(p => p.Count(x => !x.Optional) <= count && count <= p.Count && p.Take(count).All(x => x.Type == "any"));

    /// <summary>The parameters of a shape "(a: type, [b: type]) → result", split where no callback's parentheses are open.</summary>
    private static List<(string Type, bool Optional)> Parameters(string shape)
    {
        // Reading starts after the opening parenthesis, so depth 0 means inside the parameter list
        // and a comma splits only there. Each ')' lowers the depth; the one met at depth 0 ends
        // the last parameter and takes it to -1, which stops the loop before the result type. In
        // "(a: number, [b: (x: any, y: any)])" the inner comma is at depth 1, so two parameters
        // come out, the second optional.
        var list = new List<(string, bool)>();
        var depth = 0;
        var start = 1;
        for (var i = 1; i < shape.Length && depth >= 0; i++)
        {
            var ch = shape[i];
            if (ch == '(')
                depth++;
            else if (ch == ')' && depth-- == 0 || ch == ',' && depth == 0)
            {
                var part = shape[start..i].Trim();
                // An empty list "()" yields one blank part, which must not count as a parameter.
                if (part.Length > 0)
                {
                    var optional = part.StartsWith('[');
                    list.Add((part[(part.IndexOf(": ", StringComparison.Ordinal) + 2)..].TrimEnd(']'), optional));
                }
                start = i + 1;
            }
        }
        return list;
    }

    [Fact]
    public void The_promised_list_names_each_class_once()
    {
        // The fixed count makes an accidental loss from the list visible; it has to change
        // together with the list.
        Assert.Equal(53, PromisedApi.Classes.Length);
        Assert.Equal(PromisedApi.Classes.Length, PromisedApi.Classes.Select(c => c.ScriptName).Distinct().Count());
    }

    [Fact]
    public void Each_class_is_bound_once_under_one_script_name()
    {
        // Two binding lines for one class (say one per layer) would register it twice, the second
        // replacing the first's lookup; two classes under one name would share one table.
        var twice = Bound.GroupBy(c => c.Type).Where(g => g.Count() > 1).Select(g => g.Key + " by " + string.Join(", ", g.Select(c => c.ListName)));
        var shared = Bound.GroupBy(c => c.ScriptName).Where(g => g.Count() > 1).Select(g => g.Key + ": " + string.Join(", ", g.Select(c => c.Type)));

        var both = twice.Concat(shared).ToList();
        Assert.True(both.Count == 0, string.Join("\n", both));
    }

    [Fact]
    public void No_member_of_a_bound_class_is_left_out_for_want_of_a_callback_adapter()
    {
        // LeftOut holds text, so the reason is recognised by the word "callback"; members left out
        // for other reasons do not fail this test.
        var refused = Bound.SelectMany(c => c.LeftOut.Where(l => l.Contains("callback", StringComparison.Ordinal)).Select(l => c.ScriptName + "." + l)).ToList();

        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }

    [Fact]
    public void The_lists_register_by_order_and_each_class_after_its_bound_base()
    {
        var lists = LuaBindLists.All;
        Assert.Equal(lists.Select(l => l.Order).Order(), lists.Select(l => l.Order));
        // Each list must be one of these name and order pairs, but the check does not demand that
        // all three are present.
        Assert.All(lists, l => Assert.Contains((l.Name, l.Order), new[] { ("BindEngine", 0), ("BindDll", 2), ("BindCustom", 3) }));

        // A class registered before its base would be linked to no base (or a further one), and
        // the inherited members would not resolve on its instances.
        var bound = Bound.Where(c => !c.IsEnum).Select(c => c.Type).ToHashSet();
        var wrong = new List<string>();
        foreach (var type in bound)
        {
            // Every class without a bound base hangs from the state's root class of System.Object.
            var expected = Ancestors(type).FirstOrDefault(bound.Contains) ?? typeof(object);
            // The expected base is the nearest bound ancestor, passing over unbound ones: if C
            // derives from B and B from A, and only A and C are bound, C must be linked to A.
            var linked = _probe.LinkedBase(type);
            if (linked != expected)
                wrong.Add(type + " is linked to " + (linked?.ToString() ?? "nothing") + " instead of " + expected);
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Yields the nearest base first and leaves out the type itself; the caller relies on that
    /// order to find the closest bound one.
    /// </summary>
    private static IEnumerable<Type> Ancestors(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            yield return t;
    }

    /// <summary>The member of that name on the class or, inherited, on its nearest bound base that has it.</summary>
    private static (LuaClassInfo? Owner, LuaMemberInfo? Member) Find(LuaClassInfo c, string name)
    {
        // Walks from the class towards object. A base that is not bound has no owner entry and is
        // passed over, as is one without the member, and the first match wins.
        for (var t = c.Type; t is not null; t = t.BaseType)
        {
            var owner = t == c.Type ? c : Bound.FirstOrDefault(x => x.Type == t);
            if (owner?.Members.FirstOrDefault(m => m.Name == name) is { } member)
                return (owner, member);
        }
        return (null, null);
    }

    /// <summary>The host's class of that script name (a dot may also be a nesting), or null.</summary>
    private static Type? HostType(string scriptName)
    {
        var host = typeof(global::Streaming.Streaming).Assembly;
        // Reflection writes a nested type with '+', so "A.B.C" is also tried as "A.B+C". Only the
        // last dot is replaced, and a name without a dot is looked up unchanged.
        var nested = scriptName.LastIndexOf('.') is var dot and > 0 ? scriptName[..dot] + "+" + scriptName[(dot + 1)..] : scriptName;
        return host.GetType(scriptName) ?? host.GetType(nested);
    }
}
