using System.Linq.Expressions;
using System.Reflection;
using Kestryn.Game;
using Kestryn.Platform;

namespace Kestryn.UI.Widgets;

/// <summary>
/// The menu system's transition values as the widgets read them: whether the screen transition runs,
/// where the screen's elements and the title are (0 in place, 1 out) and the interface frame time.
/// They belong to the controller; the readers are bound once by name so that they work whether the
/// controller keeps them per instance or shared. With no controller in the scene the elements count as
/// in place, nothing animates and the interface frame time is the real time between frames.
/// </summary>
public static class MenuState
{
    static readonly Func<mainScript?, float> readBtnAnimValue = Bind<float>("btnAnimValue");
    static readonly Func<mainScript?, float> readGameNamePos = Bind<float>("gameNamePos");
    static readonly Func<mainScript?, bool> readAnimateGui = Bind<bool>("bAnimateGui");
    static readonly Func<mainScript?, float> readDeltaTimeCustom = Bind<float>("deltaTimeCustom");
    static readonly bool deltaTimeIsShared = IsStatic("deltaTimeCustom");

    /// <summary>The scene's controller, or null.</summary>
    public static mainScript? Controller(Scene scene) => scene.Controller as mainScript;

    public static float btnAnimValue(mainScript? c) => readBtnAnimValue(c);
    public static float gameNamePos(mainScript? c) => readGameNamePos(c);
    public static bool bAnimateGui(mainScript? c) => readAnimateGui(c);

    /// <summary>Real time between the last two frames as the menu measured it (the runtime's when there is no menu).</summary>
    public static float deltaTimeCustom(mainScript? c, Time time) =>
        c == null && !deltaTimeIsShared ? time.UnscaledDeltaTime : readDeltaTimeCustom(c);

    static bool IsStatic(string name) => Member(name) is FieldInfo { IsStatic: true } or PropertyInfo { GetMethod.IsStatic: true };

    static MemberInfo Member(string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        return (MemberInfo?)typeof(mainScript).GetField(name, flags) ?? typeof(mainScript).GetProperty(name, flags)
            ?? throw new MissingMemberException(nameof(mainScript), name);
    }

    // A compiled reader (no boxing per frame). An instance member read without a controller gives the default.
    static Func<mainScript?, T> Bind<T>(string name)
    {
        var member = Member(name);
        var c = Expression.Parameter(typeof(mainScript), "c");
        bool isStatic = member is FieldInfo f ? f.IsStatic : ((PropertyInfo)member).GetMethod!.IsStatic;
        Expression read = Expression.MakeMemberAccess(isStatic ? null : c, member);
        if (read.Type != typeof(T)) read = Expression.Convert(read, typeof(T));
        if (!isStatic)
            read = Expression.Condition(Expression.Equal(c, Expression.Constant(null, typeof(mainScript))), Expression.Default(typeof(T)), read);
        return Expression.Lambda<Func<mainScript?, T>>(read, c).Compile();
    }
}
