/*
 * Hands the command line to DemoMain.RunDemo and returns its result as exit code.
 */
using Desktop.Window;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args) => DemoMain.RunDemo(args);
}
