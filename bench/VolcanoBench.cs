namespace Isleforge.Bench;

public static class VolcanoBench
{
    public static void Run()
    {
    }
}
