namespace FlashCards.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: FlashCards.Bench <scenario> [options]");
        return 2;
    }
}
