namespace Duskmere.TestRealm;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Duskmere test realm: nothing to serve yet.");
        return args.Length == 0 ? 0 : 1;
    }
}
