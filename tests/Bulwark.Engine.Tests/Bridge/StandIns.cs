/*
 * Gives the bridge tests classes to call by name, with overloads, fields and properties chosen so
 * that the result shows which member was used. Widget carries most of the cases, and Gadget serves
 * as an argument and a returned object.
 */
namespace Bulwark.Engine.Tests.Bridge;

// Small stand-ins of "the other side", written the way the desktop build writes its own.

public class Widget
{
    public static readonly string Version = "1.2";
    /// <summary>
    /// Filled by the first getInstance and never cleared, so tests share this object and should
    /// leave its fields as they are.
    /// </summary>
    private static Widget? _shared;

    public long uid = 42;
    public string nikename = "nobody";

    public Widget() { }

    public Widget(string name, int count)
    {
        nikename = name;
        Count = count;
    }

    public int Count { get; private set; }
    public string? Note { get; private set; }

    public static string Channel => "desktop";

    public static Widget getInstance() => _shared ??= new Widget();
    public static Widget? getNothing() => null;
    public static void fail() => throw new InvalidOperationException("boom");

    public int add(int a, int b) => a + b;
    /// <summary>
    /// The extra 1000 marks the result as coming from this overload and not from the int one.
    /// </summary>
    public long add(long a, long b) => a + b + 1000;
    public double half(double d) => d / 2;
    public int answer() => 41;
    public string describe(string s) => "string:" + s;
    public string describe(object o) => "object:" + o;
    public string pick(object a, string b) => "first";
    public string pick(string a, object b) => "second";
    public void setCount(int c) => Count = c;
    public void setNote(string? note) => Note = note;
    public string Echo(string s) => s;
    public string take(Gadget g) => g.Tag;
    public bool same(object o) => ReferenceEquals(o, this);
    public Gadget makeGadget(string tag) => new() { Tag = tag };
}

public class Gadget
{
    public string Tag = "";
}

/// <summary>
/// Left out of the tests' registry on purpose, so that its handle must be named after Gadget.
/// </summary>
public sealed class DerivedGadget : Gadget
{
}
