namespace Glint.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine($"Glint on {Glint.Engine.EngineInfo.Name}");
        return 0;
    }
}
