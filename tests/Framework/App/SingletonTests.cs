/*
 * Tests the life of a singleton component: creation on first access, registration, single
 * initialisation, and what happens after it is destroyed. Service counts its initialisations and
 * frames, and Lazy turns automatic initialisation off. The registered instance is static state
 * tied to a run, so each test opens its own host, and some open a second one to see a new run
 * begin.
 */
using Isleforge.Engine;
using Isleforge.Framework;
using Isleforge.Tests.Support;
using Xunit;

namespace Isleforge.Tests.Framework.App;

public class SingletonTests
{
    public sealed class Service : TavikMonoSingleton<Service>
    {
        public int Initialisations, Frames;
        public string Flavour = "plain";

        protected override void Update() => Frames++;

        protected override void OnInitialise() => Initialisations++;
    }

    public sealed class Lazy : TavikMonoSingleton<Lazy>
    {
        /// <summary>
        /// Set in the constructor so that the flag is already off when the component awakes.
        /// </summary>
        public Lazy() => _isAutoInitialise = false;
    }

    [Fact]
    public void OnDemand_MadeFromNothingOrFromTheTemplateNamedAfterTheType_InitialisedOnce()
    {
        // The block ends this host before the second half begins, so that the later access has to
        // create an instance again and can use the template.
        using (var host = TestHost.Create())
        {
            var first = Service._pInstance!;
            Assert.Equal(typeof(Service).FullName, first.Name);
            Assert.Equal(1, first.Initialisations);
            host.StepFrames(2);
            Assert.Same(first, Service._pInstance);
            Assert.Equal(1, first.Initialisations);
            Assert.Equal("DontDestroyOnLoad", first.SceneObject.Scene.Name);
        }

        // The template is looked up by the short type name, whereas an instance made from nothing
        // is named after the full one. The registration outlasts a host, so it is undone in the
        // finally block.
        Resources.RegisterTemplate(nameof(Service), o => o.AddComponent<Service>().Flavour = "from template");
        try
        {
            using var host = TestHost.Create();
            var made = Service._pInstance!;
            Assert.Equal("from template", made.Flavour);
            Assert.Equal(1, made.Initialisations);
            Assert.True(made.SceneObject.ActiveInHierarchy);
            // The template itself never became an instance, and a scene search does not find it.
            Assert.Single(host.Runtime.FindObjectsOfType<Service>(includeInactive: true));
        }
        finally { Resources.UnregisterTemplate(nameof(Service)); }
    }

    /// <summary>
    /// An access during the scene build comes before the first frame. The instance must still join
    /// the frame loop, giving exactly two updates for two steps, and move to the scene that
    /// survives loads.
    /// </summary>
    [Fact]
    public void AnInstanceAskedForWhileTheSceneIsBuilt_StillGetsItsCreationAndFrames()
    {
        Service? made = null;
        using var host = TestHost.Create(build: _ => made = Service._pInstance);
        host.StepFrames(2);
        Assert.Equal(2, made!.Frames);
        Assert.Equal(1, made.Initialisations);
        Assert.Equal("DontDestroyOnLoad", made.SceneObject.Scene.Name);
    }

    [Fact]
    public void ASecondInstanceInTheScene_IsDestroyed_TheFirstStaysRegistered()
    {
        using var host = TestHost.Create(build: _ =>
        {
            new SceneObject("first").AddComponent<Service>();
            new SceneObject("second").AddComponent<Service>();
        });
        // Destruction is carried out during the step, so the search for a single instance has to
        // come after it.
        host.Step();
        Assert.Equal("first", Service._pInstance!.Name);
        Assert.Single(host.Runtime.FindObjectsOfType<Service>());
        Assert.Equal(1, Service._pInstance.Initialisations);
    }

    /// <summary>
    /// Without permission, a destroyed instance leaves the singleton closed for the rest of the
    /// run: access gives null instead of quietly making a new one. With permission, the next access
    /// makes and initialises a fresh instance.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingTheInstance_IsFinalUnlessAllowed(bool allow)
    {
        using var host = TestHost.Create();
        var first = Service._pInstance!;
        first._allowBeingDestroyed = allow;
        SceneObject.Destroy(first.SceneObject);
        host.Step();
        Assert.False(Service._pExists);

        var again = Service._pInstance;
        if (allow)
        {
            Assert.NotNull(again);
            Assert.NotSame(first, again);
            Assert.Equal(1, again!.Initialisations);
        }
        else
        {
            Assert.Null(again);
            // A newcomer is neither registered nor initialised.
            var late = new SceneObject("late").AddComponent<Service>();
            Assert.False(Service._pExists);
            Assert.Equal(0, late.Initialisations);
        }
    }

    [Fact]
    public void AnInstanceNobodyInitialised_IsReturnedWithAnError_AndANewRunStartsAfresh()
    {
        var log = new ListLogSink();
        Log.AddSink(log);
        try
        {
            using (var host = TestHost.Create())
            {
                // The access still returns the instance; the missing initialisation is only
                // reported as an error, so callers cannot rely on null to detect it.
                Assert.NotNull(Lazy._pInstance);
                Assert.False(Lazy._pIsInitialised);
                Assert.Contains(log.Lines, l => l.level == LogLevel.Error &&
                    l.message == typeof(Lazy).FullName + " was not initialised before it's instance was accessed!");
            }
            // The first run ended with the service destroyed for good; the next run has its own.
            using (TestHost.Create()) Assert.NotNull(Lazy._pInstance);
        }
        finally { Log.RemoveSink(log); }
    }
}
