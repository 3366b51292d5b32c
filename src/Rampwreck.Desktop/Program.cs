using System.CommandLine;

namespace Rampwreck.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = LaunchOptions.BuildCommand(options => GameApp.Run(options));
        return root.Parse(args).Invoke();
    }
}
