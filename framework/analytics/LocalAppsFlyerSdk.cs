using System.Text.Json;
using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// The desktop's attribution SDK: it answers <see cref="init"/> with the conversion data of an organic install after
/// <see cref="ConversionDelaySecs"/> of game time, delivered as the SDK does, by calling the named message operation
/// of the callback object between frames; the events it is given go to the local event file.
/// </summary>
public sealed class LocalAppsFlyerSdk : IAppsFlyerSdk
{
    public enum Answer { ConversionData, Error, None }

    public const string BACKEND_NAME = "attribution";

    private readonly AnalyticsEventFile? _events;
    private string _appId = "";

    public float ConversionDelaySecs { get; set; } = 0.5f;

    public Answer ConversionAnswer { get; set; } = Answer.ConversionData;

    public bool HasKey { get; private set; }

    public LocalAppsFlyerSdk(AnalyticsEventFile? events) => _events = events;

    // The key is only checked for presence: it is a secret and goes nowhere.
    public void setAppsFlyerKey(string key) => HasKey = !string.IsNullOrEmpty(key);

    public void setAppID(string appId) => _appId = appId ?? "";

    public string AppId => _appId;

    public void init(string key, string callbackObjectName)
    {
        if (ConversionAnswer == Answer.None) return;
        var runtime = Runtime.RequireCurrent();
        MainThread.PostAfter(ConversionDelaySecs, () =>
        {
            var callbacks = runtime.FindObjectsOfType<TavikAppsFlyerTrackerCallbacks>().Find(c => c.Name == callbackObjectName);
            if (callbacks == null)
            {
                Log.Warning("Attribution: no callback object named " + callbackObjectName);
                return;
            }
            if (ConversionAnswer == Answer.Error)
                callbacks.ReceiveMessage("didReceiveConversionDataWithError", "the attribution service is unreachable");
            else
                callbacks.ReceiveMessage("didReceiveConversionData", OrganicConversionData());
        });
    }

    private static string OrganicConversionData() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["af_status"] = "Organic",
        ["af_message"] = "organic install",
        ["is_first_launch"] = true,
    });

    public void trackRichEvent(string eventName, Dictionary<string, string> eventValues)
    {
        var values = new Dictionary<string, object?>(eventValues.Count);
        foreach (var (k, v) in eventValues) values[k] = v;
        _events?.Write(BACKEND_NAME, eventName, values);
    }
}
