/*
 * Walks the Canvas of the loaded game scene and looks up by name each operation that its buttons,
 * toggles, sliders and input fields would call. Inactive nodes are included, so screens that are
 * not showing are checked too. Misses are gathered in one list, so a single run reports them all.
 */
using Kestryn.Content;
using Kestryn.Platform;
using Kestryn.Platform.Services;
using Kestryn.Platform.UI;
using Kestryn.Tests.Fixtures;

namespace Kestryn.Tests.Game;

/// <summary>Every control of the real game scene names an operation its target really has.</summary>
public class SceneWiringTests
{
    [Fact]
    public void NoControlOfTheGameSceneCallsAMissingOperation()
    {
        using var g = HeadlessGame.WithGameScene(new MemoryPreferenceStore());
        g.Wait(1.0);
        var root = g.Node("Canvas");
        var controller = g.Controller!;
        var missing = new List<string>();

        void check(Node node, Component? target, string? op, bool withArgument)
        {
            // A control without an operation name is not a miss.
            if (string.IsNullOrEmpty(op)) return;
            // Without a target of its own, a control calls the controller.
            var t = target ?? controller;
            if (NameCalls.Find(t.GetType(), op, withArgument) == null)
                missing.Add($"{node.GetPath()} -> {t.GetType().Name}.{op}");
        }

        foreach (var b in root.GetComponentsInChildren<Button>(includeInactive: true))
        {
            // Whether an argument is passed is part of the lookup, so a method with the right name
            // can still be a miss.
            check(b.Node, b.OperationTarget, b.OperationName, b.OperationArgument != null);
            if (b.Node.GetComponent<ButtonOperations>() is { } more)
                foreach (var (op, arg) in more.Calls) check(b.Node, b.OperationTarget, op, arg != null);
        }
        // These three kinds of control are looked up as passing an argument.
        foreach (var t in root.GetComponentsInChildren<Toggle>(includeInactive: true)) check(t.Node, t.OperationTarget, t.OperationName, true);
        foreach (var s in root.GetComponentsInChildren<Slider>(includeInactive: true)) check(s.Node, s.OperationTarget, s.OperationName, true);
        foreach (var f in root.GetComponentsInChildren<InputField>(includeInactive: true)) check(f.Node, f.OperationTarget, f.EndEditOperationName, true);

        Assert.True(missing.Count == 0, "controls without their operation:\n" + string.Join("\n", missing));
    }
}
