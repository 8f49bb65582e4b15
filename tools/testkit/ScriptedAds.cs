using Engine;

namespace Varn.Handler;

/// <summary>
/// A scripted advertising component for tests and the scenario runner, registered under "a.b.c.CSJMgr".
/// Every "ShowReward" request waits in order; each code put in with <see cref="EnqueueReward"/> answers the
/// oldest waiting request (a code enqueued before the request answers it as soon as it arrives). The answer
/// reaches the request's callback object on the main thread in the next frame. Banner calls are counted.
/// </summary>
public sealed class ScriptedAds : INativeClass
{
    readonly Queue<int> codes = new();
    readonly Queue<INativeCallback> waiting = new();

    /// <summary>Registers a new scripted component under the advertising class name and returns it.</summary>
    public static ScriptedAds Register()
    {
        var ads = new ScriptedAds();
        NativeClasses.Register(SDKMgr.NativeClassName, ads);
        return ads;
    }

    /// <summary>"ShowReward" calls received so far.</summary>
    public int RewardRequests { get; private set; }
    /// <summary>Requests not answered yet (no code was there for them).</summary>
    public int WaitingRequests => waiting.Count;
    /// <summary>Codes not used yet.</summary>
    public int QueuedCodes => codes.Count;
    /// <summary>Answers handed to a callback object so far.</summary>
    public int Delivered { get; private set; }
    public int BannerShows { get; private set; }
    public int BannerHides { get; private set; }
    public bool BannerVisible { get; private set; }

    /// <summary>Puts result codes in for the next rewarded advertisements, in order.</summary>
    public void EnqueueReward(params int[] resultCodes)
    {
        foreach (var c in resultCodes) codes.Enqueue(c);
        Pair();
    }

    public object? CallStatic(string method, params object?[] args)
    {
        switch (method)
        {
            case "ShowReward":
                if (args is not { Length: 1 } || args[0] is not INativeCallback handler)
                    throw new ArgumentException("ShowReward takes one callback object.", nameof(args));
                RewardRequests++;
                waiting.Enqueue(handler);
                Pair();
                return null;
            case "ShowBanner":
                BannerShows++;
                BannerVisible = true;
                return null;
            case "HideBanner":
                BannerHides++;
                BannerVisible = false;
                return null;
            default:
                throw new MissingNativeMethodException(SDKMgr.NativeClassName, method);
        }
    }

    void Pair()
    {
        while (codes.Count > 0 && waiting.Count > 0)
        {
            var handler = waiting.Dequeue();
            int code = codes.Dequeue();
            MainThreadStart.Run(() => DeliverNextFrame(handler, code), "answering an advertisement");
        }
    }

    async Task DeliverNextFrame(INativeCallback handler, int code)
    {
        await Wait.NextFrame();
        Delivered++;
        handler.Callback(code);
    }
}
