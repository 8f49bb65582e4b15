using Datacfg;
using Engine.UI;
using Tessel;
using Tessel.Play;
using Tessel.Tests;
using Varn;

namespace Game.Tests.Skin;

/// <summary>The explanation page on the real game: item nodes reused between pages, the background chosen once
/// per open, long meanings sizing their cards, and a board list that is not a list of rows.</summary>
public sealed class ExplainViewTests : AtHomeTests
{
    ExplainView Open(uint grade, params object[] p)
    {
        Model.SetSession(grade, TableRows.Of(grade, 1)[0].GradeName);
        return OpenView<ExplainView>(ViewConst.ExplainView, p);
    }

    static List<Engine.Node> Shown(ExplainView view) => view.m_Scroller.Content!.Children.Where(n => n.ActiveSelf).ToList();

    [Fact]
    public void Item_nodes_are_reused_from_page_to_page_and_extra_ones_hidden()
    {
        // Board of grade 4, level 3, with four of its six idioms solved.
        var solved = TableRows.Of(4, 3).Take(4).ToList();
        var view = Open(4, 3, solved);
        var content = view.m_Scroller.Content!;
        var fourNodes = Shown(view);
        Assert.Equal(solved.Select(r => r.Idiom), fourNodes.Select(n => n.GetComponent<ExplainItem>()!.m_Title.Value));

        game.Click(view.m_PreLevelBtn.Node);
        var sixNodes = Shown(view);
        Assert.Equal(TableRows.Of(4, 2).Select(r => r.Idiom), sixNodes.Select(n => n.GetComponent<ExplainItem>()!.m_Title.Value));
        Assert.Equal(fourNodes, sixNodes.Take(4));
        Assert.Equal(6, content.ChildCount);

        game.Click(view.m_NextLevelBtn.Node);
        Assert.Equal(fourNodes, Shown(view));
        Assert.False(sixNodes[4].ActiveSelf);
        Assert.False(sixNodes[5].ActiveSelf);

        game.Click(view.m_PreLevelBtn.Node);
        Assert.Equal(sixNodes, Shown(view));
        Assert.Equal(6, content.ChildCount);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Each_page_starts_scrolled_to_the_top_and_long_meanings_grow_their_cards()
    {
        // Level 8 of grade 9 holds nine idioms, more than the page shows at once, with meanings of one to three lines.
        var view = Open(9, 8);
        var content = view.m_Scroller.Content!;
        var cards = Shown(view);
        Assert.Equal(9, cards.Count);
        Assert.True(content.Size.Y > view.m_Scroller.Viewport!.Size.Y, "nine cards should need scrolling");

        for (int i = 0; i < cards.Count; i++)
        {
            var item = cards[i].GetComponent<ExplainItem>()!;
            var meaning = item.m_Explain;
            // The meaning's box holds all its wrapped lines, inside its card, below the pinyin, below the idiom.
            Assert.True(meaning.Node.Size.Y + 0.5f >= meaning.PreferredHeight, "meaning " + i + " is cut off");
            Assert.True(meaning.VisibleLineCount >= 1);
            var card = cards[i].WorldRect;
            Assert.True(meaning.Node.WorldRect.Y >= card.Y - 0.5f, "meaning " + i + " spills out of its card");
            Assert.True(item.m_Pinyin.Node.WorldRect.Y >= meaning.Node.WorldRect.Y + meaning.Node.Size.Y - 0.5f);
            Assert.True(item.m_Title.Node.WorldRect.Y >= item.m_Pinyin.Node.WorldRect.Y + item.m_Pinyin.Node.Size.Y - 0.5f);
            if (i > 0) Assert.True(cards[i - 1].WorldRect.Y >= card.Y + card.Height - 0.5f, "cards " + (i - 1) + " and " + i + " overlap");
        }
        var lines = cards.Select(c => c.GetComponent<ExplainItem>()!.m_Explain.VisibleLineCount).ToList();
        Assert.True(lines.Distinct().Count() > 1, "the page should mix short and long meanings");
        var tallest = cards[lines.IndexOf(lines.Max())];
        var shortest = cards[lines.IndexOf(lines.Min())];
        Assert.True(tallest.Size.Y > shortest.Size.Y);

        // Scrolled down, a new page starts again at the top.
        content.AnchoredPosition = content.AnchoredPosition with { Y = 300 };
        game.Click(view.m_PreLevelBtn.Node);
        Assert.Equal(0, content.AnchoredPosition.Y);
    }

    [Fact]
    public void The_background_is_the_skin_chosen_when_the_page_opened()
    {
        Skins.ChangeSkin(2);
        var view = Open(1, 1);
        Assert.Equal("big_02", view.m_Bg.Sprite!.Name);
        Skins.ChangeSkin(1);
        Assert.Equal("big_02", view.m_Bg.Sprite!.Name);
        Assert.Equal("big_01", UIMgr.S.GetView<BgView>(ViewConst.BgView)!.m_Bg.Sprite!.Name);

        UIMgr.S.CloseView(ViewConst.ExplainView);
        game.Frame();
        Assert.Equal("big_01", Open(1, 1).m_Bg.Sprite!.Name);
    }

    [Fact]
    public void A_board_list_that_is_not_a_list_of_rows_counts_as_nothing_solved()
    {
        var view = Open(1, 2, "not rows");
        Assert.True(view.isBattle);
        Assert.Empty(Shown(view));
        Assert.True(view.m_PreLevelBtn.Node.ActiveSelf);
        Assert.False(view.m_NextLevelBtn.Node.ActiveSelf);
        game.Click(view.m_PreLevelBtn.Node);
        Assert.Equal(TableRows.Of(1, 1).Select(r => r.Idiom), Shown(view).Select(n => n.GetComponent<ExplainItem>()!.m_Title.Value));
        Assert.Empty(game.Errors);
    }
}
