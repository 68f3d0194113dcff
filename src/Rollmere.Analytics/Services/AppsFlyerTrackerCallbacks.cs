using Rollmere.Engine;

namespace Tessel.Analytics.Services;

/// <summary>
/// Base of the component that takes the attribution client's answers, which arrive as messages by name on the
/// scene object given to <see cref="AppsFlyer.init"/>.
/// </summary>
public abstract class AppsFlyerTrackerCallbacks : Behaviour
{
    public abstract void didReceiveConversionData(string conversionData);

    public abstract void didReceiveConversionDataWithError(string error);

    public virtual void didFinishValidateReceipt(string validateResult)
    {
    }

    public virtual void didFinishValidateReceiptWithError(string error)
    {
    }

    public virtual void onAppOpenAttribution(string validateResult)
    {
    }

    public virtual void onAppOpenAttributionFailure(string error)
    {
    }

    public virtual void onInAppBillingSuccess()
    {
    }

    public virtual void onInAppBillingFailure(string error)
    {
    }

    public virtual void onInviteLinkGenerated(string link)
    {
    }

    public virtual void onOpenStoreLinkGenerated(string link)
    {
    }
}
