/*
 * Runs Lua snippets against bound C# classes and checks what crosses the border in both
 * directions: arguments, results, errors, object identity and callbacks. Snippets leave their
 * answer in the global named result, and Run returns it as a C# value. The first tests call from
 * Lua into C#. Later ones turn Lua functions into delegates, which stay tied to the Lua state they
 * came from. The last ones use the engine classes and check that handles to C# objects are given
 * back under load.
 */
using System.Text;
using Vorn.Engine;

namespace Vorn.Lua.Tests;

public sealed class BindingTests
{
    /// <summary>
    /// Lua's number subtype decides between overloads: 3 goes to the int version and 2.5 to the
    /// double one. An integer is still accepted where a double is wanted, as in Add(1.5, 2). Greet
    /// without its count falls back to one greeting.
    /// </summary>
    [Theory]
    [InlineData("Vorn.Lua.Tests.Calculator.Describe(3)", "int:3")]
    [InlineData("Vorn.Lua.Tests.Calculator.Describe(2.5)", "double:2.5")]
    [InlineData("Vorn.Lua.Tests.Calculator.Describe('x')", "string:x")]
    [InlineData("Vorn.Lua.Tests.Calculator.Describe(1, 2)", "pair:3")]
    [InlineData("Vorn.Lua.Tests.Calculator.Greet('a')", "hi a;")]
    [InlineData("Vorn.Lua.Tests.Calculator.Greet('a', 2)", "hi a;hi a;")]
    [InlineData("Vorn.Lua.Tests.Calculator.Add(1.5, 2)", 3.5)]
    public void Overloads_are_chosen_by_count_and_type(string expression, object expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Run("result = " + expression));
    }

    /// <summary>
    /// Out parameters are not passed in, they are only returned. Without a separator in the text
    /// the last one is nil, and select('#') counting 3 shows that this nil is a real result and not
    /// a missing one.
    /// </summary>
    [Theory]
    [InlineData("string.format('%s %s %s', Vorn.Lua.Tests.Calculator.TrySplit('a:b'))", "true a b")]
    [InlineData("string.format('%s %s %s', Vorn.Lua.Tests.Calculator.TrySplit('a=b', '='))", "true a b")]
    [InlineData("string.format('%s %s %s', Vorn.Lua.Tests.Calculator.TrySplit('ab'))", "false ab nil")]
    [InlineData("select('#', Vorn.Lua.Tests.Calculator.TrySplit('ab'))", 3L)]
    public void Out_parameters_are_results_after_the_return_value(string expression, object expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Run("result = " + expression));
    }

    /// <summary>
    /// A ref parameter is passed as a normal argument and returned after the result. TryHalve(7,
    /// 1.5) fails and gives back the 1.5 it was handed. The functions called on the spot turn
    /// several statements into one expression that fits after "result = ".
    /// </summary>
    [Theory]
    [InlineData("(function() local ok, half = Vorn.Lua.Tests.Calculator.TryHalve(8, 0) return tostring(ok) .. ' ' .. half end)()", "true 4.0")]
    [InlineData("(function() local ok, half = Vorn.Lua.Tests.Calculator.TryHalve(7, 1.5) return tostring(ok) .. ' ' .. half end)()", "false 1.5")]
    [InlineData("select('#', Vorn.Lua.Tests.Calculator.TryHalve(8, 0))", 2L)]
    [InlineData("(function() local c = Vorn.Lua.Tests.Calculator.New() c.Total = 2 local s, n = c:AddTotalTo(1, 4) return s .. ' ' .. n .. ' ' .. select('#', c:AddTotalTo(0, 0)) end)()", "3.0 5 2")]
    public void Ref_parameters_come_back_as_further_results_after_the_result(string expression, object expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Run("result = " + expression));
    }

    /// <summary>
    /// Numbers in the table become text, so 3 arrives as "3". nil and an empty table stay distinct,
    /// as "(nil)" and "" show. The field n = 9 is ignored: the length comes from the sequence, here
    /// 2. An empty array returns as an empty table, not as nil.
    /// </summary>
    [Theory]
    [InlineData("Vorn.Lua.Tests.Calculator.JoinWords({ 'a', 'b', 3 })", "a|b|3")]
    [InlineData("Vorn.Lua.Tests.Calculator.JoinWords({})", "")]
    [InlineData("Vorn.Lua.Tests.Calculator.JoinWords(nil)", "(nil)")]
    [InlineData("Vorn.Lua.Tests.Calculator.JoinWords({ 'x', 'y', n = 9 })", "x|y")]
    [InlineData("table.concat(Vorn.Lua.Tests.Calculator.ReverseWords({ 'a', 'b', 'c' }), ',')", "c,b,a")]
    [InlineData("#Vorn.Lua.Tests.Calculator.ReverseWords({})", 0L)]
    [InlineData("(function() local t = Vorn.Lua.Tests.Calculator.ReverseWords({ '中文', 'z' }) return t[2] .. #t end)()", "中文2")]
    public void String_arrays_cross_as_sequence_tables(string expression, object expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Run("result = " + expression));
    }

    /// <summary>
    /// Setting a property reports its value as argument #3, because Lua's __newindex receives the
    /// object, the key and then the value. Accumulate(5, 1) is called with a dot, so 5 lands in the
    /// place of self.
    /// </summary>
    [Theory]
    [InlineData("Vorn.Lua.Tests.Calculator.Describe(true)", "No matched override function Describe to call")]
    [InlineData("Vorn.Lua.Tests.Calculator.Describe(1, 2, 3)", "No matched override function Describe to call")]
    [InlineData("Vorn.Lua.Tests.Calculator.Add(1, 'x')", "bad argument #2 'b' to 'Add' (number expected, got string)")]
    [InlineData("Vorn.Lua.Tests.Calculator.Greet('a', 1.5)", "bad argument #2 'times' to 'Greet' (number has no integer representation)")]
    [InlineData("Vorn.Lua.Tests.Calculator.Accumulate(5, 1)", "bad argument #1 'self' to 'Accumulate' (Vorn.Lua.Tests.Calculator expected, got number; call methods with ':')")]
    [InlineData("Vorn.Lua.Tests.Calculator.Explode()", "Explode: InvalidOperationException: the calculator broke")]
    [InlineData("Vorn.Lua.Tests.Calculator.Shared.Label = 'x'", "property 'Label' of Vorn.Lua.Tests.Calculator is read-only")]
    [InlineData("Vorn.Lua.Tests.Calculator.Shared.Nope = 1", "Vorn.Lua.Tests.Calculator has no property 'Nope' to set")]
    [InlineData("Vorn.Lua.Tests.Calculator.Shared.Total = 'x'", "bad argument #3 'value' to 'Total' (number expected, got string)")]
    [InlineData("Vorn.Lua.Tests.Calculator.JoinWords({ 'a', true })", "bad argument #1 'words' to 'JoinWords' (table of strings expected, element 2 is boolean)")]
    [InlineData("Vorn.Lua.Tests.Calculator.JoinWords('a')", "bad argument #1 'words' to 'JoinWords' (table of strings expected, got string)")]
    public void Call_errors_are_Lua_errors_catchable_in_the_script(string statement, string message)
    {
        using var f = new LuaFixture();
        var result = (string)f.Run("local ok, e = pcall(function() " + statement + " end); result = tostring(ok) .. '|' .. tostring(e)")!;
        Assert.StartsWith("false|(host):1: ", result, StringComparison.Ordinal);
        Assert.Contains(message, result, StringComparison.Ordinal);
    }

    [Fact]
    public void Properties_get_set_and_instance_methods()
    {
        using var f = new LuaFixture();
        var result = f.Run("""
            local C = Vorn.Lua.Tests.Calculator
            local c = C.New()
            c.Total = 10
            c:Accumulate(5)
            result = c.Total .. ' ' .. c.Label .. ' ' .. tostring(c.Missing)
            """);
        // Total was set to the integer 10 but reads back as a float, hence "15.0". Reading an
        // unknown member gives nil, while setting one is an error.
        Assert.Equal("15.0 calc nil", result);
    }

    [Fact]
    public void Static_properties_and_enums()
    {
        using var f = new LuaFixture();
        // Created is a static count that other tests raise too, so the script subtracts the value
        // taken here and expects a difference of 2.
        var before = Calculator.Created;
        var result = f.Run("""
            local C = Vorn.Lua.Tests.Calculator
            C.New(); C.New()
            local E = Vorn.Lua.Tests.Color3
            result = (C.Created - __before) .. ' ' .. E.Red .. ' ' .. E.Blue .. ' ' .. C.Next(E.Red) .. ' ' .. C.Next(E.Green)
            """.Replace("__before", before.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        // Enum values reach Lua as plain integers: Red is 1 and Blue is 40. Next(Red) gives 2, and
        // Next(Green) gives 40, so it goes by member and does not just add one.
        Assert.Equal("2 1 40 2 40", result);
    }

    [Fact]
    public void Inherited_members_resolve_through_the_base_class()
    {
        using var f = new LuaFixture();
        // Comparing Dog.Introduce with Animal.Introduce shows that an inherited method is the very
        // same function value, not a second wrapper for the derived class.
        var result = f.Run("""
            local d = Zoo.Dog.Make('rex')
            d.Tricks = 3
            d.Name = 'max'
            result = table.concat({ d:Speak(), d:Introduce(), d:Fetch(), d.Name, tostring(d.Tricks), tostring(Zoo.Dog.Introduce == Zoo.Animal.Introduce) }, ',')
            """);
        Assert.Equal("woof,I am max,max fetches,max,3,true", result);
    }

    [Fact]
    public void Same_object_is_the_same_userdata_and_is_not_kept_alive_after_disposal()
    {
        var weak = CreateAndDispose();
        // One collection may not be enough: objects with finalizers are reclaimed after these have
        // run, so up to five rounds are tried before the test fails.
        for (var i = 0; i < 5 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// The work sits in its own method so that the locals dog and f are gone from the stack before
    /// the caller collects. Inlined in the test, they could keep the object alive.
    /// </summary>
    private static WeakReference CreateAndDispose()
    {
        using var f = new LuaFixture();
        var dog = new Dog { Name = "held" };
        f.State.SetGlobal("a", dog);
        f.State.SetGlobal("b", dog);
        // rawequal skips __eq, so true means that both pushes gave one userdata and not two equal
        // ones.
        Assert.Equal(true, f.Run("result = rawequal(a, b)"));
        Assert.Same(dog, f.State.GetGlobal("a"));
        return new WeakReference(dog);
    }

    [Fact]
    public void Lua_functions_become_delegates_called_from_the_host()
    {
        using var f = new LuaFixture();
        // The delegates are kept in static members of Callbacks. got is a global so that the later
        // chunk can read what the first function gathered.
        f.Run("""
            local C = Vorn.Lua.Tests.Callbacks
            got = {}
            C.SetOnInt(function(n) got[#got + 1] = math.type(n) .. n end)
            C.SetMeasure(function(s) return #s end)
            C.SetScore(function(name, points) return name .. '=' .. points * 2 end)
            """);
        Callbacks.OnInt!(7);
        Callbacks.OnInt!(8);
        Assert.Equal("integer7,integer8", f.Run("result = table.concat(got, ',')"));
        // # counts bytes. The accented letter takes two in UTF-8, so it is replaced by a plain one
        // to make the length 5.
        Assert.Equal(5, Callbacks.Measure!("héllo".Replace("é", "e", StringComparison.Ordinal)));
        Assert.Equal("ann=6", Callbacks.Score!("ann", 3));
        // An adapter can also be made straight from a function value, without passing it through a
        // bound method.
        Assert.Equal("x=2", LuaAdapters.Create<Scorer>((LuaFunction)f.Run("result = function(n, p) return n .. '=' .. p end")!)("x", 2));
    }

    /// <summary>
    /// The ref value starts at 5. A second result replaces it, while a missing one, a nil or an
    /// error leaves it at 5. An error also makes the returned string null.
    /// </summary>
    [Theory]
    [InlineData("return name .. '!', priority + 1", "a!", 6)]
    [InlineData("return name", "a", 5)]
    [InlineData("return nil, 9", null, 9)]
    [InlineData("return name, nil", "a", 5)]
    [InlineData("error('no answer')", null, 5)]
    public void A_ref_value_of_a_callback_comes_back_after_its_result_and_stays_when_not_given(string body, string? result, int priority)
    {
        using var f = new LuaFixture();
        var resolve = LuaAdapters.Create<Resolver>((LuaFunction)f.Run("result = function(name, priority) " + body + " end")!);

        var p = 5;
        Assert.Equal(result, resolve("a", ref p));
        Assert.Equal(priority, p);
    }

    /// <summary>
    /// Out values have no earlier value to keep, so a missing or unconvertible count becomes 0. The
    /// head stays "x" in those rows, as one bad result does not spoil the others.
    /// </summary>
    [Theory]
    [InlineData("return 'x', 3", "x", 3)]
    [InlineData("return 'x'", "x", 0)]
    [InlineData("return 'x', 'three'", "x", 0)]
    public void Out_values_of_a_callback_are_its_results_and_default_when_missing_or_wrong(string body, string? head, int count)
    {
        using var f = new LuaFixture();
        var split = LuaAdapters.Create<Splitter>((LuaFunction)f.Run("result = function(text) " + body + " end")!);

        split("x y z", out var h, out var c);

        Assert.Equal(head, h);
        Assert.Equal(count, c);
    }

    [Fact]
    public void Failing_callback_is_reported_and_returns_the_default()
    {
        using var f = new LuaFixture();
        f.Run("Vorn.Lua.Tests.Callbacks.SetMeasure(function(s) error('no size') end)");
        // The error does not reach the C# caller: the delegate returns 0 and the message waits in
        // PendingErrorMessage.
        Assert.Equal(0, Callbacks.Measure!("abc"));
        Assert.Contains("no size", f.State.PendingErrorMessage, StringComparison.Ordinal);
        // The Lua stack must be as high after a failing call as before it. Otherwise each failure
        // would leave values behind until the stack overflows.
        var top = f.State.Lua.GetTop();
        Callbacks.Measure!("abc");
        Assert.Equal(top, f.State.Lua.GetTop());
    }

    [Fact]
    public void Callback_after_disposal_does_nothing()
    {
        var f = new LuaFixture();
        f.Run("Vorn.Lua.Tests.Callbacks.SetMeasure(function(s) return 1 end)");
        // The delegate outlives its state here. The Lua function would return 1, so the 0 expected
        // below proves that it no longer runs.
        var measure = Callbacks.Measure!;
        f.Server.Dispose();
        Assert.Equal(0, measure("abc"));
        f.Dispose();
    }

    [Fact]
    public void Utf8_text_with_a_zero_byte_round_trips_byte_exact()
    {
        using var f = new LuaFixture();
        // The text mixes one-, two-, three- and four-byte characters with a zero byte: 17 bytes in
        // UTF-8 against 10 chars. A length taken from chars, or a stop at the zero, would show.
        const string text = "héllo\0世界🎮";
        f.State.SetGlobal("s", text);
        Assert.Equal(Encoding.UTF8.GetByteCount(text), (long)f.Run("result = #s")!);
        Assert.Equal(text, f.Run("result = Vorn.Lua.Tests.Calculator.Echo(s)"));
        Assert.Equal((long)Encoding.UTF8.GetByteCount(text), f.Run("result = Vorn.Lua.Tests.Calculator.Utf8Length(s)"));
        // These bytes are not valid UTF-8, so decoding them to a C# string would lose them. They
        // are therefore pushed and read back as buffers.
        byte[] raw = [0xFF, 0x00, 0xC3, 0x28];
        f.State.Lua.PushBuffer(raw);
        f.State.Lua.SetGlobal("raw");
        f.Run("result = Vorn.Lua.Tests.Calculator.Reverse(raw)");
        f.State.Lua.GetGlobal("result");
        Assert.Equal([0x28, 0xC3, 0x00, 0xFF], f.State.Lua.ToBuffer(-1));
        // Removes the value that GetGlobal pushed, which leaves the stack balanced.
        f.State.Lua.Pop(1);
    }

    [Fact]
    public void Engine_classes_and_vectors_work_from_scripts()
    {
        using var f = new LuaFixture();
        // Three frames run first, so FrameCount is 3 in the logged line and DeltaTime is above
        // zero.
        f.Host.Step(3);
        // The child's world position is the parent's (1, 2, 3) plus (1, 0, 0) * 2, which makes (3,
        // 2, 3). The child is looked up with GameObject.Find before it is switched off, while
        // parent.Transform:Find must still reach it afterwards.
        var result = f.Run("""
            local GameObject, Vector3 = Vorn.Engine.GameObject, Vorn.Engine.Vector3
            local parent = GameObject.New('parent')
            local child = GameObject.New('child')
            child.Transform:SetParent(parent.Transform)
            parent.Transform.Position = Vector3.New(1, 2, 3)
            child.Transform.LocalPosition = Vector3.New(1, 0, 0) * 2
            local found = GameObject.Find('child')
            found:SetActive(false)
            local p = found.Transform.Position
            Vorn.Engine.EngineLog.Info('frame ' .. Vorn.Engine.Time.FrameCount)
            result = table.concat({ tostring(rawequal(found, child)), tostring(p), tostring(p == Vector3.New(3, 2, 3)),
              tostring(found.ActiveSelf), found.Transform.Parent.GameObject.Name, parent.Transform:Find('child').Name,
              tostring(Vorn.Engine.LogLevel.Error ~= nil), tostring(Vorn.Engine.Time.DeltaTime > 0) }, ',')
            """);
        Assert.Equal("true,(3, 2, 3),true,false,parent,child,true,true", result);
        Assert.True(f.Host.Log.Contains("frame 3", LogLevel.Info));
        // Vectors are values in scripts: writing a field must raise an error instead of changing a
        // copy unnoticed.
        var message = (string)f.Run("local ok, e = pcall(function() local v = Vorn.Engine.Vector3.One; v.X = 3 end); result = e")!;
        Assert.Contains("is a value and cannot be changed", message, StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_add_the_bound_component_classes_by_name_and_find_them_by_the_same_name()
    {
        using var f = new LuaFixture();
        var result = f.Run("""
            local o = Vorn.Engine.GameObject.New('eye')
            local camera = o:AddComponent('Camera')
            camera.OrthographicSize = 2
            result = tostring(rawequal(camera, o:GetComponent('Camera'))) .. ',' .. camera.GameObject.Name
            """);

        Assert.Equal("true,eye", result);
        // Reading the size from C# shows that the script changed the real component.
        Assert.Equal(2, GameObject.Find("eye")!.GetComponent<Camera>()!.OrthographicSize);
        Assert.True(ComponentTypes.IsRegistered("Camera"));
        Assert.False(ComponentTypes.IsRegistered("Transform"));
        Assert.False(ComponentTypes.IsRegistered("Component"));
    }

    /// <summary>
    /// The three names fail for different reasons: the first does not exist, Transform exists but
    /// is not registered, and the last is a full name where the short "Camera" is expected.
    /// </summary>
    [Theory]
    [InlineData("NoSuchComponent")]
    [InlineData("Transform")]
    [InlineData("Vorn.Engine.Camera")]
    public void Adding_a_component_of_an_unknown_name_is_a_script_error_naming_it(string name)
    {
        using var f = new LuaFixture();
        var message = (string)f.Run("local ok, e = pcall(function() Vorn.Engine.GameObject.New('o'):AddComponent('" + name + "') end); result = tostring(ok) .. ' ' .. tostring(e)")!;

        Assert.StartsWith("false ", message, StringComparison.Ordinal);
        Assert.Contains("No component class named '" + name + "'", message, StringComparison.Ordinal);
    }

    [Fact]
    public void Many_calls_under_garbage_collection_pressure_do_not_crash()
    {
        using var f = new LuaFixture();
        // One call makes 1000 dogs along with temporary vectors and runs 10 full Lua collections.
        // Over 100 rounds that is 100,000 dogs, with .NET collections mixed in every tenth round,
        // so a handle freed too early has many chances to show.
        var fn = (LuaFunction)f.Run("""
            local C, Dog, V = Vorn.Lua.Tests.Calculator, Zoo.Dog, Vorn.Engine.Vector3
            result = function()
              local sum = 0
              for i = 1, 1000 do
                local d = Dog.Make('d' .. i)
                sum = sum + C.Add(i, 1) + #d:Fetch() + (V.New(i, 0, 0) + V.One).X
                if i % 100 == 0 then collectgarbage() end
              end
              return sum
            end
            """)!;
        for (var round = 0; round < 100; round++)
        {
            var r = fn.Invoke();
            Assert.Single(r);
            if (round % 10 == 0)
                GC.Collect();
        }
        // The second collection is needed because Lua frees an object with a finalizer in a cycle
        // after the one that ran it.
        f.Run("collectgarbage(); collectgarbage()");
        // The limit leaves room for handles that stay for good, while a leak of one per dog would
        // exceed it by far.
        Assert.True(f.State.LiveObjectCount < 50, "handles leak: " + f.State.LiveObjectCount);
    }
}
