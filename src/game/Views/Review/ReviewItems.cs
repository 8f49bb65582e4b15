using Engine;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>How a choice of a review question looks: waiting, chosen (outlined in ink), right (jade, a tick) or
/// wrong (vermilion, a cross); the marks are shapes, so right and wrong read without colour too.</summary>
public enum ChoiceState
{
    Normal,
    Chosen,
    Right,
    Wrong,
}

/// <summary>One choice of a review question: a paper tile with its key number, its text and a right or wrong mark.</summary>
public class ReviewChoiceItem : Component
{
    public Button m_Btn = null!;
    public Image m_Border = null!;
    public Text m_Number = null!;
    public Text m_Label = null!;
    public Node m_YesMark = null!;
    public Node m_NoMark = null!;
    public ChoiceState m_State;

    public static readonly Color BorderColor = Palette.TileBorder;
    public static readonly Color InkColor = Palette.Ink;
    public static readonly Color JadeColor = Color.FromHex("#699A44");
    public static readonly Color VermilionColor = Palette.Vermilion;

    public void SetState(ChoiceState state)
    {
        m_State = state;
        m_Border.Color = state switch
        {
            ChoiceState.Chosen => InkColor,
            ChoiceState.Right => JadeColor,
            ChoiceState.Wrong => VermilionColor,
            _ => BorderColor,
        };
        m_YesMark.SetActive(state == ChoiceState.Right);
        m_NoMark.SetActive(state == ChoiceState.Wrong);
    }
}

/// <summary>One character of a review's pool, as the board's pool shows it: waiting, or moved into the slot.</summary>
public class ReviewTileItem : Component
{
    public Button m_Btn = null!;
    public Image m_Face = null!;
    public Text m_Char = null!;
    public Text m_Number = null!;

    public static readonly Color FaceColor = Palette.TileFace;
    public static readonly Color UsedColor = Color.FromHex("#E8D9B5");

    /// <summary>Shows the tile waiting in the pool, or chosen (its character in the slot), as the board's tiles do.</summary>
    public void SetUsed(bool used)
    {
        m_Face.Color = used ? UsedColor : FaceColor;
    }
}

/// <summary>One line of the round's end: the idiom and when it comes back.</summary>
public class ReviewEndRow : Component
{
    public Text m_Idiom = null!;
    public Text m_Next = null!;
}
