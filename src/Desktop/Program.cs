namespace VolleyRun.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Volley Run: the program is being built.");
        return 0;
    }
}
