/*
 * Checks that registering a class does not bind it, and that binding happens when a script names
 * the class or an object of it reaches Lua. IsBound is read before and after each trigger, so the
 * order of statements matters: one script that names a class changes the answer for the rest of
 * that test. Each test starts unbound because its instance has its own LuaHost.
 */
using Platform.Lua;
using Platform.Tests.Lua.Fixtures;

namespace Platform.Tests.Lua;

public sealed class LazyBindingTests : IDisposable
{
    private const string F = "CS.Platform.Tests.Lua.Fixtures.";
    private readonly LuaHost _lua = new();

    public LazyBindingTests()
    {
        _lua.RegisterClass(typeof(Counter));
        _lua.RegisterClass(typeof(Mood));
        _lua.RegisterClass(typeof(Shelf));
        _lua.RegisterClass(typeof(Shelf.Book));
    }

    public void Dispose() => _lua.Dispose();

    private object?[] Run(string code) => _lua.DoString(code, "Lazy");

    [Fact]
    public void A_class_is_bound_when_a_script_first_names_it_and_only_then()
    {
        Assert.False(_lua.IsBound(typeof(Counter)));
        Assert.False(_lua.IsBound(typeof(Mood)));
        // Naming Mood must bind Mood alone; Counter lives in the same namespace and has to stay
        // unbound.
        Assert.Equal(new object?[] { 5L }, Run($"return {F}Mood.Angry"));
        Assert.True(_lua.IsBound(typeof(Mood)));
        Assert.False(_lua.IsBound(typeof(Counter)));

        // Namespaces exist for registered classes only; unknown names stay nil and do not bind anything.
        Assert.Equal(
            new object?[] { "namespace: Platform.Tests.Lua", null, null, null },
            Run($"return tostring(CS.Platform.Tests.Lua), {F}Nope, CS.Nope, CS.Platform.Tests.Lua.Nope"));
        // A wrong name in a namespace gives nil, but a wrong name on a class is an error, because
        // by then the members are known.
        var e = Assert.Throws<LuaScriptException>(() => Run($"return {F}Counter.Nope"));
        Assert.Contains("'Nope' is not a static member of Platform.Tests.Lua.Fixtures.Counter", e.Message, StringComparison.Ordinal);
        Assert.Equal(new object?[] { 7L, "hello" }, Run($"local c = {F}Counter(7) return c.Value, {F}Counter.Greeting"));
    }

    [Fact]
    public void An_object_reaching_Lua_first_binds_its_class_and_the_outer_class()
    {
        // Handing over the object is enough to bind its class; no script has run yet when the
        // asserts read IsBound.
        _lua.SetGlobal("book", new Shelf.Book());
        Assert.True(_lua.IsBound(typeof(Shelf.Book)));

        // The outer class is bound first, so its name is the class (statics reachable), not a bare namespace.
        Assert.True(_lua.IsBound(typeof(Shelf)));
        Assert.Equal(
            new object?[] { "Moby", 3L, 1L, "Platform.Tests.Lua.Fixtures.Shelf.Book" },
            Run($"return book.Title, {F}Shelf.Size, {F}Shelf.Book.Count, tostring(book)"));
    }

    [Fact]
    public void An_object_of_an_unlisted_subclass_gets_its_registered_base_class_members()
    {
        // Doubler is not registered, so the object is treated as a Counter: Add(4) on a new one
        // gives 4, and tostring names the base class.
        _lua.SetGlobal("d", new Doubler());
        Assert.True(_lua.IsBound(typeof(Counter)));
        Assert.Equal(new object?[] { 4L, "Platform.Tests.Lua.Fixtures.Counter" }, Run("d:Add(4) return d.Value, tostring(d)"));
        // Accepting the object does not make its own class reachable by name.
        Assert.Equal(new object?[] { null }, Run($"return {F}Doubler"));
    }

    [Fact]
    public void Describing_and_listing_need_no_binding()
    {
        Assert.Contains(typeof(Counter), _lua.RegisteredClasses);
        // The description has to come from registration alone, as the next assert finds Counter
        // still unbound. A class that was not registered is refused, even one with a registered
        // base.
        Assert.Contains(_lua.DescribeClass(typeof(Counter)), m => m is { Kind: "method", Name: "Add" });
        Assert.False(_lua.IsBound(typeof(Counter)));
        Assert.Throws<ArgumentException>(() => _lua.DescribeClass(typeof(Doubler)));
    }
}
