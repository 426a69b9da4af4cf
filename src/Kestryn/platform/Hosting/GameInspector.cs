using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using Kestryn.Platform.UI;

namespace Kestryn.Platform.Hosting;

/// <summary>
/// Reads the game's state by name, without depending on the game's code: fields of the controller
/// (the component of class "mainScript"), the current screen, the rules object's FEN, texts of
/// interface elements, stored preferences. Values are shown as C# shows them in the invariant culture.
/// </summary>
public sealed class GameInspector
{
    readonly Host host;

    public GameInspector(Host host) => this.host = host;

    // Expressions walk from the controller into any of the game's objects (its rules object, lists, records),
    // not only components: a trimmed or natively compiled build keeps the game's assembly whole for them.
    const string Rooted = "The objects read by name are the game's own; Kestryn.Desktop roots the Kestryn assembly in trimmed and native builds.";

    public Component? Controller => host.Scene?.Controller;

    /// <summary>Value of a field or property of the controller ("name" or "name[i]"), or an error text.</summary>
    public bool TryReadField(string expression, out object? value, out string? problem)
    {
        value = null;
        var ctrl = Controller;
        if (ctrl == null) { problem = $"no {Scene.ControllerTypeName} in the scene"; return false; }
        return TryRead(ctrl, expression, out value, out problem);
    }

    /// <summary>Reads "name", "name[i]" or "a.b" from an object.</summary>
    public static bool TryRead(object target, string expression, out object? value, out string? problem)
    {
        value = target;
        problem = null;
        foreach (var part in expression.Split('.'))
        {
            string name = part;
            int? index = null;
            int br = part.IndexOf('[');
            if (br >= 0 && part.EndsWith(']'))
            {
                name = part[..br];
                if (!int.TryParse(part.AsSpan(br + 1, part.Length - br - 2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
                { problem = $"\"{part}\" has no number inside [ ]"; return false; }
                index = i;
            }
            if (value == null) { problem = $"\"{name}\" of a null value"; return false; }
            if (!TryMember(value, name, out value)) { problem = $"no field \"{name}\" in {(target is Component c ? c.GetType().Name : target.GetType().Name)}"; return false; }
            if (index is int k)
            {
                if (value is IList list)
                {
                    if ((uint)k >= (uint)list.Count) { problem = $"{name}[{k}] is outside 0..{list.Count - 1}"; return false; }
                    value = list[k];
                }
                else if (value is string s)
                {
                    if ((uint)k >= (uint)s.Length) { problem = $"{name}[{k}] is outside the text"; return false; }
                    value = s[k];
                }
                else { problem = $"\"{name}\" is not an array"; return false; }
            }
        }
        return true;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Rooted)]
    static bool TryMember(object target, string name, out object? value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f != null) { value = f.GetValue(f.IsStatic ? null : target); return true; }
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p != null && p.GetIndexParameters().Length == 0 && p.GetMethod != null)
            {
                value = p.GetValue(p.GetMethod.IsStatic ? null : target);
                return true;
            }
        }
        value = null;
        return false;
    }

    /// <summary>The current screen name (the controller's "curScreen").</summary>
    public bool TryScreen(out string screen, out string? problem)
    {
        screen = "";
        if (!TryReadField("curScreen", out var v, out problem)) return false;
        screen = Format(v);
        return true;
    }

    /// <summary>The rules object's getFEN(): the controller's member whose type is named "ChessManager".</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Rooted)]
    public bool TryFen(out string fen, out string? problem)
    {
        fen = "";
        problem = null;
        var ctrl = Controller;
        if (ctrl == null) { problem = $"no {Scene.ControllerTypeName} in the scene"; return false; }
        var rules = FindByTypeName(ctrl, "ChessManager");
        if (rules == null) { problem = "the controller has no rules object (ChessManager) yet"; return false; }
        var m = rules.GetType().GetMethod("getFEN", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null) { problem = "the rules object has no getFEN()"; return false; }
        fen = Format(m.Invoke(rules, null));
        return true;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Rooted)]
    static object? FindByTypeName(object target, string typeName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags | BindingFlags.DeclaredOnly))
                if (f.FieldType.Name == typeName) { var v = f.GetValue(f.IsStatic ? null : target); if (v != null) return v; }
            foreach (var p in t.GetProperties(flags | BindingFlags.DeclaredOnly))
                if (p.PropertyType.Name == typeName && p.GetIndexParameters().Length == 0 && p.GetMethod != null)
                { var v = p.GetValue(p.GetMethod.IsStatic ? null : target); if (v != null) return v; }
        }
        return null;
    }

    /// <summary>Text shown by the element at a path: its Text, else its input field's text, else its first Text below.</summary>
    public bool TryText(string path, out string text, out string? problem)
    {
        text = "";
        problem = null;
        var node = host.Scene?.FindAny(path);
        if (node == null) { problem = $"no node \"{path}\""; return false; }
        var t = node.GetComponent<Text>();
        if (t != null) { text = t.Value; return true; }
        var field = node.GetComponent<InputField>();
        if (field != null) { text = field.Text; return true; }
        t = node.GetComponentInChildren<Text>(includeInactive: true);
        if (t != null) { text = t.Value; return true; }
        problem = $"\"{path}\" shows no text";
        return false;
    }

    /// <summary>Calls a controller operation by name, as a control wired to it would.</summary>
    public bool Call(string operation, string? argument, out string? problem)
    {
        problem = null;
        var ctrl = Controller;
        if (ctrl == null) { problem = $"no {Scene.ControllerTypeName} in the scene"; return false; }
        if (NameCalls.Find(ctrl.GetType(), operation, argument != null) == null) { problem = $"no operation \"{operation}\" in {ctrl.GetType().Name}"; return false; }
        var method = NameCalls.Find(ctrl.GetType(), operation, argument != null)!;
        var ps = method.GetParameters();
        if (ps.Length == 1 && argument == null && !ps[0].HasDefaultValue)
            return Fail($"{operation} needs an argument ({ps[0].ParameterType.Name} {ps[0].Name})", out problem);
        return NameCalls.Call(ctrl, operation, argument) || Fail($"\"{argument}\" does not fit {operation}({ps[0].ParameterType.Name})", out problem);
    }

    static bool Fail(string message, out string? problem) { problem = message; return false; }

    /// <summary>A value as C# shows it in the invariant culture (True/False, enumeration names, plain numbers); lists as [a, b].</summary>
    public static string Format(object? value) => value switch
    {
        null => "null",
        string s => s,
        bool b => b ? "True" : "False",
        Enum e => e.ToString(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(Format)) + "]",
        _ => value.ToString() ?? "",
    };
}
