namespace Ridgeflip.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Ridgeflip: the command line is being built.");
        return args.Length == 0 ? 1 : 1;
    }
}
