namespace Glint.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Glint");
        return 0;
    }
}
