namespace Isleforge.Engine;

/// <summary>Scene-wide lighting and fog the default shaders use.</summary>
public static class RenderSettings
{
    /// <summary>The ambient light from the sky, on faces that look up.</summary>
    public static Color AmbientColor { get; set; } = new(0.35f, 0.38f, 0.45f);

    /// <summary>The ambient light bounced off the ground, on faces that look down; null is half the sky's.</summary>
    public static Color? GroundAmbientColor { get; set; }

    /// <summary>Fog colour; null follows the rendering camera's background colour so distant things melt into it.</summary>
    public static Color? FogColor { get; set; }

    /// <summary>Fog starts at this distance from the camera ...</summary>
    public static float FogStart { get; set; } = 120f;

    /// <summary>... and is full at this one. An end at or before the start turns fog off.</summary>
    public static float FogEnd { get; set; } = 400f;

    /// <summary>Back to the defaults (tests and scene changes).</summary>
    public static void Reset()
    {
        AmbientColor = new Color(0.35f, 0.38f, 0.45f);
        GroundAmbientColor = null;
        FogColor = null;
        FogStart = 120f;
        FogEnd = 400f;
    }
}
