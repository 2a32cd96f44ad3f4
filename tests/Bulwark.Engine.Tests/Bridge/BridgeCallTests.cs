namespace Bulwark.Engine.Tests.Bridge;

public class BridgeCallTests
{
    private const string WidgetClass = "com.example.Widget";
    private const string GadgetClass = "com.example.Gadget";

    /// <summary>
    /// Builds a fresh registry on each call, so a test may replace or remove a registration without
    /// changing what the others find.
    /// </summary>
    private static BridgeRegistry Registry()
    {
        var r = new BridgeRegistry();
        r.Register<Widget>(WidgetClass);
        r.Register<Gadget>(GadgetClass);
        return r;
    }

    /// <summary>
    /// The params array is handed on as the constructor's argument list: NewWidget(r) passes an
    /// empty one and gets the parameterless constructor, NewWidget(r, "ann", 3) passes two values.
    /// </summary>
    private static BridgeObject NewWidget(BridgeRegistry r, params object?[] args) => new BridgeClass(WidgetClass, r).New(args);

    /// <summary>
    /// getInstance keeps its object in a static field, so both calls must reach one Widget. The
    /// test compares the targets, not the handles, and so does not demand that the handles are the
    /// same. A null result must come back as plain null rather than as a handle around nothing.
    /// </summary>
    [Fact]
    public void StaticCallReturnsHandleOfTheSameObject()
    {
        var r = Registry();
        using var cls = new BridgeClass(WidgetClass, r);
        var a = cls.CallStatic<BridgeObject>("getInstance");
        var b = cls.CallStatic<BridgeObject>("getInstance");
        Assert.Equal(WidgetClass, a.ClassName);
        Assert.IsType<Widget>(a.Target);
        Assert.Same(a.Target, b.Target);
        Assert.Null(cls.CallStatic<BridgeObject>("getNothing"));
    }

    /// <summary>
    /// The long overload adds 1000 to its sum, so the result tells which overload ran: 2 and 3 give
    /// 5 from the int one and 1005 from the long one. A mixed pair fits only the long one, because
    /// a long does not narrow to int.
    /// </summary>
    [Theory]
    [InlineData("add", new object[] { 2, 3 }, 5L)]              // int overload, exact
    [InlineData("add", new object[] { 2L, 3L }, 1005L)]         // long overload, exact
    [InlineData("add", new object[] { 2, 3L }, 1005L)]          // int widens to long
    [InlineData("answer", new object[0], 41L)]                  // int result widened to the asked long
    public void OverloadsAreChosenByArgumentTypes(string method, object[] args, long expected)
    {
        var w = NewWidget(Registry());
        Assert.Equal(expected, w.Call<long>(method, args));
    }

    /// <summary>
    /// A string fits both describe(string) and describe(object), and the more specific one must
    /// win. A boxed 5 fits only the object one. The prefix in the result names the overload that
    /// ran.
    /// </summary>
    [Theory]
    [InlineData("hello", "string:hello")]
    [InlineData(5, "object:5")]
    public void TheClosestOverloadWins(object arg, string expected)
    {
        var w = NewWidget(Registry());
        Assert.Equal(expected, w.Call<string>("describe", arg));
    }

    [Fact]
    public void ArgumentsAreConvertedTheWayTheOtherSideWouldTakeThem()
    {
        var r = Registry();
        var w = NewWidget(r);
        Assert.Equal(1.5, w.Call<double>("half", 3));                       // int widened to double
        Assert.Equal("mixed", w.Call<string>("echo", "mixed"));              // .NET-cased stand-in method
        var gadget = new BridgeClass(GadgetClass, r).New();
        ((Gadget)gadget.Target).Tag = "inner";
        Assert.Equal("inner", w.Call<string>("take", gadget));               // a handle passes its object
        // The method compares by reference with its own object, so this is true only if the handle
        // is replaced by its target before the call.
        Assert.True(w.Call<bool>("same", w));
        w.Call("setNote", "x");
        // The cast makes this one argument whose value is null. A bare null would be taken as the
        // params array itself, and the call would have no argument list.
        w.Call("setNote", (object?)null);                                    // null reaches a reference parameter
        Assert.Null(((Widget)w.Target).Note);
        w.Call("setCount", 7);
        // Count has a private setter, so the value can only have come through setCount.
        Assert.Equal(7, w.Get<int>("Count"));
    }

    [Fact]
    public void ConstructingPicksTheConstructorByArguments()
    {
        // Only the constructors () and (string, int) exist. The first leaves the field
        // initializer's "nobody" in place, the second overwrites it, and three ints fit neither,
        // which must be reported as a missing constructor of the named class.
        var r = Registry();
        var named = NewWidget(r, "ann", 3);
        Assert.Equal("ann", named.Get<string>("nikename"));
        Assert.Equal(3, named.Get<int>("count"));                            // property found regardless of case
        Assert.Equal("nobody", NewWidget(r).Get<string>("nikename"));
        var ex = Assert.Throws<BridgeException>(() => NewWidget(r, 1, 2, 3));
        Assert.Contains(WidgetClass, ex.Message);
        Assert.Contains("constructor", ex.Message);
    }

    [Fact]
    public void FieldReadsResolveToPublicFieldsAndProperties()
    {
        var r = Registry();
        using var cls = new BridgeClass(WidgetClass, r);
        // Version is a static field and Channel a static property. One read call covers both, so a
        // caller need not know which kind it asks for.
        Assert.Equal("1.2", cls.GetStatic<string>("Version"));
        Assert.Equal("desktop", cls.GetStatic<string>("Channel"));
        var w = NewWidget(r);
        Assert.Equal(42L, w.Get<long>("uid"));
        // A static member can also be read through an instance handle, which knows its class.
        Assert.Equal("desktop", w.GetStatic<string>("Channel"));
    }

    [Fact]
    public void ReturnedObjectsBecomeHandlesNamedAfterTheirRegisteredClass()
    {
        // makeGadget returns a bare Gadget. Asking for a BridgeObject makes the bridge wrap it,
        // and the handle takes its class name from the registry's entry for that type.
        var r = Registry();
        var w = NewWidget(r);
        var g = w.Call<BridgeObject>("makeGadget", "t1");
        Assert.Equal(GadgetClass, g.ClassName);
        Assert.Equal("t1", g.Get<string>("Tag"));
        // An unregistered subclass is known by its nearest registered base.
        Assert.Equal(GadgetClass, BridgeObject.Wrap(new DerivedGadget(), r).ClassName);
    }

    [Fact]
    public void MissingClassNamesTheClass()
    {
        // The lookup happens in the constructor, so an unknown class fails there and not at the
        // first call.
        var ex = Assert.Throws<BridgeException>(() => new BridgeClass("com.example.Missing", Registry()));
        Assert.Equal("com.example.Missing", ex.ClassName);
        Assert.Contains("com.example.Missing", ex.Message);
    }

    [Theory]
    [InlineData("static", "nope")]
    [InlineData("instance", "nope")]
    [InlineData("instance", "add")]            // the name exists, not with these arguments
    [InlineData("field", "nope")]
    [InlineData("staticField", "uid")]         // an instance field is not a static one
    public void MissingMemberNamesClassAndMember(string kind, string member)
    {
        var r = Registry();
        using var cls = new BridgeClass(WidgetClass, r);
        var w = NewWidget(r);
        // Each arm reaches the lookup by a different entry point, and the last one serves
        // "staticField". For "add", the two strings fit neither the int nor the long overload, so
        // it has to be reported just like a name that does not exist.
        Action call = kind switch
        {
            "static" => () => cls.CallStatic(member, 1),
            "instance" => () => w.Call<int>(member, "a", "b"),
            "field" => () => w.Get<int>(member),
            _ => () => cls.GetStatic<long>(member),
        };
        var ex = Assert.Throws<BridgeException>(call);
        Assert.Equal(WidgetClass, ex.ClassName);
        Assert.Equal(member, ex.Member);
        Assert.Contains(WidgetClass, ex.Message);
        Assert.Contains($"'{member}'", ex.Message);
    }

    [Fact]
    public void WrongResultTypesAndVoidResultsAreErrors()
    {
        // Three separate failures are told apart by message: a string result that cannot become an
        // int, a void method asked for a value, and a tie. In the tie, pick(object, string) is
        // closer on the second argument and pick(string, object) on the first, so neither beats
        // the other.
        var w = NewWidget(Registry());
        Assert.Contains("not Int32", Assert.Throws<BridgeException>(() => w.Call<int>("echo", "x")).Message);
        Assert.Contains("returns nothing", Assert.Throws<BridgeException>(() => w.Call<int>("setCount", 1)).Message);
        Assert.Contains("more than one", Assert.Throws<BridgeException>(() => w.Call<string>("pick", "a", "b")).Message);
    }

    [Fact]
    public void FailureOnTheOtherSideIsNamedAndKeepsItsCause()
    {
        using var cls = new BridgeClass(WidgetClass, Registry());
        var ex = Assert.Throws<BridgeException>(() => cls.CallStatic("fail"));
        // The message is built from class, member and the cause's own message. The inner exception
        // must be the one thrown by the method, not the wrapper that reflection puts around it.
        Assert.Equal($"{WidgetClass}.fail failed: boom", ex.Message);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void ReleasedHandlesRefuseUseButWhatTheyGaveStaysUsable()
    {
        var r = Registry();
        var cls = new BridgeClass(WidgetClass, r);
        var obj = cls.CallStatic<BridgeObject>("getInstance");
        // Releasing the class handle ends only that handle. The object it returned keeps its own
        // target, so uid can still be read until obj is disposed as well.
        cls.Dispose();
        Assert.Throws<BridgeException>(() => cls.CallStatic<BridgeObject>("getInstance"));
        Assert.Equal(42L, obj.Get<long>("uid"));
        obj.Dispose();
        Assert.Throws<BridgeException>(() => obj.Get<long>("uid"));
        Assert.Throws<BridgeException>(() => NewWidget(r).Call<string>("take", obj));
    }

    [Fact]
    public void LatestRegistrationWinsAndUnregisteredClassesAreMissing()
    {
        var r = Registry();
        // A second registration under the same name replaces the first and does not stack on it.
        // After one Unregister the name is therefore missing altogether, and Widget does not come
        // back.
        r.Register<Gadget>(WidgetClass);
        Assert.Equal(typeof(Gadget), new BridgeClass(WidgetClass, r).Type);
        Assert.True(r.Unregister(WidgetClass));
        Assert.Throws<BridgeException>(() => new BridgeClass(WidgetClass, r));
    }
}
