namespace Code;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("The game client is not playable yet.");
        return 0;
    }
}
