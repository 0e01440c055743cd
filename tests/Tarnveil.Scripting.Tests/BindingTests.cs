/*
 * Checks the bridge between C# and Lua in both directions: bound members, object identity, null,
 * enums, arrays, delegates, destroyed objects and error messages. The constructor binds the Pet,
 * Dog and Mood types to a new ScriptHost, and single tests add further bindings when they need
 * them. Tests then run Lua through DoString or call Lua functions from C#, and compare what comes
 * back, where Lua numbers arrive as doubles. Errors logged along the way collect in a list, which
 * matters for failures inside Lua callbacks because those do not reach the caller as exceptions.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Scripting.Tests;

public sealed class BindingTests : IDisposable
{
    private readonly ScriptHost host = new();
    private readonly List<string> errors = [];

    public BindingTests()
    {
        // Speak is bound three times and the Lua arguments pick the overload: none, a number or a
        // string. Id has no setter, which makes it read-only for scripts.
        host.Bind<Pet>("Pet")
            .Constructor((string name) => new Pet(name))
            .Field("Name", p => p.Name, (p, v) => p.Name = v)
            .Property("Legs", p => p.Legs, (p, v) => p.Legs = v)
            .Property("Friend", p => p.Friend, (p, v) => p.Friend = v)
            .Property("Id", p => p.Id)
            .Method("Speak", p => p.Speak())
            .Method("Speak", (Pet p, int times) => p.Speak(times))
            .Method("Speak", (Pet p, string word) => p.Speak(word))
            .Method("Kind", p => p.Kind())
            .Constant("MaxLegs", Pet.MaxLegs)
            .StaticField("Created", () => Pet.Created, v => Pet.Created = v)
            .Function("Same", (Pet a, Pet b) => ReferenceEquals(a, b))
            .Function("Describe", (Pet? p) => p is null ? "nobody" : p.Name);
        // Only what Dog adds is bound here. Legs, Speak and MaxLegs have to be found through the
        // binding of its base, Pet.
        host.Bind<Dog>("Dog")
            .Constructor((string name) => new Dog(name))
            .Method("Fetch", (Dog d, string thing) => d.Fetch(thing));
        host.BindEnum<Mood>("Mood");
        Log.AddListener(OnLog);
    }

    public void Dispose()
    {
        // Log is static and would otherwise keep calling this instance after its test has ended.
        Log.RemoveListener(OnLog);
        host.Dispose();
    }

    private void OnLog(LogEntry entry)
    {
        if (entry.Level >= LogLevel.Error)
        {
            errors.Add(entry.Message);
        }
    }

    [Fact]
    public void MembersReadWriteAndCallThroughTheBinding()
    {
        // Both ways to construct are used, Pet.New and calling Pet itself. Id is read after the
        // rename and so gives "pet-Max", Created goes from 0 to 2, and an unknown member reads as
        // nil instead of raising an error.
        var results = host.DoString("""
            local p = Pet.New('Rex')
            local q = Pet('Ida')
            p.Legs = 3
            p.Name = 'Max'
            Pet.Created = Pet.Created + 2
            return p.Name, p.Legs, p.Id, q:Speak(), p:Speak(2), p:Speak('hi'), Pet.MaxLegs, Pet.Created, p.Unknown
            """);

        Assert.Equal(new object?[] { "Max", 3.0, "pet-Max", "Ida speaks", "MaxMax", "Max says hi", 8.0, 2.0, null }, results);
        // Created is static, so it is put back to 0 for tests that run later.
        Pet.Created = 0;
    }

    [Fact]
    public void SameObjectGivesTheSameUserdata()
    {
        var pet = new Pet("Rex") { Friend = new Pet("Ida") };
        host.SetGlobal("pet", pet);

        // Each read of pet.Friend crosses from C# anew. Both reads must give one userdata, or
        // rawequal would be false and the table lookup by object would miss.
        var results = host.DoString("""
            local seen = { [pet.Friend] = true }
            return rawequal(pet.Friend, pet.Friend), seen[pet.Friend], Pet.Same(pet, pet), pet ~= pet.Friend
            """);

        Assert.Equal(new object?[] { true, true, true, true }, results);
        Assert.Same(pet, host.GetGlobal("pet"));
    }

    [Fact]
    public void DerivedObjectsSeeBaseMembersAndUnboundTypesUseTheNearestBase()
    {
        // Puppy is not bound, so it is treated as a Dog, its nearest bound base. That gives it
        // Fetch from Dog and Legs from Pet.
        host.SetGlobal("puppy", new Puppy("Bo"));

        var results = host.DoString("local d = Dog('Rex') return d:Fetch('ball'), d:Speak(), d:Kind(), puppy:Fetch('stick'), puppy.Legs, Dog.MaxLegs");

        Assert.Equal(new object?[] { "Rex fetched ball", "Rex speaks", "dog", "Bo fetched stick", 4.0, 8.0 }, results);
    }

    [Fact]
    public void MembersAddedLaterReachObjectsAlreadyInLua()
    {
        host.Bind<Button>("Button").Method("Click", (Button b, int n) => b.Click(n));
        host.SetGlobal("button", new Button());
        host.DoString("button:Click(1)");

        // Binding the same type again extends the existing binding, and the button that Lua
        // already holds must see the new members.
        host.Bind<Button>("Button").Property("HasHandlers", b => b.Handlers is not null).Method("Twice", (Button b) => 2);

        Assert.Equal(new object?[] { false, 2.0 }, host.DoString("return button.HasHandlers, button:Twice()"));
    }

    [Fact]
    public void A_method_bound_later_on_a_derived_class_hides_the_base_one_a_script_already_called()
    {
        // Pet has properties, so its objects look members up by name (no plain method table).
        host.SetGlobal("dog", new Dog("Rex"));
        host.DoString("function speak() return dog:Speak() end");
        Assert.Equal(new object?[] { "Rex speaks" }, host.DoString("return speak()"));
        // The repeat gives a lookup remembered from the first call the chance to be used, which
        // the later binding must then override.
        Assert.Equal(new object?[] { "Rex speaks" }, host.DoString("return speak()"));

        host.Bind<Dog>("Dog").Method("Speak", (Dog d) => "woof");
        Assert.Equal(new object?[] { "woof" }, host.DoString("return speak()"));
    }

    [Fact]
    public void NullAndNilCrossBothWays()
    {
        var pet = new Pet("Rex");
        host.SetGlobal("pet", pet);

        // f is read before any friend is set and g in between, so the results show null, then
        // "Ida". Assigning nil must end up as null in the C# property, and Describe accepts nil
        // because its parameter is nullable.
        var results = host.DoString("local f = pet.Friend pet.Friend = Pet('Ida') local g = pet.Friend.Name pet.Friend = nil return f, g, Pet.Describe(nil), Pet.Describe(pet)");

        Assert.Equal(new object?[] { null, "Ida", "nobody", "Rex" }, results);
        Assert.Null(pet.Friend);
    }

    /// <summary>
    /// Expected values pair the Lua type with its text: Mood.Angry crosses as its number 5, and the
    /// bytes 65 and 66 become the string "AB". For tables the text is just "table", since tostring
    /// would give an address.
    /// </summary>
    public static TheoryData<object, string> ValuesOfEachKind() => new()
    {
        { "text", "string:text" },
        { 3, "number:3" },
        { Mood.Angry, "number:5" },
        { new byte[] { 65, 66 }, "string:AB" },
        { new[] { 1, 2 }, "table:table" },
        { new Dog("Ida"), "userdata:Ida" },
    };

    // An object crossing first must not change how values of other types cross after it.
    [Theory]
    [MemberData(nameof(ValuesOfEachKind))]
    public void ValuesKeepTheirKindAfterAnObjectCrossed(object value, string expected)
    {
        // Keep leaves its finding in the global seen. The and/or chain picks Name for userdata, a
        // fixed word for tables and tostring for the rest.
        host.DoString("function Keep(v) seen = type(v) .. ':' .. (type(v) == 'userdata' and v.Name or type(v) == 'table' and 'table' or tostring(v)) end");
        var keep = host.Function("Keep");

        Assert.True(keep.Call(new Pet("Rex")));
        Assert.Equal("userdata:Rex", host.GetGlobal("seen"));

        Assert.True(keep.Call(value));
        Assert.Equal(expected, host.GetGlobal("seen"));

        // Another object crosses first, so the explicit Call<object?> form is also tested right
        // after a userdata.
        Assert.True(keep.Call(new Pet("Max")));
        Assert.True(keep.Call<object?>(value));
        Assert.Equal(expected, host.GetGlobal("seen"));
    }

    [Fact]
    public void DestroyedEngineObjectsReadAsNil()
    {
        using var engine = new EngineHost(new ManualTimeSource());
        var holder = new Holder { Target = new SceneObject("Box") };
        host.Bind<Holder>("Holder").Property("Target", h => h.Target);
        host.Bind<SceneObject>("SceneObject").Property("name", o => o.Name);
        host.SetGlobal("holder", holder);
        // Lua keeps this userdata beyond the destruction, so the test covers an old reference as
        // well as a new read of holder.Target.
        host.DoString("kept = holder.Target");

        EngineObject.DestroyImmediate(holder.Target);

        host.Bind<SceneObject>("SceneObject").Method("SetActive", (SceneObject o, bool on) => o.SetActive(on));

        // In plain Lua a userdata never equals nil, so these comparisons, checked in both orders,
        // depend on how the host treats destroyed objects. Reading a member must still raise an
        // error that names the type.
        var results = host.DoString("return holder.Target, kept == nil, nil == kept, pcall(function() return kept.name end)");
        // The first three values come from the expressions. pcall adds false as the fourth and its
        // message as the fifth.
        Assert.Equal(new object?[] { null, true, true, false }, results[..4]);
        Assert.Contains("attempt to read 'name' of a destroyed SceneObject", (string)results[4]!);

        var call = host.DoString("return pcall(function() kept:SetActive(true) end)");
        Assert.Contains("calling 'SetActive' on bad self (SceneObject expected, got destroyed SceneObject)", (string)call[1]!);

        // Also right after a live object of the same type crossed.
        host.DoString("function Keep(v) seen = type(v) end");
        Assert.True(host.Function("Keep").Call(new SceneObject("Live")));
        Assert.Equal("userdata", host.GetGlobal("seen"));
        // The C# property still refers to the destroyed object, yet passing it must give nil even
        // though a live one of that type has just crossed.
        Assert.True(host.Function("Keep").Call(holder.Target));
        Assert.Equal("nil", host.GetGlobal("seen"));
    }

    /// <summary>
    /// Arguments are counted without self, so Fetch({}) called with a colon reports #1, and a wrong
    /// self has its own message. Fetch on a Pet reads as nil, so there the error is about calling
    /// it.
    /// </summary>
    [Theory]
    [InlineData("Pet.Describe(5)", "bad argument #1 to 'Describe' (Pet expected, got number)")]
    [InlineData("Pet.Same(Pet('a'), 'x')", "bad argument #2 to 'Same' (Pet expected, got string)")]
    [InlineData("Vector3.Distance(Vector3.one)", "bad argument #2 to 'Distance' (Vector3 expected, got no value)")]
    [InlineData("Dog('a'):Fetch({})", "bad argument #1 to 'Fetch' (string expected, got table)")]
    [InlineData("Pet('a'):Fetch('x')", "attempt to call")]
    [InlineData("Dog.Fetch(Pet('a'), 'x')", "calling 'Fetch' on bad self (Dog expected, got Pet)")]
    [InlineData("Pet('a'):Speak(true)", "no overload of 'Speak' takes (Pet, boolean)")]
    [InlineData("Pet('a').Legs = 'many'", "bad value for 'Legs' of Pet (number expected, got string)")]
    [InlineData("Pet('a').Id = 'x'", "cannot set 'Id' on Pet (it is read-only)")]
    [InlineData("Pet('a').Wings = 2", "cannot set 'Wings' on Pet (no such field or property)")]
    [InlineData("Pet.MaxLegs2 = 1", "cannot set 'MaxLegs2' on Pet")]
    public void WrongUseIsACatchableLuaErrorWithAClearMessage(string code, string message)
    {
        // pcall turns the error into false plus a message. Contains is used so that text around
        // the expected part, such as a source position, does not matter.
        var results = host.DoString("return pcall(function() " + code + " end)");

        Assert.Equal(false, results[0]);
        Assert.Contains(message, (string)results[1]!);
    }

    [Fact]
    public void LuaFunctionsBecomeDelegatesThatCanBeReleased()
    {
        var button = new Button();
        host.Bind<Button>("Button")
            .Method("OnClick", (Button b, Action<int> handler) => b.Clicked += handler)
            .Method("Remove", (Button b, Action<int> handler) => b.Clicked -= handler)
            .Method("Compute", (Button b, Func<int, int> f) => f(20));
        host.SetGlobal("button", button);

        // The handler and Sum share the local sum, so the clicks 5 and 6 add up to 11. Compute
        // passes 20 to the Lua function and gets 40 back.
        var results = host.DoString("""
            local sum = 0
            local function handler(n) sum = sum + n end
            button:OnClick(handler)
            local doubled = button:Compute(function(n) return n * 2 end)
            function Sum() return sum end
            function Detach() button:Remove(handler) end
            return doubled
            """);
        button.Click(5);
        button.Click(6);

        Assert.Equal(40.0, results[0]);
        Assert.Equal(new object?[] { 11.0 }, host.CallFunction("Sum"));

        // Removal works only if the same Lua function converts to an equal delegate a second time.
        // Otherwise -= would find no match and Handlers would not be null.
        host.Call("Detach");
        Assert.Null(button.Handlers);

        host.DoString("button:OnClick(function() error('handler broke') end)");
        // The Lua error must not escape from Click. It is written to the log, where OnLog picks it
        // up.
        button.Click(1);
        Assert.Contains(errors, e => e.Contains("handler broke"));

        // The released delegate is still subscribed, so the next click does invoke it, but it must
        // neither run the Lua handler nor log an error.
        ScriptCallback.Release(button.Handlers);
        errors.Clear();
        button.Click(1);
        Assert.Empty(errors);
    }

    [Fact]
    public void ByteArraysAreByteStringsAndArraysAreTables()
    {
        host.BindStatic("Bytes")
            .Function("Make", () => new byte[] { 0, 255, 65 })
            .Function("Length", (byte[] b) => b.Length)
            .Function("Sum", (int[] values) => values.Sum())
            .Function("Names", () => new[] { "a", "b" });

        // Lua indexes from 1, so b:byte(2) is 255 and Names()[2] is "b". Length gives 4 because a
        // zero byte does not end a Lua string.
        var results = host.DoString("local b = Bytes.Make() return #b, b:byte(2), Bytes.Length('\\0\\1\\2\\3'), Bytes.Sum({1, 2, 3}), #Bytes.Names(), Bytes.Names()[2]");

        Assert.Equal(new object?[] { 3.0, 255.0, 4.0, 6.0, 2.0, "b" }, results);
    }

    [Fact]
    public void OptionalValuesTakeNilOrTheValue()
    {
        // Vector3.up has Y = 1, hence "1/3". A string is neither nil nor a Vector3, so it raises
        // an error and does not count as a missing value.
        host.BindStatic("Opt").Function("Describe", (System.Numerics.Vector3? up, int? count) => $"{up?.Y.ToString() ?? "none"}/{count?.ToString() ?? "none"}");

        var results = host.DoString("return Opt.Describe(nil, nil), Opt.Describe(Vector3.up, 3), pcall(Opt.Describe, 'x')");

        Assert.Equal(new object?[] { "none/none", "1/3", false }, results[..3]);
        Assert.Contains("bad argument #1 to 'Describe' (Vector3 expected, got string)", (string)results[3]!);
    }

    [Fact]
    public void EnumsAreNumberTablesAndConvertBack()
    {
        host.BindStatic("Moods").Function("Name", (Mood m) => m.ToString()).Function("Angry", () => Mood.Angry);

        // Name converts a Lua number back to the enum, while Angry goes the other way and must
        // equal the 5 stored in the Mood table.
        var results = host.DoString("return Mood.Calm, Mood.Angry, Moods.Name(Mood.Happy), Moods.Angry() == Mood.Angry");

        Assert.Equal(new object?[] { 0.0, 5.0, "Happy", true }, results);
    }

    [Fact]
    public void CSharpCallsLuaWithObjectsAndValues()
    {
        host.DoString("function Inspect(p, v, list) return p.Name .. ':' .. v.y .. ':' .. #list end");

        // The text joins Name, the vector's y (2) and the list length (2), so an object, a struct
        // and an array each cross in one call.
        var results = host.CallFunction("Inspect", new Pet("Rex"), new System.Numerics.Vector3(1, 2, 3), new[] { 1, 2 });

        Assert.Equal(new object?[] { "Rex:2:2" }, results);
    }

    /// <summary>An event source standing in for UI widgets.</summary>
    public sealed class Button
    {
        public event Action<int>? Clicked;

        /// <summary>
        /// Is null when nothing is subscribed, which lets the tests see whether a handler was
        /// really removed.
        /// </summary>
        public Action<int>? Handlers => Clicked;

        public void Click(int n) => Clicked?.Invoke(n);
    }

    public sealed class Holder
    {
        public SceneObject? Target { get; set; }
    }

    private sealed class Packet : IKeepsScriptBox
    {
        public object? ScriptBox { get; set; }

        public int Size { get; init; }
    }

    [Fact]
    public void An_object_keeping_its_own_script_box_keeps_its_identity_in_each_host()
    {
        using var other = new ScriptHost();
        var packet = new Packet { Size = 7 };
        // The packet has a single ScriptBox slot but visits two hosts and then the first again, so
        // a box kept for one host must not be used in another. The third object has the same Size,
        // which shows that identity is compared and not content.
        foreach (var h in new[] { host, other, host })
        {
            h.Bind<Packet>("Packet").Property("Size", p => p.Size);
            h.SetGlobal("a", packet);
            h.SetGlobal("b", packet);
            h.SetGlobal("c", new Packet { Size = 7 });
            Assert.Equal([true, 7.0, false], h.DoString("return rawequal(a, b), a.Size, rawequal(a, c)"));
        }
    }
}
