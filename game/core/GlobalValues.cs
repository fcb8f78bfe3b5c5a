using Isleforge.Engine;

namespace Isleforge.Game;

/// <summary>Constants shared by the gameplay components: the build radius, the physics and its layers.</summary>
public static class GlobalValues
{
    public static class Physics
    {
        /// <summary>
        /// Physics steps per second (the host's rate; the app sets it). An eruption creates at most one magma ball per
        /// fixed step for up to 3 s, and at full power it may create 200: 50 steps a second would cap it at 150 and 60
        /// at 180, so we run 75 (225 steps in 3 s), which keeps a step under the 1/60 s the physics library asks for
        /// and costs about 1.25 steps a frame.
        /// </summary>
        public const int STEPS_PER_SECOND = 75;

        /// <summary>
        /// The room a magma ball's body and the islands of balls get, so that a long game's steps allocate nothing:
        /// a ball touches its neighbours and a few ground triangles (16 connections; up to 47 contacts, which a ball
        /// wedged among ground triangles passes 37 with on some seeds), and the largest heaps moving as one hold well
        /// over a hundred balls on some seeds (197 bodies an island). Contacts that split an island take one of 128
        /// spares: they are topped up only as bodies are made, and every ball that settles keeps an island of its
        /// own, so an eruption among settled balls used more than 64 between two new balls on some seeds.
        /// </summary>
        public static readonly PhysicsRoom ROOM = new(Contacts: 47, Connections: 16, IslandBodies: 197, SpareIslands: 128);
    }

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
