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

    /// <summary>True once a list was recorded.</summary>
    public bool HasFrame => count >= 0;

    /// <summary>Forgets the recorded list: the next comparison fails (the window's contents were lost or resized).</summary>
    public void Forget() { Array.Clear(commands, 0, Math.Max(count, 0)); count = -1; }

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
        {
            ref readonly var a = ref cmds[i];
            ref readonly var b = ref commands[i];
            if (a.Kind != b.Kind || a.Dest != b.Dest || !ReferenceEquals(a.Texture, b.Texture)) return false;
            if (a.Kind != DrawKind.Quad) continue;
            if (a.Color != b.Color || a.CornerRadius != b.CornerRadius || a.Uv != b.Uv) return false;
            if (a.Texture is not null && a.Texture.Version != versions[i]) return false;
        }
        return true;
    }
}
