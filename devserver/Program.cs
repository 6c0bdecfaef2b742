namespace DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("DevServer: nothing to serve yet.");
        return 0;
    }
}
