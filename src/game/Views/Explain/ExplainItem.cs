using Varn;
using System.Numerics;
using Datacfg;
using Engine;
using Engine.Text;
using Engine.UI;

namespace Tessel;

/// <summary>
/// One idiom card of the explanation page: the idiom, its pinyin (with the reading as spoken under it where 一 or 不
/// changes its tone), its meaning (the figurative sense where the row's entry gives one), its memory line, then the
/// rest of the entry.
/// </summary>
public class ExplainItem : Component
{
    public Text m_Title = null!;
    public Text m_Pinyin = null!;
    public Text m_Explain = null!;
    /// <summary>The spoken reading under the pinyin. Optional.</summary>
    public Text? m_Spoken;
    /// <summary>The rest of the entry, after the meaning. Optional.</summary>
    public IdiomEntryBlock? m_Entry;
    /// <summary>The idiom's memory ("学习中 · 5 天后复习"); optional.</summary>
    public Text? m_Memory;

    /// <summary>The caption before the spoken reading.</summary>
    public static string SpokenCaption => Strings.Get("entry.spoken");

    /// <summary>
    /// Queues the glyphs a card of <paramref name="info"/> shows, at the sizes of the item template's texts (reading
    /// texts times the reading scale in force), so a screen that leads to the explanation page can rasterise them a
    /// slice a frame before the page opens.
    /// </summary>
    public static void WarmGlyphs(GlyphWarmer warmer, level info)
    {
        var font = FontLibrary.Default;
        float r = SettingsAccess.Current?.ReadingScale ?? 1f;
        warmer.Add(font, Script.Idiom(info), 40 * r);
        warmer.Add(font, info.Pinyin, 26 * r);
        if (info.SpokenPinyin.Length > 0) warmer.Add(font, SpokenCaption + info.SpokenPinyin, 24 * r);
        warmer.Add(font, IdiomEntries.ShownMeaning(info), 30 * r);
        warmer.Add(font, ReviewAccess.Model.StateLine(info.Id, ReviewModel.Today), 24 * r);
        if (!IdiomEntryBlock.HasEntry(info)) return;
        foreach (var body in new[] { Script.Literal(info), Script.Source(info), Script.Example(info), IdiomEntryBlock.VariantsLine(info), info.English })
            warmer.Add(font, body, 26 * r);
        // The links' labels keep their size at every reading size.
        foreach (var idiom in Script.Synonyms(info)) warmer.Add(font, idiom, 30);
        foreach (var idiom in Script.Antonyms(info)) warmer.Add(font, idiom, 30);
    }

    public void SetLevelInfo(level info)
    {
        ScriptText.Show(m_Title, () => Script.Idiom(info));
        m_Pinyin.Value = info.Pinyin;
        ScriptText.Show(m_Explain, () => IdiomEntries.ShownMeaning(info));
        if (m_Spoken is not null)
        {
            m_Spoken.Node.SetActive(info.SpokenPinyin.Length > 0);
            m_Spoken.Value = info.SpokenPinyin.Length > 0 ? SpokenCaption + info.SpokenPinyin : "";
        }
        if (m_Memory) m_Memory!.Value = ReviewAccess.Model.StateLine(info.Id, ReviewModel.Today);
        m_Entry?.Show(info);
        Node.LocalScale = Vector2.One;
    }
}
