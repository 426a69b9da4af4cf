using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kestryn.Platform;

namespace Kestryn.UI.Widgets;

/// <summary>
/// Reads a field or property of a component by the component's type name and the member's name, as
/// the scene's texts and toggles name them: public or not, per instance or shared, declared on the
/// type or a base type.
/// </summary>
public static class FieldByName
{
    const BindingFlags Flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Finds the member; on failure returns false with a reason for the log (a fault of the scene's
    /// configuration, reported, never thrown).
    /// </summary>
    public static bool TryRead(Node? target, string? scriptName, string? memberName, out object? value, out string? problem)
    {
        value = null;
        if (target == null) { problem = "no target node"; return false; }
        if (string.IsNullOrEmpty(scriptName) || string.IsNullOrEmpty(memberName)) { problem = "no component or field name"; return false; }
        var component = target.GetComponent(scriptName);
        if (component == null) { problem = $"no component \"{scriptName}\" on \"{target.GetPath()}\""; return false; }
        var member = Find(component.GetType(), memberName);
        if (member == null) { problem = $"\"{scriptName}\" has no field \"{memberName}\""; return false; }
        try
        {
            value = member is FieldInfo f ? f.GetValue(f.IsStatic ? null : component)
                : ((PropertyInfo)member).GetValue(((PropertyInfo)member).GetMethod!.IsStatic ? null : component);
        }
        catch (TargetInvocationException ex)
        {
            problem = $"reading \"{scriptName}.{memberName}\" failed: {ex.InnerException?.Message}";
            return false;
        }
        problem = null;
        return true;
    }

    static MemberInfo? Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Flags);
            if (f != null) return f;
            var p = t.GetProperty(name, Flags);
            if (p?.GetMethod != null && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }
}
