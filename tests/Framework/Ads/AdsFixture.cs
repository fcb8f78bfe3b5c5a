using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Framework.Ads;
using Isleforge.Tests.Support;

namespace Isleforge.Tests.Framework.Ads;

/// <summary>A headless runtime with an advert facade and backends below it, started, and the log captured.</summary>
public sealed class AdsFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ListLogSink Log = new();
    public AdFacade Facade = null!;
    public readonly List<ScriptedAdSystem> Systems = new();
    public DateTime Now = DateTime.Today.AddHours(10);

    /// <param name="systems">How many scripted backends to put below the facade.</param>
    /// <param name="tune">Changes to the facade and its backends before start-up.</param>
    public AdsFixture(int systems = 1, Action<AdFacade, List<ScriptedAdSystem>>? tune = null, bool start = true, SettingsStore? store = null)
    {
        AdFacade.ResetStatics();
        Isleforge.Engine.Log.AddSink(Log);
        Host = TestHost.Create();
        if (store != null) StoredSettings.Use(store);
        AdFacade._pNow = () => Now;
        Host.Load("Ads", _ =>
        {
            var root = new SceneObject("Ads");
            Facade = root.AddComponent<AdFacade>();
            for (int i = 0; i < systems; i++)
            {
                var s = new SceneObject("System" + i, root.Transform).AddComponent<ScriptedAdSystem>();
                s.Id = "Scripted" + i;
                Systems.Add(s);
            }
        });
        tune?.Invoke(Facade, Systems);
        if (start) Start();
    }

    public ScriptedAdSystem System => Systems[0];

    public void Start() => Facade.OnStartInitialising();

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps frames of the host's delta until this many seconds have passed.</summary>
    public void StepSeconds(float seconds) => Host.StepFrames((int)MathF.Ceiling(seconds / (float)Host.Options.FrameDeltaTime - 1e-3f));

    public bool Logged(LogLevel level, string message) => Log.Lines.Any(l => l.level == level && l.message == message);

    public int Count(string message) => Log.Lines.Count(l => l.message == message);

    public void Dispose()
    {
        Isleforge.Engine.Log.RemoveSink(Log);
        AdFacade._pNow = AdFacade.InternetNow;
        Host.Dispose();
        AdFacade.ResetStatics();
    }
}
