using System.Numerics;
using Datacfg;
using Engine;
using Engine.UI;

namespace Tessel;

/// <summary>One idiom card of the explanation page: the idiom, its pinyin, its meaning and its memory line.</summary>
public class ExplainItem : Component
{
    public Text m_Title = null!;
    public Text m_Pinyin = null!;
    public Text m_Explain = null!;
    /// <summary>The idiom's memory ("学习中 · 5 天后复习"); optional.</summary>
    public Text? m_Memory;

    public void SetLevelInfo(level info)
    {
        m_Title.Value = info.Idiom;
        m_Pinyin.Value = info.Pinyin;
        m_Explain.Value = info.Mean;
        if (m_Memory) m_Memory!.Value = ReviewAccess.Model.StateLine(info.Id, ReviewModel.Today);
        Node.LocalScale = Vector2.One;
    }
}
