namespace Isleforge.Bench;

public static class VolcanoBench
{
    public static int Run(string[] args)
    {
        _ = args;
        return 0;
    }
}
