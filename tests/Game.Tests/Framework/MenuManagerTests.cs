/*
 * Checks how MenuManager finds, opens, closes and switches panels by type, and that its start-up
 * closes them and reports ready. Make builds a canvas from the given panels, whose order decides
 * which one a lookup returns. PlainPanel and DerivedPanel are related types, so a search for the
 * base can also meet the derived one.
 */
using Engine.UI;

namespace Game.Tests.Framework;

public class PlainPanel : UIPanel
{
}

public sealed class DerivedPanel : PlainPanel
{
}

public sealed class MenuManagerTests
{
    /// <summary>
    /// Puts each panel on its own node beside a CanvasGroup, whose alpha IsOpen reads. The canvas
    /// enters the world last, when the menu's list is complete.
    /// </summary>
    private static (MenuManager Menu, List<UIPanel> Panels) Make(TestWorld t, params UIPanel[] panels)
    {
        var canvas = UiSetup.NewCanvas("Canvas");
        var menu = canvas.Add(new MenuManager());
        var i = 0;
        foreach (var panel in panels)
        {
            var obj = canvas.CreateNode("Panel " + i++);
            obj.Add<CanvasGroup>();
            obj.Add(panel);
            menu.panels.Add(panel);
        }
        t.World.Place(canvas);
        return (menu, panels.ToList());
    }

    private static bool IsOpen(UIPanel p) => p.Owner.ActiveSelf && p.canvasGroup!.alpha == 1f;

    [Fact]
    public void Of_two_panels_of_one_type_only_the_first_is_found_but_closing_all_closes_both()
    {
        using var t = new TestWorld();
        var (menu, panels) = Make(t, new DerivedPanel(), new PlainPanel(), new DerivedPanel());

        // A derived panel also counts as its base type, so the search stops at index 0 and never
        // reaches the PlainPanel at index 1.
        Assert.Same(panels[0], menu.GetPanel<PlainPanel>());
        Assert.Same(panels[0], menu.GetPanel<DerivedPanel>());

        var first = menu.SwitchPanel<DerivedPanel>();
        Assert.Same(panels[0], first);
        Assert.True(IsOpen(panels[0]));
        Assert.False(panels[1].Owner.ActiveSelf);
        Assert.False(panels[2].Owner.ActiveSelf);

        // Opens all three, including both of the same type, so that CloseAllPanels has something
        // to close.
        foreach (var p in panels) p.Open();
        menu.CloseAllPanels();
        Assert.All(panels, p => Assert.True(!p.Owner.ActiveSelf && p.canvasGroup!.alpha == 0f));

        // Closing a panel that is already closed still returns it, so null means only that the
        // type is missing.
        Assert.Same(panels[0], menu.ClosePanel<DerivedPanel>());
        Assert.Same(panels[0], menu.OpenPanel<PlainPanel>());
        Assert.True(IsOpen(panels[0]));
        Assert.False(panels[2].Owner.ActiveSelf);
    }

    [Fact]
    public void A_panel_type_that_is_missing_is_found_as_none_and_opening_it_changes_nothing()
    {
        using var t = new TestWorld();
        var (menu, panels) = Make(t, new PlainPanel());
        panels[0].Open();

        Assert.Null(menu.GetPanel<EndGamePanel>());
        Assert.Null(menu.OpenPanel<EndGamePanel>());
        Assert.Null(menu.ClosePanel<EndGamePanel>());
        Assert.True(IsOpen(panels[0]));
        // Unlike OpenPanel and ClosePanel, switching closes the other panels even when its target
        // is missing, which leaves none open.
        Assert.Null(menu.SwitchPanel<InGamePanel>());
        Assert.False(panels[0].Owner.ActiveSelf);
    }

    [Fact]
    public void Init_closes_every_panel_and_reports_ready()
    {
        using var t = new TestWorld();
        var (menu, panels) = Make(t, new PlainPanel(), new DerivedPanel());

        Assert.True(t.RunToEnd(menu, menu.WaitInit(menu.Init)));

        Assert.All(panels, p => Assert.False(p.Owner.ActiveSelf));
        Assert.Equal(MenuManager.Status.ready, menu.GetStatus());
        Assert.Equal(new[] { "<color=white>[Canvas]</color> ---> Status : ready" }, t.Lines);
    }
}
