/*
 * Compares what a button reports about being usable with an answer worked out anew from its
 * ancestors. One scene is built with two nested canvas groups and a second panel outside them,
 * then a list of changes is applied in order to that same scene. After each change the two answers
 * are compared at once and again after a frame, together with the tint on show. The steps build on
 * each other, so inserting or reordering one alters the state that later ones start from.
 */
using System.Numerics;
using static Parvola.Platform.Tests.Interface.UiTestKit;

namespace Parvola.Platform.Tests.Interface;

/// <summary>
/// A control keeps the canvas groups above it while the scene's structure holds. Through groups
/// switched, added, taken away, destroyed and the control moved between them, what it reports (and
/// the tint it shows) must be what a fresh walk up its ancestors gives.
/// </summary>
public sealed class InteractableTests
{
    /// <summary>
    /// The reference answer, which keeps nothing between calls. It starts at the control's own
    /// object, so a group there counts too, and one enabled group that forbids is enough for false.
    /// A disabled group is passed over.
    /// </summary>
    private static bool FreshWalk(Selectable s)
    {
        if (!s.Interactable || !s.IsActiveAndEnabled) return false;
        for (var t = s.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    [Fact]
    public void What_a_control_reports_follows_every_change_of_the_groups_above_it()
    {
        Button button = null!;
        CanvasGroup outer = null!, inner = null!;
        GameObject panelA = null!, panelB = null!;
        using var host = Host(s =>
        {
            var c = Canvas(s);
            outer = s.CreateObject("Outer", c.Transform).AddComponent<CanvasGroup>();
            panelA = Element(s, "PanelA", outer.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 400)).GameObject;
            inner = panelA.AddComponent<CanvasGroup>();
            // This panel hangs directly under the canvas, so moving the button here takes it out
            // of reach of both the outer and the inner group.
            panelB = Element(s, "PanelB", c.Transform, Vector2.Zero, Vector2.Zero, new Vector2(500, 0), new Vector2(400, 400)).GameObject;
            var b = Box(s, "Button", panelA.Transform, 10, 10, 100, 40);
            button = b.GameObject.AddComponent<Button>();
        });
        var scene = host.Scene;
        // The actions run later, in the loop, and use the variables filled in while the scene was
        // built. For example, the inner group forbids (false), is switched off (true), then comes
        // on again still forbidding (false).
        var steps = new (string What, Action Change)[]
        {
            ("as built", () => { }),
            ("the inner group forbids", () => inner.Interactable = false),
            ("the inner group is switched off", () => inner.Enabled = false),
            ("the inner group is on again", () => inner.Enabled = true),
            ("the inner group allows, the outer forbids", () => { inner.Interactable = true; outer.Interactable = false; }),
            ("moved out from under both", () => button.Transform.SetParent(panelB.Transform)),
            ("a forbidding group added above it", () => panelB.AddComponent<CanvasGroup>().Interactable = false),
            ("that group's object is switched off and on", () => { panelB.SetActive(false); panelB.SetActive(true); }),
            ("moved back under the outer group", () => button.Transform.SetParent(panelA.Transform)),
            ("the outer group's object destroyed", () => { button.Transform.SetParent(panelB.Transform); scene.Destroy(outer.GameObject); }),
            ("a group on the control's own object", () => button.GameObject.AddComponent<CanvasGroup>()),
            ("the forbidding group above it allows", () => panelB.GetComponent<CanvasGroup>()!.Interactable = true),
            ("the control itself forbids", () => button.Interactable = false),
        };
        foreach (var (what, change) in steps)
        {
            change();
            // Asked before any frame has run, so a remembered list of groups must already be out
            // of use the moment the structure or a flag changes.
            Assert.Equal(FreshWalk(button), button.IsInteractable());
            host.Frame();
            // The walk is made again after the frame, so the expected value comes from the same
            // state of the scene as the button's answer.
            var expected = FreshWalk(button);
            Assert.True(expected == button.IsInteractable(), what);
            // The tint the control shows after the frame follows the same answer.
            Assert.True(expected == (button.TargetGraphic!.Tint != button.Colors.DisabledColor), $"{what}: the tint");
        }
    }
}
