namespace Parvola;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Parvola: the desktop host is being built.");
        return 1;
    }
}
