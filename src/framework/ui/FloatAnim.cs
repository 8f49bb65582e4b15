using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Tweening;
using Engine.UI;

namespace Varn;

/// <summary>
/// Flying items (a burst of items around a start point that then fly one after another to a target) and
/// floating messages (a text box in the middle of the screen that fades away), both drawn on the flying-item
/// overlay view "FloatItemView", which is opened on first use. Every call returns at once.
/// </summary>
public sealed class FloatAnim : Singleton<FloatAnim>
{
    /// <summary>The overlay's view key name (the game's <c>ViewConst.FloatItemView</c>).</summary>
    public const string FloatItemViewKey = "FloatItemView";

    // Fractions of one item's total time: burst, pause, flight.
    public float m_CreateRateTime = 0.15f;
    public float m_WaitRateTime = 0.1f;
    public float m_MoveRateTime = 0.75f;

    FloatAnim() { }

    protected override void OnSingletonInit()
    {
        base.OnSingletonInit();
        UIMgr.S.OpenView(FloatItemViewKey, Array.Empty<object>());
    }

    static BaseView? View => UIMgr.S.GetLastView(FloatItemViewKey);

    /// <summary>Flies <paramref name="num"/> clones of <paramref name="itemTemplate"/> from <paramref name="fromPos"/>
    /// to <paramref name="toPos"/> (world positions); each scatters by up to <paramref name="random"/> per axis,
    /// pauses and flies, taking <paramref name="time"/> seconds in all. Items leave one fixed step apart.</summary>
    public void FloatItem(Node itemTemplate, int num, Vector3 fromPos, Vector3 toPos, float time, Vector3 random)
    {
        var view = View;
        // With reduced motion nothing flies: what the items stood for (coins reaching the counter, a character
        // reaching its slot) shows in place.
        if (view is null || Motion.Reduced) return;
        MainThreadStart.Run(() => ItemSequence(view, itemTemplate, num, fromPos, toPos, time, random), "playing flying items");
    }

    /// <summary>The same between the current world positions of two nodes.</summary>
    public void FloatItem(Node itemTemplate, int num, Node fromGo, Node toGo, float time, Vector3 random)
    {
        var from = fromGo.WorldPosition;
        var to = toGo.WorldPosition;
        FloatItem(itemTemplate, num, new Vector3(from, 0), new Vector3(to, 0), time, random);
    }

    /// <summary>Loads the floating message's template (the box each message clones), which stays loaded for the
    /// messages. The game calls it while it starts, with the screens' templates.</summary>
    public static ObjectTemplate? LoadMessageTemplate() => ResLoaderPool.S.AllocateWithTag("FloatAnim").Load<ObjectTemplate>(MessageTemplateName);

    /// <summary>The template of a floating message's box.</summary>
    public const string MessageTemplateName = "FloatMessage";

    /// <summary>Seconds a floating message stays before it fades: at least this long, whatever its length.</summary>
    public const double MessageMinSeconds = 2.0;
    /// <summary>Characters a player reads in a second: a longer message stays longer.</summary>
    public const double MessageReadRate = 12.0;
    /// <summary>Seconds a floating message takes to fade away.</summary>
    public const float MessageFadeSeconds = 0.5f;

    // The message on screen: a new one replaces it at once.
    Node? m_MessageBox;

    /// <summary>How long a message of <paramref name="str"/> stays before it fades: long enough to read it at
    /// <see cref="MessageReadRate"/> characters a second, and never less than <see cref="MessageMinSeconds"/>.</summary>
    public static double MessageSeconds(string str) =>
        Math.Max(MessageMinSeconds, (str ?? "").EnumerateRunes().Count() / MessageReadRate);

    /// <summary>Shows <paramref name="str"/> in a box at the centre of the overlay for <see cref="MessageSeconds"/>,
    /// then fades it out in <see cref="MessageFadeSeconds"/>; a message still on screen is replaced at once.</summary>
    public void FloatMessage(string str) => MainThreadStart.Run(() => Message(str), "showing a floating message");

    async Task ItemSequence(BaseView view, Node itemTemplate, int num, Vector3 fromPos, Vector3 toPos, float time, Vector3 random)
    {
        var rng = RandomSource.NewGenerator();   // the engine's source, so a seeded run scatters the same way
        int mx = (int)(random.X * 100), my = (int)(random.Y * 100), mz = (int)(random.Z * 100);
        // Items leave one fixed step apart, and the template may belong to a screen that closes meanwhile (a
        // dialog that closes as its coins start). The burst keeps its own copy of the template, under an inactive
        // root of its own so the copy is never drawn nor hit, until the last item has left.
        Node source = itemTemplate;
        Node? holder = null;
        try
        {
            for (int i = 0; i < num; i++)
            {
                if (view == null || source.IsDestroyed) return;
                if (i == 0 && num > 1)
                {
                    holder = new Node("FlightTemplate", null, false);
                    holder.KeepAcrossScenes = true;
                    source = itemTemplate.Clone(holder);
                }
                var item = (i == 0 ? itemTemplate : source).Clone(view.Node);
                item.WorldPosition = new Vector2(fromPos.X, fromPos.Y);
                int x = Draw(rng, mx), y = Draw(rng, my);
                _ = Draw(rng, mz); // the canvas is flat: z is drawn to keep the sequence of draws, then unused
                var burst = new Vector2(fromPos.X + x / 100f, fromPos.Y + y / 100f);
                Tweening.Sequence()
                    .Append(item.DoMove(burst, time * m_CreateRateTime))
                    .AppendInterval(time * m_WaitRateTime)
                    .Append(item.DoMove(new Vector2(toPos.X, toPos.Y), time * m_MoveRateTime).SetEase(Ease.OutSine))
                    .AppendCallback(() => Node.Destroy(item));
                await Wait.FixedStep();
            }
        }
        finally
        {
            if (holder is not null) Node.Destroy(holder);
        }
    }

    // Uniform in [-m, m - 1]; 0 for a spread of 0.
    static int Draw(Random rng, int m) => m <= 0 ? 0 : rng.Next(-m, m);

    /// <summary>Room a floating message keeps at each side of the canvas.</summary>
    public const float MessageSideRoom = 24;

    // A message wider than the canvas wraps: its text is given the width that brings the box within the canvas.
    static void FitWidth(Node box, Text text)
    {
        float over = box.Rect.Width - (Canvas.Width - 2 * MessageSideRoom);
        if (over <= 0) return;
        text.Wrap = true;
        var fixedWidth = text.Node.GetComponent<LayoutElement>() ?? text.Node.AddComponent<LayoutElement>();
        fixedWidth.LayoutPriority = 1;
        fixedWidth.PreferredWidth = Math.Max(1, text.PreferredWidth - over);
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
    }

    async Task Message(string str)
    {
        var view = View;
        var template = LoadMessageTemplate();
        if (view is null || template is null) return;
        if (m_MessageBox is { IsDestroyed: false } previous) Node.Destroy(previous);
        var box = template.Instantiate(view.Node);
        m_MessageBox = box;
        box.AnchoredPosition = Vector2.Zero;
        var text = box.GetComponentInChildren<Text>(includeInactive: true);
        if (text is not null) text.Value = str;
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        if (text is not null) FitWidth(box, text);

        await Wait.Seconds(MessageSeconds(str));
        if (box.IsDestroyed) return;
        // The whole box fades (text and shadow with it) when its root has a canvas group; else its image.
        IFadeTarget? fade = box.GetComponent<CanvasGroup>() ?? (IFadeTarget?)box.GetComponent<Image>();
        if (fade is null) { Node.Destroy(box); return; }
        fade.DoFade(0, MessageFadeSeconds).SetEase(Ease.Linear).OnComplete(() => Node.Destroy(box));
    }
}
