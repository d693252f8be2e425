using System.Collections.Concurrent;
using System.Reflection;

namespace Slots.Engine;

/// <summary>
/// Calls a method by name on an object, as the finish notifications and value tweens
/// need. Look-ups are cached per type and name, so repeated calls cost a dictionary hit.
/// </summary>
public static class Messages
{
    private sealed class Target
    {
        public MethodInfo? Method;
        public bool TakesArgument;
        public Action<object, float>? FloatCall;
    }

    private static readonly ConcurrentDictionary<(Type, string, Type?), Target> Cache = new();

    /// <summary>The method to call for an argument of <paramref name="argument"/>'s type: an exact match first, then one it fits.</summary>
    private static Target Resolve(Type type, string method, Type? argument = null) => Cache.GetOrAdd((type, method, argument), key =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        var candidates = key.Item1.GetMethods(flags).Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition).ToList();
        var withOne = candidates.Where(m => m.GetParameters().Length == 1).ToList();
        var one = withOne.FirstOrDefault(m => m.GetParameters()[0].ParameterType == key.Item3)
                  ?? withOne.FirstOrDefault(m => key.Item3 is not null && m.GetParameters()[0].ParameterType.IsAssignableFrom(key.Item3))
                  ?? withOne.FirstOrDefault();
        var none = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        var target = new Target { Method = one ?? none, TakesArgument = one is not null };
        if (one is not null && one.GetParameters()[0].ParameterType == typeof(float) && one.ReturnType == typeof(void))
        {
            // A typed delegate avoids boxing the value on each call.
            var open = typeof(Messages).GetMethod(nameof(MakeFloatCall), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(key.Item1);
            target.FloatCall = (Action<object, float>)open.Invoke(null, [one])!;
        }
        return target;
    });

    private static Action<object, float> MakeFloatCall<T>(MethodInfo method)
    {
        var typed = (Action<T, float>)Delegate.CreateDelegate(typeof(Action<T, float>), method);
        return (o, v) => typed((T)o, v);
    }

    /// <summary>True when <paramref name="receiver"/> has a method of that name it could take.</summary>
    public static bool Has(object receiver, string method) => Resolve(receiver.GetType(), method).Method is not null;

    /// <summary>Calls the method if the receiver has it; a receiver without it is no error.</summary>
    public static bool Invoke(object receiver, string method, object? argument)
    {
        var target = Resolve(receiver.GetType(), method, argument?.GetType());
        if (target.Method is null) return false;
        if (!target.TakesArgument)
        {
            target.Method.Invoke(receiver, null);
            return true;
        }
        var type = target.Method.GetParameters()[0].ParameterType;
        target.Method.Invoke(receiver, [Fit(argument, type)]);
        return true;
    }

    /// <summary>The argument as the parameter's type; what cannot be converted arrives as the type's default.</summary>
    private static object? Fit(object? argument, Type type)
    {
        if (argument is null || type.IsInstanceOfType(argument)) return argument is null && type.IsValueType ? Activator.CreateInstance(type) : argument;
        if (argument is IConvertible && typeof(IConvertible).IsAssignableFrom(type))
        {
            try { return Convert.ChangeType(argument, type, System.Globalization.CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        }
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    public static bool Invoke(object receiver, string method, float argument)
    {
        var target = Resolve(receiver.GetType(), method, typeof(float));
        if (target.FloatCall is not null)
        {
            target.FloatCall(receiver, argument);
            return true;
        }
        return Invoke(receiver, method, (object)argument);
    }

    /// <summary>
    /// Sends to a receiver that may be a scene object (every component of it) or any other object.
    /// </summary>
    public static void Send(object? receiver, string method, float argument)
    {
        switch (receiver)
        {
            case null: return;
            case GameObject go: go.SendMessage(method, argument); return;
            default: Invoke(receiver, method, argument); return;
        }
    }

    public static void Send(object? receiver, string method, object? argument)
    {
        switch (receiver)
        {
            case null: return;
            case GameObject go: go.SendMessage(method, argument); return;
            default: Invoke(receiver, method, argument); return;
        }
    }
}
