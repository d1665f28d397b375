namespace Angler.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Angler");
        return 0;
    }
}
