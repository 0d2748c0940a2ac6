namespace Vaskelt.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Vaskelt");
        return 0;
    }
}
