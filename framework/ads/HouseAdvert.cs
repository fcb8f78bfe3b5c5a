using Isleforge.Engine;

namespace Isleforge.Framework.Ads;

/// <summary>
/// One of our own adverts for the local advert network: a picture of the game's own art, a title, a line of text and
/// an accent colour. The game supplies them; nothing from outside is ever shown.
/// </summary>
public sealed record HouseAdvert(string Title, string Text, Sprite? Art, Color Accent);
