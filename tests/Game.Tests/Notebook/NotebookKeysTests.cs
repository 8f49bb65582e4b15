using Engine.Input;
using Engine.UI;
using Tessel;
using Tessel.Tests;
using Varn;

namespace Game.Tests.Notebook;

/// <summary>The keyboard's focus in the notebook's virtual list: the arrows go from card to card past the edge of
/// what the list shows, and the list scrolls to follow.</summary>
public sealed class NotebookKeysTests : AtHomeTests
{
    [Fact]
    public void Down_goes_card_by_card_and_the_list_follows_past_its_view()
    {
        while (Model.GetCurLevelByGradeId(1) < 6) Model.FinishLevel(1);
        var view = OpenView<NotebookView>(ViewConst.NotebookView);
        game.RunFrames(2);
        view.m_Search.Blur();
        var fs = FocusSystem.Current;
        var first = view.m_Scroll.m_Content!.GetComponentsInChildren<NotebookItem>().First(i => i.m_Card.ActiveSelf && i.Shown.Length > 0);
        fs.Focus(first.m_CardBtn!);
        var listed = view.Listed.Split(' ');
        Assert.Equal(listed[0], first.Shown);

        for (int k = 1; k <= 12; k++)
        {
            fs.OnKey(new KeyEvent(KeyEventKind.Down, Key.Down));
            game.RunFrames(2);
            var item = fs.Focused!.Node.GetComponentInParent<NotebookItem>()!;
            Assert.Equal(listed[k], item.Shown);
            var r = item.m_Card.WorldRect;
            var v = view.m_Scroll.ViewWorldRect;
            Assert.True(r.Y >= v.Y - 1 && r.YMax <= v.YMax + 1, "card " + k + " " + r + " is in view " + v);
        }
    }
}
