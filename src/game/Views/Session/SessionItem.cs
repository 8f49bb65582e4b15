using System.Globalization;
using Datacfg;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Varn;

namespace Tessel;

/// <summary>One grade card of the grade list: picture "session{grade id}", name, progress and the finished seal.
/// It is a card of the grade list's virtual scroll view, given a grade's first row as its cell's value.
/// Tapping the card (the button on its root) picks the grade and opens its level list. A grade whose picture is
/// missing or damaged shows a plain round vermilion seal with the grade's number in its place (logged once per
/// picture), so every card stands on its own. A card narrower than the portrait list's (a grid of two to four across)
/// stacks its progress under its name, beside a smaller seal.</summary>
public class SessionItem : ListCard<level>
{
    public const string LoaderTag = "Tessel_SessionItem";

    public Text m_SessionName = null!;
    public Image m_SessionImg = null!;
    public Node m_FinishTag = null!;
    /// <summary>Finished levels of the grade out of all its levels ("3/10"). Optional.</summary>
    public Text? m_ProgressText;
    public ResLoader m_ResLoader;
    /// <summary>The row shown; the value of the cell (<see cref="BaseVirtualScrollItem.m_Data"/>) the card was given.</summary>
    public new level m_Data = null!;

    public SessionItem() => m_ResLoader = ResLoaderPool.S.AllocateWithTag(LoaderTag);

    // Pictures that could not be loaded: not tried again by the next card or list, and logged once.
    static readonly HashSet<string> missingPictures = new(StringComparer.Ordinal);
    static SessionItem() => ProcessReset.Register(static () => missingPictures.Clear());

    Color pictureColor;
    float pictureRadius;
    bool pictureLookSaved;
    Text? sealNumber;

    /// <summary>True while the card shows the plain seal in place of its grade's picture.</summary>
    public bool ShowsPlainSeal => sealNumber is not null && sealNumber.Node.ActiveSelf;

    protected override void Awake()
    {
        var button = Node.GetComponent<Button>();
        button?.OnClick.AddListener(OnSessionItemClick);
    }

    /// <summary>Cards narrower than this stack the name over the progress (the name's four characters keep their size).</summary>
    public const float StackedBelow = 560;

    Place[]? templateBoxes;

    /// <summary>The portrait list's card (a whole row) keeps the template's line: picture, name, progress, seal. A
    /// narrower one keeps the picture and puts the name on its upper half, the progress under it and the seal beside that.</summary>
    protected override void OnCellSize(System.Numerics.Vector2 size)
    {
        var name = m_SessionName.Node;
        var progress = m_ProgressText?.Node;
        var seal = m_FinishTag;
        templateBoxes ??= new[] { Place.Of(name), progress is null ? default : Place.Of(progress), Place.Of(seal) };
        if (size.X >= StackedBelow)
        {
            templateBoxes[0].ApplyTo(name);
            if (progress is not null) { templateBoxes[1].ApplyTo(progress); m_ProgressText!.Alignment = TextAnchor.MiddleRight; }
            templateBoxes[2].ApplyTo(seal);
            return;
        }
        float left = 160; // right of the picture (16 + 128) and a gap
        new Place(new(0, 0.5f), new(1, 0.5f), new(0, 0.5f), new(left, 26), new(-left - 16, 56), System.Numerics.Vector2.One).ApplyTo(name);
        if (progress is not null)
        {
            Place.At(new(0, 0.5f), new(0, 0.5f), new(left, -34), new(112, 40)).ApplyTo(progress);
            m_ProgressText!.Alignment = TextAnchor.MiddleLeft;
        }
        Place.At(new(1, 0.5f), new(1, 0.5f), new(-16, -34), new(64, 64)).ApplyTo(seal);
    }

    /// <summary>Binds the card to the grade's first row and refreshes it.</summary>
    public override void OnDataChanged(level row)
    {
        m_Data = row;
        ScriptText.Show(m_SessionName, () => Script.GradeName(row));
        var model = GameAccess.Model;
        bool finished = model.CheckGradeIsFinish(row.GradeId);
        m_FinishTag.SetActive(finished);
        if (m_ProgressText)
        {
            int total = GameModel.Index.LevelFirstRows(row.GradeId).Count;
            int done = finished ? total : Math.Clamp((int)model.GetCurLevelByGradeId(row.GradeId) - 1, 0, total);
            m_ProgressText!.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", done, total);
        }
        ShowPicture(row);
    }

    /// <summary>Opens the bundle of the grade pictures through the cards' loader (which keeps it) by loading the
    /// first grade's picture: its index grows with the grades, and the grade list's first opening need not read it.</summary>
    public static void OpenPictures()
    {
        var grades = GameModel.Index.GradeFirstRows(1);
        if (grades.Count == 0) return;
        string name = PictureName(grades[0].GradeId);
        if (missingPictures.Contains(name)) return;
        try { ResLoaderPool.S.AllocateWithTag(LoaderTag).Load<Sprite>(name); }
        catch (Exception) { } // the card that shows it says what is wrong, once
    }

    static string PictureName(uint gradeId) => string.Format(CultureInfo.InvariantCulture, "session{0}", gradeId);

    // The seals are painted per tab: the card of number n in its tab shows seal n of that tab.
    void ShowPicture(level row)
    {
        var index = GameModel.Index;
        uint number = index.NumberInTab(row.GradeId);
        string name = PictureName(index.SealGrade(row.Difficulty, number) ?? row.GradeId);
        Sprite? picture = null;
        if (!missingPictures.Contains(name))
        {
            try { picture = m_ResLoader.Load<Sprite>(name); }
            catch (Exception e)
            {
                missingPictures.Add(name);
                Log.Error("The grade picture \"" + name + "\" cannot be shown (" + e.Message + "); its card shows a plain seal with the grade's number.");
            }
        }
        if (!pictureLookSaved) { pictureColor = m_SessionImg.Color; pictureRadius = m_SessionImg.CornerRadius; pictureLookSaved = true; }
        if (picture is not null)
        {
            m_SessionImg.Sprite = picture;
            m_SessionImg.Color = pictureColor;
            m_SessionImg.CornerRadius = pictureRadius;
            sealNumber?.Node.SetActive(false);
            return;
        }

        // The plain seal: the picture's place in vermilion, the grade's number on it in paper colour.
        m_SessionImg.Sprite = null;
        m_SessionImg.Color = Palette.Vermilion;
        var size = m_SessionImg.Node.Size;
        m_SessionImg.CornerRadius = MathF.Min(size.X, size.Y) / 2; // round, as the grades' own seals are
        if (sealNumber is null)
        {
            var node = new Node("SealNumber", m_SessionImg.Node);
            node.Stretch(8, 8, 8, 8);
            sealNumber = node.AddComponent<Text>();
            sealNumber.Color = Palette.Paper;
            sealNumber.Alignment = TextAnchor.MiddleCenter;
            sealNumber.Wrap = false;
            sealNumber.RaycastTarget = false;
        }
        sealNumber.FontSize = Math.Clamp(size.Y * 0.45f, 24f, 64f);
        sealNumber.Value = number.ToString(CultureInfo.InvariantCulture);
        sealNumber.Node.SetActive(true);
    }

    public void OnSessionItemClick()
    {
        GameAccess.Model.SetSession(m_Data.GradeId, m_Data.GradeName);
        UIMgr.S.OpenView(ViewConst.LevelView);
        UIMgr.S.CloseView(ViewConst.SessionView);
    }
}
