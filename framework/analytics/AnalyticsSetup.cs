using Isleforge.Engine;

namespace Isleforge.Framework;

/// <summary>
/// Builds the analytics facade as a start-up job: the facade with its desktop output, the attribution back-end with
/// its message object, the social network's analytics and the engine's analytics service. Reads the player's
/// settings: <see cref="OFF_KEY"/> stops every event, <see cref="COLLECTOR_KEY"/> names a collector to upload to, and
/// <see cref="ATTRIBUTION_KEY_KEY"/> holds the attribution account key.
/// </summary>
public static class AnalyticsSetup
{
    public const string OBJECT_NAME = "2 Analytics";
    public const string OFF_KEY = "analytics.off";
    public const string COLLECTOR_KEY = "analytics.collectorUrl";
    public const string ATTRIBUTION_KEY_KEY = "analytics.attributionKey";
    public const string ATTRIBUTION_KEY_PLACEHOLDER = "attribution-key-placeholder";

    /// <summary>The folder of the event files: "analytics" in the data folder given on the command line, else in the
    /// state folder beside the logs.</summary>
    public static string EventFolder(string? dataDir) =>
        string.IsNullOrEmpty(dataDir) && DataPaths.LogFolder() is { } logs
            ? Path.Combine(Path.GetDirectoryName(logs)!, "analytics")
            : Path.Combine(DataPaths.DataFolder(dataDir), "analytics");

    public static AnalyticsFacade Build(Transform? parent, string eventFolder)
    {
        var root = new SceneObject(OBJECT_NAME, parent);
        var proxy = root.AddComponent<InitialisationProxy>();
        var facade = root.AddComponent<AnalyticsFacade>();
        proxy._targetScript = facade;
        facade._disableAnalytics = StoredSettings.GetInt(OFF_KEY) != 0;
        var output = root.AddComponent<LocalAnalyticsOutput>();
        output._folder = eventFolder;
        output._collectorUrl = StoredSettings.GetString(COLLECTOR_KEY);

        var attribution = new SceneObject("AppsFlyer", root.Transform).AddComponent<AnalyticsSystem_AppsFlyer>();
        attribution._appsFlyerKey = StoredSettings.HasKey(ATTRIBUTION_KEY_KEY)
            ? StoredSettings.GetString(ATTRIBUTION_KEY_KEY)
            : ATTRIBUTION_KEY_PLACEHOLDER;
        new SceneObject(AnalyticsSystem_AppsFlyer.APPS_FLYER_TRACKER_CALLBACKS_NAME, root.Transform).AddComponent<TavikAppsFlyerTrackerCallbacks>();
        var social = new SceneObject("FacebookAnalytics", root.Transform).AddComponent<AnalyticsSystem_FacebookAnalytics>();
        new SceneObject("EngineAnalytics", root.Transform).AddComponent<AnalyticsSystem_EngineAnalytics>();

        facade._mainEventSystems.Add(attribution.SceneObject);
        facade._mainEventSystems.Add(social.SceneObject);
        return facade;
    }
}
