/*
 * Checks how SDKMgr requests reward advertisements from a native class and hands the result codes
 * back to the game's callbacks. ScriptedAds plays the native side and answers waiting requests
 * from a queue of codes as frames run, so a test queues a code, calls ShowReward and ticks. One
 * test registers HandAnsweredAds under the same class name instead and answers each request
 * itself.
 */
using Engine;
using Engine.Testing;
using Varn;
using Varn.Handler;

namespace Framework.Tests.Services;

public sealed class SDKMgrTests : IDisposable
{
    readonly HeadlessHost host = HeadlessHost.Start();
    readonly ScriptedAds ads = ScriptedAds.Register();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The code is passed through unchanged, whether positive, zero or negative.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void The_result_code_reaches_the_callback_once_on_the_main_thread_in_the_next_frame(int code)
    {
        var got = new List<(int Code, bool Main)>();
        ads.EnqueueReward(code);
        SDKMgr.S.ShowReward(r => got.Add((r, host.Loop.IsMainThread && host.Loop.InFrame)));
        // The answer must not arrive inside ShowReward itself, so callers can finish their own
        // work before the callback runs.
        Assert.Empty(got);

        host.Tick();
        Assert.Equal(new[] { (code, true) }, got);
        // A further frame shows that the answered request is gone and does not report again.
        host.Tick();
        Assert.Single(got);
        Assert.Equal(1, ads.RewardRequests);
    }

    [Fact]
    public void Two_pending_calls_are_answered_independently_in_order()
    {
        var first = new List<int>();
        var second = new List<int>();
        SDKMgr.S.ShowReward(first.Add);
        SDKMgr.S.ShowReward(second.Add);
        host.Tick();
        Assert.Equal(2, ads.WaitingRequests);        // no code yet: nothing answers

        // One queued code answers only the oldest waiting request; the second waits for a code of
        // its own.
        ads.EnqueueReward(0);
        host.Tick();
        Assert.Equal(new[] { 0 }, first);
        Assert.Empty(second);

        ads.EnqueueReward(1);
        host.Tick();
        Assert.Equal(new[] { 0 }, first);
        Assert.Equal(new[] { 1 }, second);
    }

    /// <summary>Keeps every request's callback object, so a test answers them by hand; or fails every request.</summary>
    sealed class HandAnsweredAds : INativeClass
    {
        public readonly List<INativeCallback> Requests = new();
        public bool Fail;

        public object? CallStatic(string method, params object?[] args)
        {
            // Throws before the request is stored, so a failed call leaves nothing in Requests to
            // answer.
            if (Fail) throw new InvalidOperationException("the advertising component is gone");
            // The method name is ignored, and the first argument must be the callback object, so
            // only calls that carry one can go through this class.
            Requests.Add((INativeCallback)args[0]!);
            return null;
        }
    }

    [Fact]
    public void An_advertisement_shows_from_its_request_to_its_first_answer_and_a_failed_request_shows_none()
    {
        var native = new HandAnsweredAds();
        // Takes the place of the ScriptedAds registered by the field initializer, so it has to
        // happen before the first ShowReward.
        NativeClasses.Register(SDKMgr.NativeClassName, native);
        Assert.False(SDKMgr.S.IsShowingReward);
        SDKMgr.S.ShowReward(_ => { });
        SDKMgr.S.ShowReward(_ => { });
        Assert.True(SDKMgr.S.IsShowingReward);

        // The open requests go from 2 to 1, stay at 1 on the repeated answer, and reach 0 with the
        // second request's answer.
        native.Requests[0].Callback(1);
        native.Requests[0].Callback(1);              // a second answer to the same request ends nothing more
        Assert.True(SDKMgr.S.IsShowingReward);      // the other one is still up
        native.Requests[1].Callback(2);
        Assert.False(SDKMgr.S.IsShowingReward);

        native.Fail = true;
        // The exception reaches the caller, and the request that never started must not leave the
        // showing state on.
        Assert.Throws<InvalidOperationException>(() => SDKMgr.S.ShowReward(_ => { }));
        Assert.False(SDKMgr.S.IsShowingReward);
    }

    [Fact]
    public void A_handler_without_callback_ignores_results_and_banner_calls_are_recorded()
    {
        var handler = new AdRewardHandler();
        handler.Callback(1);                         // nothing attached: nothing happens
        int seen = 0;
        // Kept in a variable because removing a handler needs an equal delegate; a second,
        // identical lambda would not match. Of the three Callback(1) calls only the middle one is
        // seen, so the sum is 1.
        Action<int> cb = r => seen += r;
        handler.OnCalcCallback += cb;
        handler.Callback(1);
        handler.OnCalcCallback -= cb;
        handler.Callback(1);
        Assert.Equal(1, seen);
        Assert.Equal("a.b.c.AdRewardHandler", handler.InterfaceName);

        SDKMgr.S.ShowBanner();
        Assert.True(ads.BannerVisible);
        SDKMgr.S.HideBanner();
        Assert.Equal((1, 1, false), (ads.BannerShows, ads.BannerHides, ads.BannerVisible));
        Assert.Throws<MissingNativeMethodException>(() => NativeClasses.CallStatic(SDKMgr.NativeClassName, "Other"));
    }
}
