/*
 * Prints one line to the console and returns exit code 0.
 */
namespace Upright.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Upright: the window arrives with the desktop shell.");
        return 0;
    }
}
