/*
 * Describes five number types to the script side as LuaClass objects, whose callbacks read their
 * arguments from the Lua stack, starting at slot 1. WithOperators gives all five the same
 * metamethods, so it does not matter which operand's metatable Lua picks. Addition, subtraction,
 * multiplication and the comparisons first try Scalars and Longs; what those refuse goes to
 * Binary, Equal or Compare, which read boxed operands through Operand and choose by the pair of
 * types. Binary, Negate and Compare raise a ScriptArgumentException for a pair or value they have
 * no case for, worded by Describe.
 */
using KeraLua;
using yvLockstep;

namespace Client.Core.Script.Binding;

/// <summary>
/// The game's number types for scripts: constructors and constants in the class tables, fields and methods on the
/// values, and the operators of the C# types (wrapping arithmetic, a zero divisor gives 0). An operator between
/// types that C# does not combine is a script error.
/// </summary>
internal static class LuaNumberClasses
{
    /// <summary>
    /// Being an iterator, this builds nothing until it is enumerated, and a second enumeration
    /// builds new LuaClass objects.
    /// </summary>
    public static IEnumerable<LuaClass> All()
    {
        yield return FScalarClass();
        yield return FVector2Class();
        yield return FVector3Class();
        yield return LuaLongClass();
        yield return FractionClass();
    }

    /// <summary>
    /// New has two forms: with slot 2 absent or nil it makes a scalar from one integer, otherwise
    /// slot 2 is cast to uint and passed as the second constructor argument. In a getter, i is the
    /// stack index of the value being read, while statics and methods use fixed slots.
    /// </summary>
    private static LuaClass FScalarClass() =>
        WithOperators(new LuaClass(LuaValueTypes.FScalarName, typeof(FScalar)))
            .Static("New", (env, lua) => env.Return(lua, lua.IsNoneOrNil(2)
                ? new FScalar(env.Int(lua, 1))
                : new FScalar(env.Int(lua, 1), (uint)env.Int(lua, 2))))
            .Static("FromRaw", (env, lua) => env.ReturnValue(lua, FScalar.FromRaw(env.Int(lua, 1))))
            .Static("FromDouble", (env, lua) => env.Return(lua, FScalar.FromDouble(env.Number(lua, 1))))
            .Static("Abs", (env, lua) => env.ReturnValue(lua, FScalar.Abs(env.Value<FScalar>(lua, 1))))
            .Static("Min", (env, lua) => env.ReturnValue(lua, Min(env.Value<FScalar>(lua, 1), env.Value<FScalar>(lua, 2))))
            .Static("Max", (env, lua) => env.ReturnValue(lua, Max(env.Value<FScalar>(lua, 1), env.Value<FScalar>(lua, 2))))
            .Constant("zero", () => FScalar.zero)
            .Constant("one", () => FScalar.one)
            .Constant("half", () => FScalar.half)
            .Getter("rawValue", (env, lua, i) => env.Value<FScalar>(lua, i).rawValue)
            .Getter("whole", (env, lua, i) => env.Value<FScalar>(lua, i).whole)
            .Getter("fraction", (env, lua, i) => (long)env.Value<FScalar>(lua, i).fraction)
            .Method("ToDouble", (env, lua) => env.Return(lua, env.Value<FScalar>(lua, 1).ToDouble()));

    /// <summary>
    /// Components go in and come out as FScalar, so a script can pass v.x straight to scalar
    /// operators. Only getters are registered, so a changed vector is made through New or an
    /// operator.
    /// </summary>
    private static LuaClass FVector2Class() =>
        WithOperators(new LuaClass(LuaValueTypes.FVector2Name, typeof(FVector2)))
            .Static("New", (env, lua) => env.Return(lua, new FVector2(env.Value<FScalar>(lua, 1), env.Value<FScalar>(lua, 2))))
            .Static("Dot", (env, lua) => env.Return(lua, FVector2.Dot(env.Value<FVector2>(lua, 1), env.Value<FVector2>(lua, 2))))
            .Constant("zero", () => FVector2.zero)
            .Constant("one", () => FVector2.one)
            .Getter("x", (env, lua, i) => env.Value<FVector2>(lua, i).x)
            .Getter("y", (env, lua, i) => env.Value<FVector2>(lua, i).y)
            .Getter("sqrMagnitude", (env, lua, i) => env.Value<FVector2>(lua, i).sqrMagnitude)
            .Getter("magnitude", (env, lua, i) => env.Value<FVector2>(lua, i).magnitude)
            .Getter("normalized", (env, lua, i) => env.Value<FVector2>(lua, i).normalized);

    /// <summary>
    /// Offers less than FVector2: there is no Dot, "one", magnitude or normalized here, so a script
    /// has to work from the components and sqrMagnitude.
    /// </summary>
    private static LuaClass FVector3Class() =>
        WithOperators(new LuaClass(LuaValueTypes.FVector3Name, typeof(FVector3)))
            .Static("New", (env, lua) => env.Return(lua, new FVector3(env.Value<FScalar>(lua, 1), env.Value<FScalar>(lua, 2), env.Value<FScalar>(lua, 3))))
            .Constant("zero", () => FVector3.zero)
            .Getter("x", (env, lua, i) => env.Value<FVector3>(lua, i).x)
            .Getter("y", (env, lua, i) => env.Value<FVector3>(lua, i).y)
            .Getter("z", (env, lua, i) => env.Value<FVector3>(lua, i).z)
            .Getter("sqrMagnitude", (env, lua, i) => env.Value<FVector3>(lua, i).sqrMagnitude);

    /// <summary>
    /// New reads an integer and FromString a text. Value hands the number back as a plain Lua
    /// integer, which then follows Lua's own arithmetic and equality.
    /// </summary>
    private static LuaClass LuaLongClass() =>
        WithOperators(new LuaClass(LuaValueTypes.LuaLongName, typeof(LuaLong)))
            .Static("New", (env, lua) => env.Return(lua, new LuaLong(env.Long(lua, 1))))
            .Static("FromString", (env, lua) => env.Return(lua, LuaLong.FromString(env.String(lua, 1))))
            .Constant("Zero", () => LuaLong.Zero)
            .Getter("Value", (env, lua, i) => env.Value<LuaLong>(lua, i).Value);

    /// <summary>
    /// New takes the number in the same units as Value, as Negate also relies on. Division and
    /// remainder are registered through WithOperators, but Binary has no case for them with a
    /// Fraction, so they end in its script error.
    /// </summary>
    private static LuaClass FractionClass() =>
        WithOperators(new LuaClass(LuaValueTypes.FractionName, typeof(Fraction)))
            .Static("New", (env, lua) => env.Return(lua, new Fraction(env.Long(lua, 1))))
            .Constant("Denominator", () => Fraction.Denominator)
            .Getter("Value", (env, lua, i) => env.Value<Fraction>(lua, i).Value);

    // Two scalars or two long numbers, the pairs scripts meet most, are answered without boxing; every other pair
    // goes through the general tables below, which give the same answers for these two.
    private static LuaClass WithOperators(LuaClass c) => c
        .Meta("__add", (env, lua) => Scalars(lua, out var x, out var y) ? env.Return(lua, x + y) : Longs(lua, out var a, out var b) ? env.Return(lua, a + b) : env.Return(lua, Binary("+", lua, 1, 2)))
        .Meta("__sub", (env, lua) => Scalars(lua, out var x, out var y) ? env.Return(lua, x - y) : Longs(lua, out var a, out var b) ? env.Return(lua, a - b) : env.Return(lua, Binary("-", lua, 1, 2)))
        .Meta("__mul", (env, lua) => Scalars(lua, out var x, out var y) ? env.Return(lua, x * y) : Longs(lua, out var a, out var b) ? env.Return(lua, a * b) : env.Return(lua, Binary("*", lua, 1, 2)))
        .Meta("__div", (env, lua) => env.Return(lua, Binary("/", lua, 1, 2)))
        .Meta("__mod", (env, lua) => env.Return(lua, Binary("%", lua, 1, 2)))
        .Meta("__unm", (env, lua) => env.Return(lua, Negate(lua, 1)))
        .Meta("__eq", (env, lua) => Scalars(lua, out var x, out var y) ? env.Return(lua, x == y) : Longs(lua, out var a, out var b) ? env.Return(lua, a == b) : env.Return(lua, Equal(lua, 1, 2)))
        .Meta("__lt", (env, lua) => Scalars(lua, out var x, out var y) ? env.Return(lua, x.rawValue < y.rawValue) : Longs(lua, out var a, out var b) ? env.Return(lua, a.Value < b.Value) : env.Return(lua, Compare(lua, 1, 2) < 0))
        .Meta("__le", (env, lua) => Scalars(lua, out var x, out var y) ? env.Return(lua, x.rawValue <= y.rawValue) : Longs(lua, out var a, out var b) ? env.Return(lua, a.Value <= b.Value) : env.Return(lua, Compare(lua, 1, 2) <= 0))
        .Meta("__tostring", (env, lua) => env.Return(lua, Operand(lua, 1)?.ToString() ?? string.Empty));

    /// <summary>
    /// The single &amp; is needed: both out parameters must be assigned on every path, and
    /// &amp;&amp; would skip the second read when the first fails.
    /// </summary>
    private static bool Scalars(Lua lua, out FScalar x, out FScalar y) => LuaValueTypes.TryGet(lua, 1, out x) & LuaValueTypes.TryGet(lua, 2, out y);

    /// <summary>
    /// Both operands must be LuaLong. LuaLong + 1 fails here and is answered by Binary, which
    /// accepts a Lua integer on either side.
    /// </summary>
    private static bool Longs(Lua lua, out LuaLong x, out LuaLong y) => LuaValueTypes.TryGet(lua, 1, out x) & LuaValueTypes.TryGet(lua, 2, out y);

    private static FScalar Min(FScalar a, FScalar b) => a < b ? a : b;

    private static FScalar Max(FScalar a, FScalar b) => a > b ? a : b;

    /// <summary>A number-type value or a Lua integer (as long); a float or anything else gives null.</summary>
    private static object? Operand(Lua lua, int index) =>
        lua.IsInteger(index) ? lua.ToInteger(index) : LuaValueTypes.TryGetAny(lua, index, out var value) ? value : null;

    /// <summary>
    /// Cases depend on operand order as well as type: FVector3 * 2 has one, 2 * FVector3 has none.
    /// A Lua integer is cast to int before it meets a scalar or vector, so with C#'s default
    /// unchecked casts 4294967298 acts as 2, whereas beside a LuaLong it keeps all 64 bits. To
    /// support a new pair, add a case here for each order.
    /// </summary>
    private static object Binary(string op, Lua lua, int left, int right)
    {
        var a = Operand(lua, left);
        var b = Operand(lua, right);
        // Null can stand for "no such pair" because every real result is a boxed struct.
        object? result = (op, a, b) switch
        {
            ("+", FScalar x, FScalar y) => x + y,
            ("-", FScalar x, FScalar y) => x - y,
            ("*", FScalar x, FScalar y) => x * y,
            ("/", FScalar x, FScalar y) => x / y,
            ("%", FScalar x, FScalar y) => x % y,
            ("*", FScalar x, long n) => x * (int)n,
            ("*", long n, FScalar x) => (int)n * x,
            ("/", FScalar x, long n) => x / (int)n,
            ("/", long n, FScalar x) => (int)n / x,

            ("+", FVector2 v, FVector2 w) => v + w,
            ("-", FVector2 v, FVector2 w) => v - w,
            ("*", FVector2 v, FVector2 w) => v * w,
            ("/", FVector2 v, FVector2 w) => v / w,
            ("*", FVector2 v, FScalar s) => v * s,
            ("*", FScalar s, FVector2 v) => s * v,
            ("*", FVector2 v, long n) => v * (int)n,
            ("*", long n, FVector2 v) => (int)n * v,
            ("/", FVector2 v, FScalar s) => v / s,
            ("/", FVector2 v, long n) => v / (int)n,
            ("/", FScalar s, FVector2 v) => s / v,
            ("/", long n, FVector2 v) => (int)n / v,

            ("+", FVector3 v, FVector3 w) => v + w,
            ("-", FVector3 v, FVector3 w) => v - w,
            ("*", FVector3 v, FScalar s) => v * s,
            ("*", FScalar s, FVector3 v) => s * v,
            ("*", FVector3 v, long n) => v * (int)n,
            ("/", FVector3 v, FScalar s) => v / s,

            ("+", LuaLong x, LuaLong y) => x + y,
            ("-", LuaLong x, LuaLong y) => x - y,
            ("*", LuaLong x, LuaLong y) => x * y,
            ("/", LuaLong x, LuaLong y) => x / y,
            ("%", LuaLong x, LuaLong y) => x % y,
            ("+", LuaLong x, long y) => x + y,
            ("-", LuaLong x, long y) => x - y,
            ("*", LuaLong x, long y) => x * y,
            ("/", LuaLong x, long y) => x / y,
            ("%", LuaLong x, long y) => x % y,
            ("+", long x, LuaLong y) => (LuaLong)x + y,
            ("-", long x, LuaLong y) => (LuaLong)x - y,
            ("*", long x, LuaLong y) => (LuaLong)x * y,
            ("/", long x, LuaLong y) => (LuaLong)x / y,
            ("%", long x, LuaLong y) => (LuaLong)x % y,
            ("*", LuaLong x, Fraction f) => x * f,
            ("*", Fraction f, LuaLong x) => f * x,

            ("+", Fraction f, Fraction g) => f + g,
            ("-", Fraction f, Fraction g) => f - g,
            ("*", Fraction f, Fraction g) => f * g,
            _ => null,
        };

        // For a scalar plus the string "abc", Operand gives null for the string, no case matches,
        // and the message reads: attempt to perform arithmetic '+' on FScalar and string.
        return result ?? throw new ScriptArgumentException(
            $"attempt to perform arithmetic '{op}' on {Describe(lua, left, a)} and {Describe(lua, right, b)}");
    }

    /// <summary>
    /// Lua passes the operand of a unary minus twice, so reading slot 1 is enough. The unchecked
    /// negation wraps: the smallest long stays as it is instead of throwing.
    /// </summary>
    private static object Negate(Lua lua, int index) => Operand(lua, index) switch
    {
        FScalar x => -x,
        FVector2 v => -v,
        FVector3 v => new FVector3(-v.x, -v.y, -v.z),
        LuaLong x => new LuaLong(unchecked(-x.Value)),
        Fraction f => new Fraction(unchecked(-f.Value)),
        _ => throw new ScriptArgumentException($"attempt to negate {Describe(lua, index, null)}"),
    };

    /// <summary>
    /// Values of different types are unequal, not an error. Lua calls __eq only for two tables or
    /// two full userdata, so a LuaLong of 5 == 5 is false without coming here, although &lt;= and
    /// &gt;= both hold through Compare.
    /// </summary>
    private static bool Equal(Lua lua, int left, int right) => (Operand(lua, left), Operand(lua, right)) switch
    {
        (FScalar x, FScalar y) => x == y,
        (FVector2 v, FVector2 w) => v == w,
        (FVector3 v, FVector3 w) => v == w,
        (LuaLong x, LuaLong y) => x == y,
        (Fraction f, Fraction g) => f.Value == g.Value,
        _ => false,
    };

    /// <summary>
    /// Returns a negative, zero or positive number; __lt tests it for &lt; 0 and __le for &lt;= 0.
    /// Lua turns a &gt; b into b &lt; a, so no further metamethods are needed. CompareTo is used
    /// because a subtraction could overflow and flip the sign. Vectors have no order and raise the
    /// error.
    /// </summary>
    private static int Compare(Lua lua, int left, int right)
    {
        var a = Operand(lua, left);
        var b = Operand(lua, right);
        return (a, b) switch
        {
            (FScalar x, FScalar y) => x.rawValue.CompareTo(y.rawValue),
            (LuaLong x, LuaLong y) => x.Value.CompareTo(y.Value),
            (LuaLong x, long y) => x.Value.CompareTo(y),
            (long x, LuaLong y) => x.CompareTo(y.Value),
            (Fraction f, Fraction g) => f.Value.CompareTo(g.Value),
            _ => throw new ScriptArgumentException(
                $"attempt to compare {Describe(lua, left, a)} with {Describe(lua, right, b)}"),
        };
    }

    /// <summary>
    /// Takes the operand already read, where null means neither an integer nor a number type, and
    /// then asks Lua for the type name. So 2 is called "integer" but 1.5 is called "number", which
    /// shows why a float was refused.
    /// </summary>
    private static string Describe(Lua lua, int index, object? operand) =>
        operand switch
        {
            long => "integer",
            null => lua.TypeName(lua.Type(index)),
            _ => operand.GetType().Name,
        };
}
