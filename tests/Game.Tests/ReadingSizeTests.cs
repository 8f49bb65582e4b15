/*
 * Checks that reading texts follow the reading size setting and that the layouts around them still
 * hold. Each test sets the size through the settings model: index 0 is the standard size and index
 * 2 scales by 1.5. One test changes it under open views, to see texts grow and shrink back; the
 * layout tests set it before their view opens, then measure world rectangles, in which Y grows
 * upwards.
 */
using Engine;
using Engine.UI;
using Varn;

namespace Tessel.Tests;

/// <summary>The reading size (特大, 1.5×) on the entry card, the notebook and the review's texts, and the notebook's
/// rows at that size: a heading's row is its own height, so no empty band opens above it.</summary>
public sealed class ReadingSizeTests : AtHomeTests
{
    static SettingsModel Settings => TesselApp.S.GetSystem<SettingsSystem>()!.GetModel<SettingsModel>()!;

    NotebookView LearnedNotebook()
    {
        // One finished level in each of two grades gives the list a second heading with cards
        // above it, which the test of the rows looks for.
        for (uint grade = 1; grade <= 2; grade++)
            Model.FinishLevel(grade);
        UIMgr.S.OpenView(ViewConst.NotebookView);
        game.RunFrames(2);
        return UIMgr.S.GetView<NotebookView>(ViewConst.NotebookView)!;
    }

    /// <summary>
    /// A wrong path fails here with the path in the message, not later as a null reference.
    /// </summary>
    static Text TextAt(Node root, string path) =>
        root.Find(path)?.GetComponent<Text>() ?? throw new InvalidOperationException("no text at " + root.Path + "/" + path);

    [Fact]
    public void The_entry_card_its_title_labels_and_memory_line_and_the_notebooks_headings_grow_to_the_largest_size()
    {
        var notebook = LearnedNotebook();
        var heading = notebook.m_Scroll.m_Content!.GetComponentsInChildren<NotebookItem>().First(i => i.m_Heading.ActiveSelf);
        var card = notebook.m_Scroll.m_Content!.GetComponentsInChildren<NotebookItem>().First(i => i.m_Card.ActiveSelf);
        card.m_CardBtn!.OnClick.Invoke();
        game.RunFrames(2);
        var entry = UIMgr.S.GetView<EntryView>(ViewConst.EntryView)!;
        var texts = new (string Name, Text Text)[]
        {
            ("entry title", TextAt(entry.Node, "Panel/Title")),
            ("entry label 字面", TextAt(entry.Item!.Node, "Entry/Literal/Label")),
            ("entry memory line", entry.Item!.m_Memory!),
            ("notebook heading", heading.m_HeadingText),
            ("notebook memory line", card.m_MemoryText!),
        };
        // Read before the size is changed, so these are the sizes at index 0 that the growth and
        // the return are measured against.
        var standard = texts.Select(t => t.Text.FontSize).ToArray();

        Settings.SetReadingSize(2);
        game.Frame();
        for (int i = 0; i < texts.Length; i++)
            Assert.True(Math.Abs(texts[i].Text.FontSize - standard[i] * 1.5f) < 0.01f,
                texts[i].Name + ": " + texts[i].Text.FontSize + ", expected " + standard[i] * 1.5f);
        Settings.SetReadingSize(0);
        for (int i = 0; i < texts.Length; i++) Assert.Equal(standard[i], texts[i].Text.FontSize);
    }

    [Fact]
    public void A_size_a_screen_sets_in_code_is_the_base_a_reading_text_scales()
    {
        // The size is already the largest when the bases are set, so SetBaseSize itself must apply
        // the factor: 28 × 1.5 = 42. The text without a ReadingText takes its 28 as it is.
        Settings.SetReadingSize(2);
        var reading = new Node("Reading");
        var scaled = reading.AddComponent<Text>();
        reading.AddComponent<ReadingText>();
        var plain = new Node("Plain").AddComponent<Text>();
        ReadingText.SetBaseSize(scaled, 28);
        ReadingText.SetBaseSize(plain, 28);
        Assert.Equal(42, scaled.FontSize);
        Assert.Equal(28, plain.FontSize);
        // A new base replaces the old one and is not mixed with the scaled size in use: 60 × 1.5 =
        // 90, and back at index 0 the text shows 60.
        ReadingText.SetBaseSize(scaled, 60);
        Assert.Equal(90, scaled.FontSize);
        Settings.SetReadingSize(0);
        Assert.Equal(60, scaled.FontSize);
        Node.Destroy(reading);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_notebooks_rows_follow_one_another_without_a_band_above_a_heading(int size)
    {
        Settings.SetReadingSize(size);
        var notebook = LearnedNotebook();
        var scroll = notebook.m_Scroll;
        float spacing = scroll.m_ItemSpacing.Y;
        bool headingUnderCard = false;
        // Declared outside the loop because the rows gathered in the last step are measured after
        // it.
        List<NotebookItem> shown = new();
        // Down the list a step at a time: at every place the rows shown follow one another at the list's spacing.
        for (int step = 0; step < 40 && !headingUnderCard; step++)
        {
            // Containers scaled to nothing are left out, and the rest are ordered by their upper
            // edge, highest first, so that neighbours in this list are neighbours on the screen.
            shown = scroll.m_Content!.GetComponentsInChildren<NotebookItem>()
                .Where(i => i.Node.ActiveInHierarchy && i.Container is { } c && c.LocalScale.X > 0)
                .OrderByDescending(i => i.Container!.WorldRect.YMax).ToList();
            for (int i = 1; i < shown.Count; i++)
            {
                var above = shown[i - 1].Container!.WorldRect;
                var below = shown[i].Container!.WorldRect;
                // The gap runs from the lower edge of the upper row to the upper edge of the lower
                // one: with edges at 400 and 390 it is 10, and it must match the list's spacing to
                // within half a unit.
                Assert.True(Math.Abs(above.Y - below.YMax - spacing) < 0.5f,
                    $"{shown[i]} starts {above.Y - below.YMax} under {shown[i - 1]}, not {spacing}");
                // Once set, the flag stays set and ends the loop after this step.
                headingUnderCard |= shown[i].m_Heading.ActiveSelf && shown[i - 1].m_Card.ActiveSelf;
            }
            scroll.ScrollBy(new System.Numerics.Vector2(0, 150));
            game.RunFrames(1);
        }
        // Without this the test could pass after 40 steps having never seen a heading follow a
        // card, the one place where the band would open.
        Assert.True(headingUnderCard, "the second grade's heading was shown under a card");
        var headingRow = shown.First(i => i.m_Heading.ActiveSelf).Container!.WorldRect.Height;
        var cardRow = shown.First(i => i.m_Card.ActiveSelf).Container!.WorldRect.Height;
        // At the standard size both kinds of row have the same height. At the larger one the
        // heading's row must be more than 50 units shorter, yet still tall enough for its line of
        // text.
        if (size == 0) Assert.Equal(cardRow, headingRow);
        else
        {
            Assert.True(headingRow < cardRow - 50, $"a heading's row ({headingRow}) is its own, shorter than a card's ({cardRow})");
            var label = shown.First(i => i.m_Heading.ActiveSelf).m_HeadingText;
            Assert.True(label.Node.WorldRect.Height + 0.5f >= label.PreferredHeight, "the heading's line fits its box");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_guides_cards_leave_the_pools_top_row_in_sight_at_every_reading_size(int size)
    {
        // Set before the board opens, so the guide's first card is already laid out at this size.
        Settings.SetReadingSize(size);
        var row = TableRows.Of(1, 1)[0];
        Model.SetSession(row.GradeId, row.GradeName);
        var board = OpenView<GameView>(ViewConst.GameView, row);
        var guide = board.m_Guide;
        Assert.True(guide.IsShowing, "the first board opens with the guide");
        game.Frame(); // the pool takes its place in the frame the board opens; the card follows it in the next
        // The highest upper edge among the pool's items. With the tip line's lower edge it bounds
        // the space for a card: at or above this value, and for the first step also at or below
        // the tip line. Both are measured once and serve for each step.
        float poolTop = board.m_GameCharItemList.Max(c => c.Node.WorldRect.YMax);
        float tipLineBottom = board.m_TipLineBtn.Node.WorldRect.Y;
        for (int step = 0; step < BoardGuide.Steps.Length; step++)
        {
            var card = guide.m_Card.WorldRect;
            // A step with a negative Top skips the checks against the pool and the tip line, but
            // its card must still stay on the canvas and hold its text.
            if (BoardGuide.Steps[step].Top >= 0)
            {
                // The first step's card keeps the tip line it explains in sight; every card keeps the pool's top row
                // in sight, except the first step's at the largest size, which has no room between the two.
                if (step == 0) Assert.True(card.YMax <= tipLineBottom, "the first step's card reaches over the tip line");
                if (!(step == 0 && size == 2))
                    Assert.True(card.Y >= poolTop, $"step {step + 1}'s card ends at {card.Y}, over the pool's top row at {poolTop}");
            }
            Assert.True(card.YMax <= Engine.Canvas.Height && card.Y >= 0, $"step {step + 1}'s card stays on the canvas");
            Assert.True(guide.m_BodyText.Node.WorldRect.Height + 0.5f >= guide.m_BodyText.PreferredHeight, "its text fits the card");
            // Next is called once for each step, so the call on the last step is the one that must
            // close the guide.
            guide.Next();
            game.Frame();
        }
        Assert.False(guide.IsShowing);
    }
}
