using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// One of our own adverts for the local advert network: a picture of the game's own art, a title, a line of text and
/// an accent colour. The game supplies them; nothing from outside is ever shown.
/// </summary>
public sealed record HouseAdvert(string Title, string Text, Color Accent)
{
    private Lazy<Sprite?> _art = new((Sprite?)null);

    public HouseAdvert(string title, string text, Sprite? art, Color accent) : this(title, text, accent) => _art = new Lazy<Sprite?>(art);

    /// <summary>An advert whose picture is painted when it is first shown (safe from any thread), not when it is made.</summary>
    public static HouseAdvert Painted(string title, string text, Func<Sprite?> paint, Color accent) =>
        new(title, text, accent) { _art = new Lazy<Sprite?>(paint) };

    public Sprite? Art => _art.Value;
}
