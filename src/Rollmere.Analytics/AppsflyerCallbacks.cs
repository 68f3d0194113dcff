/*
 * Relays the attribution client's answers. Conversion data and conversion errors go to the
 * AnalyticsModule given to Initialize; until that call they are dropped silently. The other
 * callbacks only log, except that a generated store link is also opened. Their successes pass
 * through the conditional Log method, their failures go straight to the engine's log and so appear
 * in builds without the symbol too.
 */
using System.Diagnostics;
using Rollmere.Engine;
using Tessel.Analytics.Services;
using EngineLog = Rollmere.Engine.Log;

namespace Tessel.Analytics;

/// <summary>Takes the attribution client's answers for the analytics module.</summary>
public sealed class AppsflyerCallbacks : AppsFlyerTrackerCallbacks
{
    private AnalyticsModule? m_analytics;

    public void Initialize(AnalyticsModule analytics) => m_analytics = analytics;

    public override void didReceiveConversionData(string conversionData) => m_analytics?.UpdateAppsFlyerConversionData(conversionData);

    public override void didReceiveConversionDataWithError(string error) => m_analytics?.AppsFlyerConversionDataError(error);

    public override void didFinishValidateReceipt(string validateResult)
        => Log("AppsFlyerTrackerCallbacks:: got didFinishValidateReceipt  = " + validateResult);

    public override void didFinishValidateReceiptWithError(string error)
        => EngineLog.Error("AppsFlyerTrackerCallbacks:: got idFinishValidateReceiptWithError error = " + error);

    public override void onAppOpenAttribution(string validateResult)
        => Log("AppsFlyerTrackerCallbacks:: got onAppOpenAttribution  = " + validateResult);

    public override void onAppOpenAttributionFailure(string error)
        => EngineLog.Error("AppsFlyerTrackerCallbacks:: got onAppOpenAttributionFailure error = " + error);

    public override void onInAppBillingSuccess()
        => Log("AppsFlyerTrackerCallbacks:: got onInAppBillingSuccess succcess");

    public override void onInAppBillingFailure(string error)
        => EngineLog.Error("AppsFlyerTrackerCallbacks:: got onInAppBillingFailure error = " + error);

    public override void onInviteLinkGenerated(string link)
        => Log("AppsFlyerTrackerCallbacks:: generated userInviteLink " + link);

    public override void onOpenStoreLinkGenerated(string link)
    {
        Log("onOpenStoreLinkGenerated:: generated store link " + link);
        // Stays in builds where the log call above is compiled out.
        Application.OpenURL(link);
    }

    /// <summary>
    /// Without this symbol the compiler removes the calls along with the building of their
    /// arguments, so an argument must not do needed work. The method's name hides the engine's Log
    /// class here, hence the EngineLog alias.
    /// </summary>
    [Conditional("LOG_APPSFLYER_CALLBACKS")]
    public void Log(string str) => EngineLog.Info("[AppsflyerCallbacks] " + str);
}
