namespace Lumo.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Lumo.Tools validate [path] | build-content");
        return args.Length == 0 ? 2 : 2;
    }
}
