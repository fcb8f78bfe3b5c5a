using System.Numerics;
using Isleforge.Engine;
using Isleforge.Framework;

namespace Isleforge.App;

/// <summary>
/// The social gallery (<c>--framework-demo social</c>): two lanes side by side, each a social facade logging in,
/// showing the profile and friends and sharing. The left one takes the desktop's default backend (the offline fake,
/// or the graph server when one is configured); the right one goes through the web page bridge to a simulated page.
/// </summary>
public static class SocialDemoScene
{
    public const string USERNAME = "Mara Quill";

    private static readonly Color PanelColor = new(0.08f, 0.1f, 0.16f, 0.88f);
    private static readonly Color TextColor = new(0.85f, 0.88f, 0.95f);

    public static void Load(Runtime runtime) => runtime.LoadScene("SocialDemo", _ => Build());

    private static void Build()
    {
        var canvas = UiBuilder.Canvas("SocialGallery");
        var demo = canvas.SceneObject.AddComponent<SocialDemo>();
        var title = UiBuilder.Element("Title", canvas, new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(800, 56));
        UiBuilder.Label(title, "Social gallery", 40).Font = UiFont.Bold;

        string? database = Fakebook.LoadShippedDatabase();

        // The default desktop backend, as the game would get it.
        var defaultFacade = new SceneObject("DefaultSocial").AddComponent<FacebookFacade>();
        var fake = defaultFacade.SceneObject.AddComponent<Fakebook>();
        fake._initDataSrc = database;
        fake._username = USERNAME;
        BuildLane(canvas, demo, "Offline fake", defaultFacade, 0f).Setup = defaultFacade.Initialise;

        // A web build's backend: the bridge to the page's script, here a simulated page.
        var bridge = new SceneObject("WebPageBridge").AddComponent<TavikFacebook>();
        bridge._page = new SimulatedFacebookPage(database, USERNAME);
        var webFacade = new SceneObject("WebSocial").AddComponent<FacebookFacade>();
        BuildLane(canvas, demo, "Web page bridge", webFacade, 1f).Setup = () =>
        {
            webFacade.InitFacade(new FacebookBackend_Tavik_Web());
            webFacade.InitFacebook(null);
        };
    }

    private static SocialDemo.Lane BuildLane(Canvas canvas, SocialDemo demo, string name, FacebookFacade facade, float side)
    {
        var lane = new SocialDemo.Lane { Name = name, Facade = facade };
        var panel = UiBuilder.Element(name, canvas, new Vector2(side, 0.5f), new Vector2(side == 0f ? 40 : -40, -24), new Vector2(580, 560));
        UiBuilder.Image(panel, PanelColor, UiSprites.RoundedRect(16), ImageType.Sliced);
        lane.Heading = UiBuilder.Label(At(panel, "Heading", 24, 16, 532, 44), name, 30, null, TextAlignment.MiddleLeft);
        lane.Heading.Font = UiFont.Bold;
        lane.Status = Line(panel, "Status", 76, "");
        lane.Profile = Line(panel, "Profile", 136, "No profile");
        lane.Friends = Line(panel, "Friends", 196, "No friends list");
        lane.ShareText = Line(panel, "Share", 256, "Nothing shared");
        UiBuilder.Button(At(panel, "Login", 24, 480, 160, 56), "Log in", () => demo.Login(lane));
        UiBuilder.Button(At(panel, "ShareButton", 210, 480, 160, 56), "Share", () => demo.Share(lane));
        UiBuilder.Button(At(panel, "Logout", 396, 480, 160, 56), "Log out", () => demo.Logout(lane), new Color(1f, 0.55f, 0.2f));
        demo.Lanes.Add(lane);
        return lane;
    }

    /// <summary>An element placed from its parent's top-left corner, y downwards.</summary>
    private static RectTransform At(RectTransform parent, string name, float x, float y, float w, float h) =>
        UiBuilder.Element(name, parent, new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));

    private static Label Line(RectTransform panel, string name, float y, string text)
    {
        var label = UiBuilder.Label(At(panel, name, 24, y, 532, 52), text, 20, TextColor, TextAlignment.MiddleLeft);
        label.Wrap = true;
        return label;
    }
}
