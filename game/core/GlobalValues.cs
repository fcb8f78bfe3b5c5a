namespace Isleforge.Game;

/// <summary>Constants shared by the gameplay components: the build radius and the physics layers of the island.</summary>
public static class GlobalValues
{
    public static class World
    {
        /// <summary>An eruption starts only where the tapped ground lies closer than this to the world origin.</summary>
        public const float BUILD_RADIUS = 16f;
    }

    public static class Layers
    {
        /// <summary>A flying or freezing magma ball.</summary>
        public const int DYNAMIC_GEO_PARTICLE = 8;

        /// <summary>A magma ball once it settles.</summary>
        public const int STATIC_GEO_PARTICLE = 9;

        /// <summary>The ground tiles (set in the scene, never by code).</summary>
        public const int STATIC_TERRAIN_MESH = 10;

        /// <summary>Layer 9: settled magma.</summary>
        public const int MASK_GEO_PARTICLES = 1 << STATIC_GEO_PARTICLE;

        /// <summary>Layers 9 and 10: settled magma and ground.</summary>
        public const int MASK_STATIC_GEOMETRY = MASK_GEO_PARTICLES | 1 << STATIC_TERRAIN_MESH;

        /// <summary>Layers 8, 9 and 10.</summary>
        public const int MASK_ALL_GEOMETRY = MASK_STATIC_GEOMETRY | 1 << DYNAMIC_GEO_PARTICLE;
    }
}
