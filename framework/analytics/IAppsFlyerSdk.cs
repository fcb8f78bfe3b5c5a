namespace Isleforge.Framework;

/// <summary>
/// The attribution SDK's operations that the attribution back-end uses, under their SDK names. The SDK answers
/// by calling message operations of the scene object named in <see cref="init"/>, between frames on the main thread.
/// </summary>
public interface IAppsFlyerSdk
{
    void setAppsFlyerKey(string key);

    void setAppID(string appId);

    void init(string key, string callbackObjectName);

    void trackRichEvent(string eventName, Dictionary<string, string> eventValues);
}
