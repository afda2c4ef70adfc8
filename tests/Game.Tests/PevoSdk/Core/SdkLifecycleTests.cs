/*
 * Checks that the SDK's static state can be brought back to its start values, so that one run or
 * test does not affect the next. SdkStaticState finds the fields by reflection and reads them as
 * text, SdkStateGuardAttribute keeps the reading taken at the start, and SdkLifecycle.ResetAll
 * does the resetting. The tests cover the declaration of the resets, their effect, the reset when
 * the core's world ends, and the guard itself. The helpers at the end make values that differ from
 * what a field holds. This state is shared by the whole process, so each test has to leave it as
 * it began.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Core;
using PevoSdk;

namespace Game.Tests.PevoSdk.Core;

public sealed class SdkLifecycleTests
{
    private static IEnumerable<FieldInfo> StateFields(Type type) => SdkStaticState.Fields(type).Where(SdkStaticState.IsState);

    /// <summary>
    /// Collects the offenders first and fails once, so that a single run names each class that
    /// lacks its reset together with the fields concerned.
    /// </summary>
    [Fact]
    public void Every_sdk_class_with_static_state_declares_its_reset()
    {
        var missing = new List<string>();
        foreach (var type in SdkStaticState.Types)
        {
            var fields = StateFields(type).ToList();
            if (fields.Count == 0) continue;
            // DeclaredOnly keeps a reset inherited from a base class from counting; the class that
            // owns the fields must declare its own.
            var reset = type.GetMethod("ResetState", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            // IsAssembly is reflection's word for internal, so a private or protected reset does
            // not pass.
            var marked = reset is { IsAssembly: true } && reset.ReturnType == typeof(void) && reset.IsDefined(typeof(SdkStateResetAttribute));
            if (!marked) missing.Add($"{type.FullName} ({string.Join(", ", fields.Select(f => f.Name))})");
        }
        Assert.True(missing.Count == 0,
            "these SDK classes keep static state but declare no [SdkStateReset] internal static void ResetState():\n  " + string.Join("\n  ", missing));
        // Compares order as well as content: Types is sorted by full name in ordinal order, so
        // StatefulTypes has to list its classes the same way. Listed classes without state fields
        // are filtered out and do no harm.
        Assert.Equal(
            SdkStaticState.Types.Where(t => StateFields(t).Any()).Select(t => t.FullName),
            SdkLifecycle.StatefulTypes.Where(t => StateFields(t).Any()).Select(t => t.FullName));
    }

    [Fact]
    public void The_resets_bring_every_static_field_back_to_its_start_value()
    {
        var unchangeable = new List<string>();
        try
        {
            foreach (var type in SdkStaticState.Types)
                foreach (var field in StateFields(type))
                {
                    // The change is judged by the text, as the guard judges it: a new value that
                    // reads the same as the old one would prove nothing about the reset, so the
                    // field is reported.
                    var before = SdkStaticState.Describe(field.GetValue(null));
                    if (!TryChange(field) || SdkStaticState.Describe(field.GetValue(null)) == before)
                        unchangeable.Add(SdkStaticState.Name(field));
                }
            // Makes sure the changes are visible in a reading; otherwise the empty difference
            // after the reset would pass without meaning anything.
            Assert.NotEmpty(SdkStaticState.Differences(SdkStateGuardAttribute.StartValues, SdkStaticState.Read()));

            SdkLifecycle.ResetAll();

            Assert.Empty(SdkStaticState.Differences(SdkStateGuardAttribute.StartValues, SdkStaticState.Read()));
            Assert.True(unchangeable.Count == 0, "the test cannot change these fields; teach TryChange their type:\n  " + string.Join("\n  ", unchangeable));
        }
        finally
        {
            // Runs also when an assertion or a setter throws, so the changed values do not outlive
            // this test and set off the guard as well.
            SdkLifecycle.ResetAll();
        }
    }

    [Fact]
    public void Destroying_the_core_at_the_end_of_a_run_resets_the_sdk_and_drops_the_live_guard()
    {
        // Any bool state field will do, since flipping it is sure to change its text; First throws
        // if the class has none.
        var field = StateFields(typeof(PevoCore).Assembly.GetType("PevoSdk.Analytics")!).First(f => f.FieldType == typeof(bool));
        using (var world = new World())
        {
            var core = world.CreateObject("PevoCore");
            core.SurviveSceneChanges();
            core.Add<PevoCore>();
            Assert.True(SdkLifecycle.IsCoreLive);
            field.SetValue(null, !(bool)field.GetValue(null)!);
            // Shows that the state really differs while the world is alive. Leaving the block
            // disposes the world, and only that may undo it, as ResetAll is not called here.
            Assert.NotEmpty(SdkStaticState.Differences(SdkStateGuardAttribute.StartValues, SdkStaticState.Read()));
        }

        Assert.False(SdkLifecycle.IsCoreLive);
        Assert.Empty(SdkStaticState.Differences(SdkStateGuardAttribute.StartValues, SdkStaticState.Read()));
    }

    /// <summary>
    /// Calls the guard by hand, in the order the test framework uses: Before, then After.
    /// </summary>
    [Fact]
    public void The_guard_fails_a_test_that_leaves_sdk_state_behind_and_puts_it_back()
    {
        var guard = new SdkStateGuardAttribute();
        var method = typeof(SdkLifecycleTests).GetMethod(nameof(The_guard_fails_a_test_that_leaves_sdk_state_behind_and_puts_it_back))!;
        guard.Before(method);
        // The object is made without a World, so no disposal in this test clears the field set
        // below.
        var core = new SceneObject("left behind").Add<PevoCore>();
        typeof(PevoCore).GetField(nameof(PevoCore.instance))!.SetValue(null, core);

        var failure = Assert.Throws<InvalidOperationException>(() => guard.After(method));

        // The text stops at # because a hash code that differs from run to run follows it.
        Assert.Contains("PevoSdk.PevoCore.instance: null -> PevoCore#", failure.Message, StringComparison.Ordinal);
        Assert.Null(PevoCore.instance);
        // After resets before it throws, so a second call finds no difference and returns quietly.
        guard.After(method);
    }

    // gives a static field a value other than the one it holds
    private static bool TryChange(FieldInfo field)
    {
        var type = field.FieldType;
        var current = field.GetValue(null);
        // A read-only field cannot be given a new object, so the contents of its collection are
        // changed instead.
        if (field.IsInitOnly) return current is not null && TryAddItem(current);
        var changed = Other(type, current);
        // No other value was found for a field that is already null. A null for a field that holds
        // something is a real change and goes on.
        if (changed is null && current is null) return false;
        field.SetValue(null, changed);
        return true;
    }

    private static object? Other(Type type, object? current)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // Reflection hands over an empty nullable as null, so the two cases swap: null gets a
        // sample, a value becomes null.
        if (underlying is not null) return current is null ? Sample(underlying) : null;
        if (type == typeof(bool)) return !(bool)current!;
        if (type == typeof(string)) return current is null ? "changed" : null;
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            // An enum with a single value has no other; the current one is returned and the caller
            // reports the field as unchanged.
            foreach (var v in values) if (!v.Equals(current)) return v;
            return current;
        }
        if (type == typeof(DateTime)) return ((DateTime)current!).AddDays(1);
        if (type == typeof(TimeSpan)) return ((TimeSpan)current!).Add(TimeSpan.FromSeconds(1));
        // Adds one by way of double and converts back, so an int 5 becomes 6.0 and then 6. An
        // integer at its type's maximum would overflow in the conversion.
        if (type.IsPrimitive || type == typeof(decimal))
            return Convert.ChangeType(Convert.ToDouble(current, System.Globalization.CultureInfo.InvariantCulture) + 1, type, System.Globalization.CultureInfo.InvariantCulture);
        // Other structs come back unchanged, which makes the calling test list the field as one it
        // must learn to change.
        if (type.IsValueType) return current;
        if (current is not null) return null;
        return Sample(type);
    }

    private static object? Sample(Type type)
    {
        if (type == typeof(string)) return "changed";
        if (type == typeof(bool)) return true;
        if (type.IsEnum) return Enum.GetValues(type).GetValue(Enum.GetValues(type).Length - 1);
        if (type.IsPrimitive || type == typeof(decimal)) return Convert.ChangeType(7, type, System.Globalization.CultureInfo.InvariantCulture);
        if (type == typeof(DateTime)) return new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        if (type == typeof(TimeSpan)) return TimeSpan.FromSeconds(7);
        if (typeof(Delegate).IsAssignableFrom(type)) return NoOp(type);
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        // Nothing can be created here; for a null field this makes TryChange return false.
        if (type.IsInterface || type.IsAbstract) return null;
        if (type.IsValueType) return Activator.CreateInstance(type);
        // Without a public parameterless constructor the object is made with no constructor run,
        // its fields all at their defaults. It only has to be non-null, not usable.
        return type.GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(type) : RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>
    /// Compiles a lambda with the delegate's own parameters that does nothing and returns the
    /// default of its return type, so a Func&lt;int, string&gt; gives null.
    /// </summary>
    private static Delegate NoOp(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
        return Expression.Lambda(delegateType, body, parameters).Compile();
    }

    private static bool TryAddItem(object collection)
    {
        // Add is taken from the interface because collections such as Dictionary implement it
        // explicitly and do not show it on the class.
        var add = collection.GetType().GetInterfaces()
            .Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))
            .Select(i => (Method: i.GetMethod("Add")!, Item: i.GetGenericArguments()[0]))
            .FirstOrDefault();
        // With no generic collection interface the default tuple has a null Method. A plain IList
        // then gets a null item, and its Add returns a negative index when nothing was inserted.
        if (add.Method is null) return collection is IList list && list.Add(null) >= 0;
        // A pair is built from two samples, so a Dictionary<string, int> gets ("changed", 7).
        // Sample alone would give a default pair, whose null key a dictionary refuses.
        var item = add.Item.IsGenericType && add.Item.GetGenericTypeDefinition() == typeof(KeyValuePair<,>)
            ? Activator.CreateInstance(add.Item, Sample(add.Item.GetGenericArguments()[0]), Sample(add.Item.GetGenericArguments()[1]))
            : Sample(add.Item);
        add.Method.Invoke(collection, [item]);
        return true;
    }
}
