namespace PortalServer;

public static class Program
{
    public static void Main(string[] args)
    {
        Console.WriteLine("PortalServer: not built yet");
    }
}
