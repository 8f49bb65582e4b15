using Engine;
using Varn.Handler;

namespace Varn
{
    /// <summary>
    /// The one place that talks to the native advertising component "a.b.c.CSJMgr". A rewarded advertisement's
    /// outcome reaches the caller's callback as a result code: 1 = reward earned, 0 = no advertisement could be
    /// shown, anything else = no outcome. The native side delivers every answer on the main thread.
    /// </summary>
    public sealed class SDKMgr : Singleton<SDKMgr>
    {
        public const string NativeClassName = "a.b.c.CSJMgr";

        NativeClassHandle m_SDKMgr = null!;

        SDKMgr() { }

        protected override void OnSingletonInit()
        {
            base.OnSingletonInit();
            m_SDKMgr = new NativeClassHandle(NativeClassName);
        }

        int m_RewardsShowing;

        /// <summary>True from a rewarded advertisement's request until its answer: the advertisement covers the game.</summary>
        public bool IsShowingReward => m_RewardsShowing > 0;

        /// <summary>Shows a rewarded advertisement; <paramref name="cb"/> gets this call's result code.</summary>
        public void ShowReward(Action<int> cb)
        {
            var handler = new AdRewardHandler();
            // Ends this request's showing once: at its answer, or when the request itself fails.
            bool answered = false;
            void Answered() { if (answered) return; answered = true; m_RewardsShowing--; }
            handler.OnCalcCallback += _ => Answered();
            handler.OnCalcCallback += cb;
            m_RewardsShowing++;
            try { m_SDKMgr.CallStatic("ShowReward", handler); }
            catch { Answered(); throw; }
        }

        public void ShowBanner() => m_SDKMgr.CallStatic("ShowBanner");

        public void HideBanner() => m_SDKMgr.CallStatic("HideBanner");
    }

    /// <summary>A native class named once and looked up in the engine's registry at every call, so a stand-in
    /// registered (or replaced) after the manager was created is the one that answers.</summary>
    internal sealed class NativeClassHandle
    {
        public NativeClassHandle(string className) => ClassName = className;

        public string ClassName { get; }

        /// <exception cref="NativeClassNotFoundException">Nothing is registered under the class name.</exception>
        public object? CallStatic(string method, params object?[] args) => NativeClasses.CallStatic(ClassName, method, args);
    }
}

namespace Varn.Handler
{
    /// <summary>The callback object handed to the native side with a rewarded advertisement
    /// (native interface "a.b.c.AdRewardHandler").</summary>
    public sealed class AdRewardHandler : INativeCallback
    {
        public const string NativeInterfaceName = "a.b.c.AdRewardHandler";

        public event Action<int>? OnCalcCallback;

        public string InterfaceName => NativeInterfaceName;

        /// <summary>Called by the native side with the result code; ignored when no callback is attached.</summary>
        public void Callback(int result) => OnCalcCallback?.Invoke(result);
    }

    /// <summary>The banner's callback object (native interface "a.b.c.AdBannerHandler"); the banner calls pass none.</summary>
    public sealed class AdBannerHandler : INativeCallback
    {
        public const string NativeInterfaceName = "a.b.c.AdBannerHandler";

        public event Action<int>? OnCalcCallback;

        public string InterfaceName => NativeInterfaceName;

        public void Callback(int result) => OnCalcCallback?.Invoke(result);
    }
}
