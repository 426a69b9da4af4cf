using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Kestryn.Platform;

/// <summary>
/// Calls a component's method by name with at most one argument given as text (converted to the
/// parameter's type in the invariant culture): what an interface control wired to an operation does,
/// and the script command "call". An unknown name or an argument that does not fit is logged and nothing runs.
/// </summary>
public static class NameCalls
{
    /// <summary>Calls target.name() or target.name(arg); true when a method ran.</summary>
    public static bool Call(Component target, string name, string? argument)
    {
        var log = target.Runtime.Services.Log;
        var method = Find(target.GetType(), name, argument != null);
        if (method == null)
        {
            log.Warning($"{target.GetType().Name}: no method \"{name}\"{(argument == null ? "" : " taking one argument")} to call by name");
            return false;
        }
        object?[]? args = null;
        var ps = method.GetParameters();
        if (ps.Length == 1 && argument == null)
        {
            if (!ps[0].HasDefaultValue)
            {
                log.Warning($"{target.GetType().Name}.{name} needs an argument ({ps[0].ParameterType.Name} {ps[0].Name})");
                return false;
            }
            args = new[] { ps[0].DefaultValue };
        }
        else if (ps.Length == 1)
        {
            if (!TryConvert(argument!, ps[0].ParameterType, out var value))
            {
                log.Warning($"{target.GetType().Name}.{name}: \"{argument}\" is not a {ps[0].ParameterType.Name}");
                return false;
            }
            args = new[] { value };
        }
        try { method.Invoke(target, args); }
        catch (TargetInvocationException ex) when (ex.InnerException != null) { target.Runtime.ReportException(ex.InnerException, target); }
        return true;
    }

    /// <summary>Calls with an already typed argument (controls with a value: toggles, sliders).</summary>
    public static bool Call<T>(Component target, string name, T argument)
    {
        var method = Find(target.GetType(), name, true);
        if (method == null || method.GetParameters().Length == 0)
        {
            // A control may name an operation without parameters; it then gets no value.
            if (method != null) { Invoke(target, method, null); return true; }
            target.Runtime.Services.Log.Warning($"{target.GetType().Name}: no method \"{name}\" to call by name");
            return false;
        }
        var pt = method.GetParameters()[0].ParameterType;
        object? value = argument;
        if (argument != null && !pt.IsInstanceOfType(argument))
        {
            if (!TryConvert(Convert.ToString(argument, CultureInfo.InvariantCulture) ?? "", pt, out value)) return false;
        }
        Invoke(target, method, new[] { value });
        return true;
    }

    static void Invoke(Component target, MethodInfo m, object?[]? args)
    {
        try { m.Invoke(target, args); }
        catch (TargetInvocationException ex) when (ex.InnerException != null) { target.Runtime.ReportException(ex.InnerException, target); }
    }

    /// <summary>Method of that name with one parameter (when wanted) or none; the other count as a fallback.</summary>
    public static MethodInfo? Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type, string name, bool withArgument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? zero = null, one = null;
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ContainsGenericParameters) continue;
                int n = m.GetParameters().Length;
                if (n == 0) zero ??= m;
                else if (n == 1) one ??= m;
            }
        return withArgument ? one ?? zero : zero ?? one;
    }

    /// <summary>Text to a value of the type (int, float, double, bool, string, enumeration by name or number).</summary>
    public static bool TryConvert(string text, Type type, out object? value)
    {
        var inv = CultureInfo.InvariantCulture;
        value = null;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) { value = d; return true; }
        if (type == typeof(long) && long.TryParse(text, NumberStyles.Integer, inv, out var l)) { value = l; return true; }
        if (type == typeof(bool))
        {
            if (bool.TryParse(text, out var b)) { value = b; return true; }
            if (text == "1" || text == "0") { value = text == "1"; return true; }
            return false;
        }
        if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: false, out var e)) { value = e; return true; }
        return false;
    }
}
