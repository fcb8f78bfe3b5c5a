using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>
/// An island's photo for the gallery: the world without the interface at a fixed size, whatever the window's, taken
/// on the next drawn frame; encoding it (and its thumbnail) is left to the caller's worker thread.
/// </summary>
public sealed class GalleryPhoto
{
    public const int WIDTH = 1280, HEIGHT = 720, THUMBNAIL_WIDTH = 256, THUMBNAIL_HEIGHT = 144;

    private readonly Picture _picture;

    private GalleryPhoto(Picture picture) => _picture = picture;

    /// <summary>
    /// Asks for the photo, framed on the island whatever the screen's camera shows at the time (the selling view is
    /// far and turning); <paramref name="taken"/> runs on the main thread if one was taken (never headless).
    /// </summary>
    public static void Request(Action<GalleryPhoto> taken) =>
        PhotoCapture.RequestPicture(WIDTH, HEIGHT, picture =>
        {
            if (picture != null) taken(new GalleryPhoto(picture));
        }, () => CameraController._pInstance?.StagePhoto(WIDTH, HEIGHT));

    public byte[] Encode() => _picture.EncodePng();

    public byte[] EncodeThumbnail() => _picture.Scaled(THUMBNAIL_WIDTH, THUMBNAIL_HEIGHT).EncodePng();
}
