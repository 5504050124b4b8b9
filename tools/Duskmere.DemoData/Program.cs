namespace Duskmere.DemoData;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Duskmere demo data: nothing to build yet.");
        return args.Length == 0 ? 0 : 1;
    }
}
