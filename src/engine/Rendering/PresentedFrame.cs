namespace Engine.Rendering;

/// <summary>
/// What the window shows: a copy of the last draw list presented, with the content version of every picture
/// it drew. A new draw list that <see cref="Matches"/> it would put the same pixels on screen, so a host need not
/// draw it again. Reused from frame to frame; recording a list of a size seen before allocates nothing.
/// </summary>
public sealed class PresentedFrame
{
    DrawCommand[] commands = new DrawCommand[256];
    int[] versions = new int[256];
    int count = -1;

    /// <summary>Keeps a copy of <paramref name="list"/> as the frame now on screen.</summary>
    public void Record(DrawList list)
    {
        var src = list.Commands;
        if (commands.Length < src.Length)
        {
            commands = new DrawCommand[Math.Max(src.Length, commands.Length * 2)];
            versions = new int[commands.Length];
        }
        // Pictures of an earlier, longer list are let go.
        if (count > src.Length) Array.Clear(commands, src.Length, count - src.Length);
        src.CopyTo(commands);
        for (int i = 0; i < src.Length; i++) versions[i] = src[i].Texture?.Version ?? 0;
        count = src.Length;
    }

    /// <summary>True when <paramref name="list"/> draws exactly what was recorded: the same commands in the same
    /// order, each picture the same object with the same content version.</summary>
    public bool Matches(DrawList list)
    {
        var cmds = list.Commands;
        if (cmds.Length != count) return false;
        for (int i = 0; i < cmds.Length; i++)
            if (!Same(in cmds[i], i)) return false;
        return true;
    }

    /// <summary>
    /// The canvas area where <paramref name="list"/> draws differently from the recorded frame: the commands
    /// both share at the start and at the end are left out, and the area is the union of what the rest of either
    /// list covers (a moving line of text under its clip gives the line's extent). An empty rectangle when
    /// nothing differs; null when no frame was recorded.
    /// </summary>
    public Rect? Damage(DrawList list)
    {
        if (count < 0) return null;
        var cmds = list.Commands;
        int n = cmds.Length, start = 0;
        while (start < n && start < count && Same(in cmds[start], start)) start++;
        int endNew = n, endOld = count;
        while (endNew > start && endOld > start && Same(in cmds[endNew - 1], endOld - 1)) { endNew--; endOld--; }
        if (start == endNew && start == endOld) return default(Rect);
        bool any = false;
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        void Add(Rect r)
        {
            if (r.Width <= 0 || r.Height <= 0) return;
            if (!any) { x0 = r.X; y0 = r.Y; x1 = r.XMax; y1 = r.YMax; any = true; return; }
            x0 = MathF.Min(x0, r.X); y0 = MathF.Min(y0, r.Y); x1 = MathF.Max(x1, r.XMax); y1 = MathF.Max(y1, r.YMax);
        }
        for (int i = start; i < endNew; i++) Add(cmds[i].Dest);
        for (int i = start; i < endOld; i++) Add(commands[i].Dest);
        return any ? new Rect(x0, y0, x1 - x0, y1 - y0) : default(Rect);
    }

    bool Same(in DrawCommand a, int i)
    {
        ref readonly var b = ref commands[i];
        if (a.Kind != b.Kind || a.Dest != b.Dest || !ReferenceEquals(a.Texture, b.Texture)) return false;
        if (a.Kind != DrawKind.Quad) return true;
        if (a.Color != b.Color || a.CornerRadius != b.CornerRadius || a.LineWidth != b.LineWidth || a.Uv != b.Uv) return false;
        return a.Texture is null || a.Texture.Version == versions[i];
    }
}
