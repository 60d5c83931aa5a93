/*
 * Switches the console to UTF-8, then returns Cli.Run's result as exit code.
 */
namespace Lumo.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.OutputEncoding = System.Text.Encoding.UTF8;
        return Cli.Run(args, Console.Out, Console.Error);
    }
}
