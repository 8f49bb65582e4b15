using Engine.UI;

namespace Varn;

/// <summary>
/// The demonstration item: shows its cell's number; a press on <see cref="btn"/> makes the cell 100 taller, the
/// next press 100 shorter again.
/// </summary>
public class TestItem : BaseVirtualScrollItem
{
    public Button? btn;
    public Text? text;
    public bool isLong;

    protected override void OnInit()
    {
        btn?.OnClick.AddListener(OnBtnClick);
    }

    protected override void OnDataChanged()
    {
        if (text != null) text.Value = GetData<int>().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void OnBtnClick()
    {
        if (!isLong) ChangeSize(CurItemWidth, CurItemHeight + 100);
        else ChangeSize(CurItemWidth, CurItemHeight - 100);
        isLong = !isLong;
    }
}
