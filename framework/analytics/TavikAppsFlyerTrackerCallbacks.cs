/*
 * Turns by-name messages from the attribution SDK into static events that any code can subscribe
 * to without holding this component. ReceiveMessage maps the name to the method of the same name,
 * which logs the text and then raises its event synchronously. The component must sit on a scene
 * object whose name matches the one given to the SDK's init, since LocalAppsFlyerSdk looks it up
 * by that name when its answer is due. Nothing is stored, so a handler added after a message has
 * arrived does not get it.
 */
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Receives the attribution SDK's messages: the SDK calls this object's operations by name (<see cref="ReceiveMessage"/>),
/// and each one is logged and passed on as a program-wide event.
/// </summary>
public sealed class TavikAppsFlyerTrackerCallbacks : Component
{
    // Field-like events: adding and removing handlers swaps the handler list by compare-and-swap.
    public static event Action<string>? _pOnReceiveConversionData;
    /// <summary>
    /// Like the other events here it is static, so handlers outlive this component and the scene; a
    /// subscriber with a shorter life must remove itself or it stays referenced and keeps being
    /// called.
    /// </summary>
    public static event Action<string>? _pOnReceiveConversionDataWithError;
    public static event Action<string>? _pOnFinishValidateReceipt;
    public static event Action<string>? _pOnFinishValidateReceiptWithError;
    public static event Action<string>? _pOnAppOpenAttribution;
    public static event Action<string>? _pOnAppOpenAttributionFailure;
    public static event Action<string>? _pOnInAppBillingFailure;
    public static event Action<string>? _pOnInviteLinkGenerated;
    /// <summary>
    /// The one event without a text, because its message carries no argument onward.
    /// </summary>
    public static event Action? _pOnInAppBillingSuccess;

    /// <summary>The message operations the SDK may call, by their exact names.</summary>
    public static readonly IReadOnlyList<string> MessageNames = new[]
    {
        "didReceiveConversionData", "didReceiveConversionDataWithError", "didFinishValidateReceipt",
        "didFinishValidateReceiptWithError", "onAppOpenAttribution", "onAppOpenAttributionFailure",
        "onInAppBillingSuccess", "onInAppBillingFailure", "onInviteLinkGenerated",
    };

    protected override void Start() => Log.Info("AppsFlyerTrackerCallbacks on Start");

    /// <summary>Calls the message operation <paramref name="operation"/>; false for a name that is not one of them.</summary>
    public bool ReceiveMessage(string operation, string? argument)
    {
        // Matching is exact and case-sensitive: "DidReceiveConversionData" falls to the default
        // branch. The cases repeat the names in MessageNames, so a new message has to be added in
        // both places.
        switch (operation)
        {
            // A null argument becomes the empty text, so handlers reached through here get a
            // non-null string. The result is true even if nobody is subscribed; it says the name
            // was known, not that the message was handled.
            case "didReceiveConversionData": didReceiveConversionData(argument ?? ""); return true;
            case "didReceiveConversionDataWithError": didReceiveConversionDataWithError(argument ?? ""); return true;
            case "didFinishValidateReceipt": didFinishValidateReceipt(argument ?? ""); return true;
            case "didFinishValidateReceiptWithError": didFinishValidateReceiptWithError(argument ?? ""); return true;
            case "onAppOpenAttribution": onAppOpenAttribution(argument ?? ""); return true;
            case "onAppOpenAttributionFailure": onAppOpenAttributionFailure(argument ?? ""); return true;
            // Any argument sent with this message is dropped.
            case "onInAppBillingSuccess": onInAppBillingSuccess(); return true;
            case "onInAppBillingFailure": onInAppBillingFailure(argument ?? ""); return true;
            case "onInviteLinkGenerated": onInviteLinkGenerated(argument ?? ""); return true;
            default:
                // An unknown name is reported and raises no event, so a misspelt message shows up
                // in the log instead of throwing.
                Log.Warning("AppsFlyerTrackerCallbacks:: no message operation named " + operation);
                return false;
        }
    }

    public void didReceiveConversionData(string conversionData)
    {
        // Logging comes before the event, so the message is on record even if a handler throws.
        Log.Info("AppsFlyerTrackerCallbacks:: got conversion data = " + conversionData);
        // The text is passed on unparsed. From LocalAppsFlyerSdk it is a JSON object whose
        // af_status is "Organic", and reading it is left to the handler. The null check covers the
        // case of no subscribers.
        _pOnReceiveConversionData?.Invoke(conversionData);
    }

    /// <summary>
    /// Reached instead of didReceiveConversionData when LocalAppsFlyerSdk is set to answer with
    /// Error, so code waiting for an attribution result has to subscribe to both events.
    /// </summary>
    public void didReceiveConversionDataWithError(string error)
    {
        Log.Info("AppsFlyerTrackerCallbacks:: got conversion data error = " + error);
        _pOnReceiveConversionDataWithError?.Invoke(error);
    }

    public void didFinishValidateReceipt(string validateResult)
    {
        Log.Info("AppsFlyerTrackerCallbacks:: got didFinishValidateReceipt  = " + validateResult);
        _pOnFinishValidateReceipt?.Invoke(validateResult);
    }

    public void didFinishValidateReceiptWithError(string error)
    {
        Log.Info("AppsFlyerTrackerCallbacks:: got idFinishValidateReceiptWithError error = " + error);
        _pOnFinishValidateReceiptWithError?.Invoke(error);
    }

    public void onAppOpenAttribution(string validateResult)
    {
        Log.Info("AppsFlyerTrackerCallbacks:: got onAppOpenAttribution  = " + validateResult);
        _pOnAppOpenAttribution?.Invoke(validateResult);
    }

    public void onAppOpenAttributionFailure(string error)
    {
        Log.Info("AppsFlyerTrackerCallbacks:: got onAppOpenAttributionFailure error = " + error);
        _pOnAppOpenAttributionFailure?.Invoke(error);
    }

    public void onInAppBillingSuccess()
    {
        Log.Info("AppsFlyerTrackerCallbacks:: got onInAppBillingSuccess succcess");
        _pOnInAppBillingSuccess?.Invoke();
    }

    public void onInAppBillingFailure(string error)
    {
        Log.Info("AppsFlyerTrackerCallbacks:: got onInAppBillingFailure error = " + error);
        _pOnInAppBillingFailure?.Invoke(error);
    }

    public void onInviteLinkGenerated(string link)
    {
        Log.Info("AppsFlyerTrackerCallbacks:: generated userInviteLink " + link);
        _pOnInviteLinkGenerated?.Invoke(link);
    }
}
