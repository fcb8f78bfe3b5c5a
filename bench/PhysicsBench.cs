namespace Isleforge.Bench;

public static class PhysicsBench
{
    public static void Run() { }
}
