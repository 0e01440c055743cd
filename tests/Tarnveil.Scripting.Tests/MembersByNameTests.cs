/*
 * Covers binding C# classes to Lua by member name, either from an explicit list passed to Members
 * or through BindByName, which needs no list. Scripts then construct objects, set properties and
 * call overloads, and the C# side checks the returned values. Pet, Tools and ChatLog hold static
 * state that outlives each host, so tests that change it put it back or depend on its starting
 * value.
 */
using Tarnveil.Scripting;

namespace Tarnveil.Scripting.Tests;

public sealed class MembersByNameTests : IDisposable
{
    private readonly ScriptHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ExplicitListsBindMethodsPropertiesFieldsAndConstructors()
    {
        host.Bind<Pet>("Pet").Members("New", "Name", "Legs", "Id", "Speak", "Kind", "MaxLegs", "Created");

        // Speak picks its overload from the argument: none, a number that repeats the name, or a
        // string to say. Calling Pet('Ida') constructs an object just as Pet.New does.
        var results = host.DoString("""
            local p = Pet.New('Rex')
            p.Legs = 3
            p.Name = 'Max'
            Pet.Created = 5
            return p.Name, p.Legs, p.Id, p:Speak(), p:Speak(2), p:Speak('hi'), Pet.MaxLegs, Pet.Created, Pet('Ida'):Kind()
            """);

        Assert.Equal(new object?[] { "Max", 3.0, "pet-Max", "Max speaks", "MaxMax", "Max says hi", 8.0, 5.0, "pet" }, results);
        // Created is static and would keep the value 5 for later tests.
        Pet.Created = 0;
    }

    [Fact]
    public void StaticClassesTakeOptionalArgumentsAndOverloadsByType()
    {
        host.Bind<Pet>("Pet").Members("New");
        host.BindStatic("Tools", typeof(Tools)).Members("Version", "Prefix", "Join", "Clamp", "Count", "Touch");

        // Clamp is called with optional arguments left out, and Count chooses between a string and
        // a Pet by the Lua value's type.
        var results = host.DoString("""
            Tools.Touch()
            Tools.Prefix = '#'
            return Tools.Version, Tools.Prefix, Tools.Join('a', 'b'), Tools.Join('a', 'b', '+'),
              Tools.Clamp(5), Tools.Clamp(-5, -2), Tools.Count('four'), Tools.Count(Pet('x'))
            """);

        Assert.Equal(new object?[] { "1.2", "#", "a-b", "a+b", 1.0, -2.0, 4.0, 4.0 }, results);
        // One Touch call gives 1 only because the counter starts at 0, hence the reset below.
        Assert.Equal(1, Tools.Calls);
        Tools.Prefix = ">";
        Tools.Calls = 0;
    }

    [Fact]
    public void WrongArgumentsToMembersFoundByNameGiveTheUsualMessage()
    {
        host.BindStatic("Tools", typeof(Tools)).Members("Join");

        var results = host.DoString("return pcall(Tools.Join, 'a', {})");

        Assert.Equal(false, results[0]);
        Assert.Contains("bad argument #2 to 'Join' (string expected, got table)", (string)results[1]!);
    }

    [Fact]
    public void UnknownNamesFailAtRegistration()
    {
        // The exception comes from Members itself, so a misspelt name shows up before any script
        // runs.
        var ex = Assert.Throws<ArgumentException>(() => host.BindStatic("Tools", typeof(Tools)).Members("Nope"));

        Assert.Contains("Nope", ex.Message);
    }

    [Fact]
    public void ClassesBoundByNameResolveMembersOnFirstUse()
    {
        host.BindByName(typeof(ChatLog), "ChatLog");

        // Two Add calls leave unread at 2 and the script adds 10, giving 12. An unknown member
        // reads as nil. These exact totals need the shared Instance to be empty at the start.
        var results = host.DoString("""
            local log = ChatLog.Instance
            log:Add('hello')
            log:Add('world', 2)
            log.unread = log.unread + 10
            return log:Count(), log.unread, log.Missing
            """);

        Assert.Equal(new object?[] { 2.0, 12.0, null }, results);
        Assert.Equal(["0:hello", "2:world"], ChatLog.Instance.Lines);
    }
}
