namespace Isleforge.Engine;

/// <summary>What a finished <see cref="WebTransfer"/> decodes its body into, on the worker.</summary>
public enum WebTransferDecode
{
    None = 0,
    Texture = 1,
    SceneBundle = 2,
}
