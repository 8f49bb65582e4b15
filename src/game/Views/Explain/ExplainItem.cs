using System.Numerics;
using Datacfg;
using Engine;
using Engine.UI;

namespace Tessel;

/// <summary>One idiom card of the explanation page: the idiom, its pinyin and its meaning.</summary>
public class ExplainItem : Component
{
    public Text m_Title = null!;
    public Text m_Pinyin = null!;
    public Text m_Explain = null!;

    public void SetLevelInfo(level info)
    {
        m_Title.Value = info.Idiom;
        m_Pinyin.Value = info.Pinyin;
        m_Explain.Value = info.Mean;
        Node.LocalScale = Vector2.One;
    }
}
