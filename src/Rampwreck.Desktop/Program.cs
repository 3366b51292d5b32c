/*
 * Passes the arguments to LaunchOptions.Run and returns its exit code.
 */
namespace Rampwreck.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        return LaunchOptions.Run(args, GameApp.Run);
    }
}
