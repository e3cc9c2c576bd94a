namespace Vantor;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Vantor");
        return args.Length >= 0 ? 0 : 1;
    }
}
